namespace Varnel.Tonrow.Flow.Home;

/// <summary>Which bars of the main-menu frame show.</summary>
public enum MainMenuState
{
    HideAll = 0,
    ShowTopBar = 1,
    ShowBottomBar = 2,
    ShowAll = 3,
}
