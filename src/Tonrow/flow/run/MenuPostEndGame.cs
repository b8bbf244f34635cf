/*
 * Shows a bottom strip with two buttons after a run and turns the chosen one into a scene change.
 * Show opens the dialog through Build, ends the free-continue privilege, then announces the menu
 * by event. Each button, and the back key by way of OnHome, requests its scene and then hides the
 * dialog.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Startup;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>The second end-of-game menu: home, or the same song again.</summary>
public class MenuPostEndGame : HomeDialog<MenuPostEndGame>
{
    static readonly OnPopupPostEndGameShow ShowEvent = new();
    public Button buttonHome, buttonReplay;

    public static new void Show()
    {
        OpenWith(Build);
        // The free continue belongs to the very first run only.
        StaticDataController.isFreeFirstTime = false;
        EventManager.Instance.TriggerEvent(ShowEvent);
    }


    /// <summary>Escape leaves for home, as the Home button.</summary>
    public override void OnBackPressed() => OnHome();

    void OnHome()
    {
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
        Hide();
    }

    void OnReplay()
    {
        SceneManager.Instance.OpenScene(ProjectConstants.Scenes.MainGame, null, false);
        Hide();
    }

    static MenuPostEndGame Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(MenuPostEndGame));
        var go = canvas.gameObject;
        var m = go.AddComponent<MenuPostEndGame>();
        var bottom = new Vector2(0.5f, 0);
        var strip = Ui.Panel(go, "Strip");
        strip.rectTransform.Place(bottom, new Vector2(0, 60), new Vector2(960, 260), new Vector2(0.5f, 0));
        // Centres at -230 and 230 are 460 apart, so two buttons 400 wide leave a gap of 60.
        m.buttonHome = HomeUi.Button(strip.gameObject, "Home", "HOME", new Vector2(0.5f, 0.5f), new Vector2(-230, 0), new Vector2(400, 150), m.OnHome, ButtonStyle.Secondary);
        m.buttonReplay = HomeUi.Button(strip.gameObject, "Replay", "REPLAY", new Vector2(0.5f, 0.5f), new Vector2(230, 0), new Vector2(400, 150), m.OnReplay, ButtonStyle.Gold);
        m.mainButton = m.buttonReplay;
        return m;
    }
}
