/*
 * Drives the scene manager through screens, popups, the loading indicator and the back key, and
 * compares its own record of scenes with what the scene package has open. StartNavigation comes
 * first in each test of the navigation class; passing withMenu: false leaves out the surrounding
 * menu frame. Changes and tweens take game time, so the tests step the world and often check just
 * before and just after a delay. ProbeController stands behind several screens and counts
 * activations and back presses.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Scn = Varnel.Tonrow.Flow.Navigation.ProjectConstants.Scenes;
using static Varnel.Tonrow.Flow.Navigation.ProjectConstants;

namespace Varnel.Tonrow.Tests.Flow;

public class SceneNameTests
{
    /// <summary>
    /// The first and last members of the enumeration and a value outside it must all give
    /// InvalidScene. Both ways to the name are asked, so they cannot drift apart.
    /// </summary>
    [Theory]
    [InlineData(Scn.ScenesManager, "InvalidScene")]
    [InlineData(Scn.END, "InvalidScene")]
    [InlineData((Scn)(-1), "InvalidScene")]
    [InlineData(Scn.SSEmpty, "SSEmpty")]
    [InlineData(Scn.HomeUI, "HomeUI")]
    [InlineData(Scn.PopupEmpty, "PopupEmpty")]
    public void Names_of_the_ends_and_outside_are_invalid(Scn scene, string expected)
    {
        Assert.Equal(expected, scene.GetName());
        Assert.Equal(expected, SceneNames.GetSceneName(scene));
    }

    [Fact]
    public void The_name_table_matches_the_enumeration()
    {
        // The length and one name near each end are pinned, so inserting or removing an entry on
        // one side only, which would shift the names behind it, is noticed.
        Assert.Equal(31, SceneNames.ScenesNameArray.Length);
        Assert.Equal("ContinuePopup", SceneNames.ScenesNameArray[2]);
        Assert.Equal("ResultOnlinePopUp", SceneNames.ScenesNameArray[29]);
    }
}

[Collection("World")]
public class NavigationTests
{
    /// <summary>
    /// Counts the loads of one scene while act runs. The act has to step the world itself, as loads
    /// that come after it returns are not counted. The handler is removed in a finally because the
    /// event is static and would otherwise keep counting after a failed act.
    /// </summary>
    static int Loads(string name, Action act)
    {
        int n = 0;
        void Count(Scene s) { if (s.name == name) n++; }
        SceneSystem.SceneLoaded += Count;
        try { act(); }
        finally { SceneSystem.SceneLoaded -= Count; }
        return n;
    }

    [Theory]
    [InlineData(Scn.MainGame, false)]
    [InlineData(Scn.HomeUI, true)]
    public void Opening_the_current_scene_loads_nothing_and_sets_the_piano_flag(Scn scene, bool shouldPlay)
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(scene, null, false);
        w.StepSeconds(0.5);
        Assert.Equal(scene, sm.CurrentScene);
        // Set to the opposite of what is expected, so the later check proves that the repeated
        // open wrote the flag.
        MidiPlayer.Instance.ShouldPlay = !shouldPlay;

        int loads = Loads(scene.GetName(), () => { sm.OpenScene(scene, "again", true); w.StepSeconds(0.5); });

        Assert.Equal(0, loads);
        Assert.Equal(shouldPlay, MidiPlayer.Instance.ShouldPlay);
        // The repeated request was animated, yet it must not leave scene changes locked.
        Assert.True(sm.canChangeScene);
    }

    /// <summary>
    /// The first animated request closes canChangeScene, and the second is dropped while it is
    /// closed, not queued: one announcement and one scene come out.
    /// </summary>
    [Fact]
    public void Two_animated_changes_in_one_frame_make_one()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        var heard = new List<Scn>();
        sm.onSceneChange += heard.Add;

        sm.OpenScene(Scn.SettingUI, null, true);
        sm.OpenScene(Scn.ResultUI, null, true);
        Assert.False(sm.canChangeScene);
        // The change waits 0.12 s after the announcement.
        w.StepSeconds(0.1);
        // At 0.1 s the record still holds its starting value; at 0.2 s the 0.12 s wait is over and
        // the change is made.
        Assert.Equal(Scn.ScenesManager, sm.CurrentScene);
        w.StepSeconds(0.1);

        Assert.Equal(new[] { Scn.SettingUI }, heard);
        Assert.Equal(Scn.SettingUI, sm.CurrentScene);
        Assert.Equal("SettingUI", w.Package.CurrentScreenName);
        Assert.True(sm.canChangeScene);
        // A request that is not animated goes through even during an animated change.
        sm.OpenScene(Scn.HomeUI, null, true);
        sm.OpenScene(Scn.ResultUI, null, false);
        Assert.Equal(Scn.ResultUI, sm.CurrentScene);
    }

    /// <summary>
    /// The game scene takes its own path: a PlaySongAction message instead of onSceneChange, and a
    /// longer wait than the other scenes.
    /// </summary>
    [Fact]
    public void The_game_scene_is_announced_on_the_bus_and_never_to_scene_change_listeners()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        int changes = 0, songActions = 0;
        sm.onSceneChange += _ => changes++;
        MessageBus.Instance.Subscribe(MessageBusType.PlaySongAction, _ => songActions++);
        // Locked by hand to show that the game scene opens even while animated changes are barred.
        sm.canChangeScene = false;

        sm.OpenScene(Scn.MainGame, "replay", true);
        w.StepSeconds(0.25);
        // At 0.25 s the message is already out but the scene has not changed; at 0.35 s it has.
        Assert.Equal(Scn.ScenesManager, sm.CurrentScene);
        Assert.Equal(1, songActions);
        w.StepSeconds(0.1);

        Assert.Equal(Scn.MainGame, sm.CurrentScene);
        Assert.Equal(0, changes);
        Assert.False(MidiPlayer.Instance.ShouldPlay);
        var probe = Assert.IsAssignableFrom<ProbeController>(w.Package.GetController("MainGame"));
        // The data given to OpenScene arrives unchanged at the controller of the opened scene.
        Assert.Equal("replay", probe.data);
    }

    [Fact]
    public void The_frame_follows_the_screens_and_goes_dark_a_second_after_the_game_opens()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation();
        var menu = w.Menu;
        Assert.NotNull(menu);
        Assert.True(sm.isMenuReady);

        sm.OpenScene(Scn.HomeUI, null, false);
        w.StepSeconds(0.5);
        // Home shows both bars and the live background, the result screen keeps the top bar alone,
        // and the game hides both.
        Assert.Equal(MainMenuState.ShowAll, menu.currentState);
        Assert.True(menu.tweenTopBar.IsForward && menu.tweenBottomBar.IsForward);
        Assert.True(menu.liveBG.activeSelf);
        Assert.True(menu.btns[0].isOn);

        sm.OpenScene(Scn.ResultUI, null, false);
        w.StepSeconds(0.5);
        Assert.Equal(MainMenuState.ShowTopBar, menu.currentState);
        Assert.True(menu.tweenTopBar.IsForward);
        Assert.False(menu.tweenBottomBar.IsForward);
        Assert.False(menu.liveBG.activeSelf);
        Assert.True(menu.frame.activeSelf);

        sm.OpenScene(Scn.MainGame, null, false);
        // Looks at the frame on both sides of the switch: still on after 1.2 s, off after 1.35 s.
        // The bars have gone before that.
        w.StepSeconds(0.3 + 0.9);
        Assert.Equal(MainMenuState.HideAll, menu.currentState);
        Assert.False(menu.tweenTopBar.IsForward || menu.tweenBottomBar.IsForward);
        Assert.True(menu.frame.activeSelf);
        w.StepSeconds(0.15);
        Assert.False(menu.frame.activeSelf);
        Assert.Equal("MainGame", sm.LastOpenSceneName);
    }

    [Fact]
    public void Leaving_the_game_within_the_second_keeps_the_frame_on()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation();
        sm.OpenScene(Scn.MainGame, null, false);
        w.StepSeconds(0.5);
        // Home opens at 0.5 s, before the frame would go dark. The wait then runs to 2 s in all,
        // so a switch-off still pending from the game would show.
        sm.OpenScene(Scn.HomeUI, null, false);
        w.StepSeconds(1.5);
        Assert.Equal(MainMenuState.ShowAll, w.Menu.currentState);
        Assert.True(w.Menu.frame.activeSelf);
    }

    [Fact]
    public void A_popup_leaves_the_current_and_previous_scenes_and_its_closing_reactivates_the_screen()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.HomeUI, null, false);
        sm.OpenScene(Scn.ResultUI, null, false);
        var result = (ProbeController)w.Package.GetController("ResultUI");
        // The count is 1 from the opening; the closing of the popup brings it to 2, which is how
        // the screen learns that it is on top again.
        Assert.Equal(1, result.activations);

        sm.OpenPopup(Scn.MessageBoxPopup, new MessageBoxDataModel("hello", null));
        w.Step();
        Assert.Equal(Scn.ResultUI, sm.CurrentScene);
        Assert.Equal(Scn.HomeUI, sm.BeforeScene);
        // Only the last opened name follows the popup. The current and previous scenes keep to
        // screens, so going back does not land on a popup.
        Assert.Equal("MessageBoxPopup", sm.LastOpenSceneName);

        // With a popup open, CloseScene closes the popup and leaves the screen beneath it.
        sm.CloseScene();
        w.StepSeconds(0.3);
        Assert.Equal(0, w.Package.PopupCount);
        Assert.False(SceneSystem.IsLoaded("MessageBoxPopup"));
        Assert.Equal(2, result.activations);
        Assert.Equal("ResultUI", sm.LastOpenSceneName);
    }

    [Fact]
    public void The_loading_indicator_counts_its_shows()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        var loading = w.Package.loading;

        // Two shows and one hide leave the counter at 1, so the indicator and its shield stay
        // until the second hide.
        sm.SetLoadingVisible(true);
        sm.SetLoadingVisible(true);
        sm.SetLoadingVisible(false);
        w.Step();
        Assert.True(loading.IsShown);
        Assert.True(loading.ShieldOn);
        // The shield catches the pointer: nothing below answers it.
        Assert.True(UiInput.IsOverUi(new System.Numerics.Vector2(270, 480)));

        sm.SetLoadingVisible(false);
        Assert.False(loading.IsShown);
        Assert.False(loading.ShieldOn);
        // One hide too many must stop at 0. If the counter fell to -1, the next show would only
        // bring it to 0 and the indicator would stay hidden.
        sm.SetLoadingVisible(false);
        Assert.Equal(0, loading.counter);
        sm.SetLoadingVisible(true);
        Assert.True(loading.IsShown);
        Assert.Equal(1, loading.counter);
    }

    [Fact]
    public void A_hide_cancels_a_pending_delayed_hide()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        sm.SetLoadingVisible(true);
        sm.SetLoadingVisible(true);
        // The counter stands at 2 here. The immediate hide takes it to 1 and drops the delayed
        // one; if both ran, it would reach 0 and the indicator would be gone after 0.5 s.
        w.Package.HideLoadingDelayed(0.2f);
        sm.SetLoadingVisible(false);
        w.StepSeconds(0.5);
        Assert.True(w.Package.loading.IsShown);
    }

    [Fact]
    public void The_back_key_goes_to_the_top_scene_only()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.ResultUI, null, false);
        var result = (ProbeController)w.Package.GetController("ResultUI");
        w.PressBack();
        Assert.Equal(1, result.backs);

        sm.OpenPopup(Scn.MessageBoxPopup, new MessageBoxDataModel("m", null));
        w.Step();
        w.PressBack();
        // Still 1: the second press went to the message box, which closes on it.
        Assert.Equal(1, result.backs);
        w.StepSeconds(0.3);
        Assert.Equal(0, w.Package.PopupCount);
    }

    [Fact]
    public void Settings_answers_the_back_key_with_the_exit_confirmation()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation();
        // The texts must be loaded before the question is looked for by its English wording.
        Localization.Load(Resources.LoadBytes("Localization"));
        sm.OpenScene(Scn.SettingUI, null, false);
        w.StepSeconds(0.5);
        w.PressBack();
        Assert.True(w.Package.IsPopupOpen("MessageBoxPopup"));
        w.StepSeconds(0.3);
        Assert.Contains("Do you want to quit the game?", Ui.LabelsOnScreen());
    }

    [Fact]
    public void An_unknown_scene_is_refused_with_an_error_and_the_screen_stays()
    {
        using var w = new FlowWorld();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.HomeUI, null, false);
        // END has no valid name, so the request fails under InvalidScene, and the home screen must
        // stay open.
        sm.OpenScene(Scn.END, null, false);
        Assert.Equal("HomeUI", w.Package.CurrentScreenName);
        Assert.Contains(w.Errors, e => e.Contains("InvalidScene"));
    }
}
