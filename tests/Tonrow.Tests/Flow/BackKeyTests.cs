using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Tests.Flow;

/// <summary>Escape from the home screen and the tabs, through the real start-up and real clicks.</summary>
[Collection("World")]
public class BackKeyTests
{
    static bool Open(FlowWorld w, string popup) => w.Package.IsPopupOpen(popup);

    static FlowWorld BootToHome()
    {
        var w = new FlowWorld();
        w.Boot();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen && Ui.FindLabel("Daily") != null, 12), "the home screen never opened");
        // The first start's song offer is this test's to put away (its only button plays the song).
        PopupFirstTimeStart.Close();
        w.StepSeconds(0.5);
        return w;
    }

    [Fact]
    public void Escape_closes_the_popups_over_home_and_asks_to_quit_on_awards_and_a_dialog_over_a_popup_takes_clicks()
    {
        using var w = BootToHome();
        // The daily reward over the home list.
        Assert.True(w.World.ClickLabel("Daily"));
        w.StepSeconds(0.4);
        Assert.True(Open(w, "DailyRewardPopUp"));
        w.PressBack();
        w.StepSeconds(0.4);
        Assert.False(Open(w, "DailyRewardPopUp"));
        Assert.True(MenuHome.IsOpen);
        // Home itself ignores the key.
        w.PressBack();
        w.StepSeconds(0.4);
        Assert.Equal(0, w.Package.PopupCount);
        Assert.Equal(ProjectConstants.Scenes.HomeUI, SceneManager.Instance.CurrentScene);

        // Awards asks whether to quit, as the other tabs do; Escape again closes the question.
        Assert.True(w.World.ClickLabel("Awards"));
        w.StepSeconds(0.5);
        w.PressBack();
        w.StepSeconds(0.4);
        Assert.Equal(ProjectConstants.Scenes.AchievementListUI, SceneManager.Instance.CurrentScene);
        Assert.True(Open(w, "MessageBoxPopup"));
        Assert.Contains("Do you want to quit the game?", Ui.LabelsOnScreen());
        w.PressBack();
        w.StepSeconds(0.4);
        Assert.False(Open(w, "MessageBoxPopup"));
        Assert.Equal(ProjectConstants.Scenes.AchievementListUI, SceneManager.Instance.CurrentScene);

        // A message that arrives while the question is up shows above it and answers its button.
        w.PressBack();
        w.StepSeconds(0.4);
        DialogHooks.Current.ShowMessage("Ads is not ready!");
        w.StepSeconds(0.5);
        Assert.True(PopupMessage.Instance.canvas.sortingOrder > w.Package.TopPopupOrder);
        Assert.True(w.World.ClickLabel("OK"));
        w.StepSeconds(0.5);
        Assert.True(PopupMessage.Instance == null || !PopupMessage.Instance.gameObject.activeInHierarchy);
        Assert.True(Open(w, "MessageBoxPopup"));
        // A message lifted over the question stays up when the question goes; a popup opened after it lies above it.
        DialogHooks.Current.ShowMessage("Thank you!");
        w.StepSeconds(0.3);
        SceneManager.Instance.CloseScene();
        w.StepSeconds(0.4);
        SceneManager.Instance.OpenExitConfirmation();
        w.StepSeconds(0.3);
        Assert.True(w.Package.TopPopupOrder > PopupMessage.Instance.canvas.sortingOrder);
        w.PressBack();
        w.StepSeconds(0.4);
        Assert.False(Open(w, "MessageBoxPopup"));
        Assert.True(PopupMessage.Instance.gameObject.activeInHierarchy);
        Assert.Empty(w.Errors);
    }
}
