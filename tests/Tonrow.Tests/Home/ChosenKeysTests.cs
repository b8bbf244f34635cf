using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Scenes;
using Varnel.Tonrow.Tests.Platform;
using Xunit;
using GS = Varnel.Tonrow.Core.TonrowGamePlay.GameState;
using R = Varnel.Tonrow.Core.BoardKeys.BindResult;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The player's own keys: chosen on the settings screen with real key presses, kept, and played with.</summary>
[Collection("World")]
public sealed class ChosenKeysTests
{
    const int START = BoardKeys.START, PAUSE = BoardKeys.PAUSE;

    // Each case starts from the defaults (D F J K, Space, Escape).
    public static TheoryData<int, Key, R, int, string> Binds => new()
    {
        { 1, Key.J, R.Swapped, 2, "D J F K Space Escape" },
        { 0, Key.Kp4, R.Set, -1, "Kp4 F J K Space Escape" },
        { START, Key.K, R.Swapped, 3, "D F J Space K Escape" },
        { PAUSE, Key.P, R.Set, -1, "D F J K Space P" },
        { 2, Key.Left, R.Set, -1, "D F Left K Space Escape" },
        { 0, Key.D, R.Unchanged, -1, "D F J K Space Escape" },
        // Escape is the back key: never a lane's or the start's; Enter and F11 keep their work.
        { 0, Key.Escape, R.Reserved, -1, "D F J K Space Escape" },
        { START, Key.Escape, R.Reserved, -1, "D F J K Space Escape" },
        { 3, Key.Enter, R.Reserved, -1, "D F J K Space Escape" },
        { PAUSE, Key.F11, R.Reserved, -1, "D F J K Space Escape" },
        // A lane's key for pause would hand the lane Escape: refused, nothing moves.
        { PAUSE, Key.D, R.Refused, 0, "D F J K Space Escape" },
    };

    [Theory]
    [MemberData(nameof(Binds))]
    public void A_key_taken_by_another_action_is_swapped_or_refused_and_the_keys_are_saved(int action, Key key, R expected, int other, string saved)
    {
        var dir = FreshEngine.NewDataDir("keys");
        try
        {
            FreshEngine.Start(dir, new HeadlessBackend());
            Assert.Equal(expected, BoardKeys.Bind(action, key, out int with));
            Assert.Equal(other, with);
            Assert.Equal(saved, string.Join(" ", Enumerable.Range(0, BoardKeys.ACTIONS).Select(BoardKeys.Of)));
            // The input's key fingers follow: the lanes, then the start.
            Assert.Equal(saved.Split(' ')[..5], Input.KeyFingers.Select(k => k.ToString()));
            if (expected is R.Set or R.Swapped) Assert.Equal(saved, PlayerPrefs.GetString(BoardKeys.PREF));
            else Assert.False(PlayerPrefs.HasKey(BoardKeys.PREF));
        }
        finally { FreshEngine.Stop(dir); }
    }

    [Theory]
    [InlineData("Left Right Kp1 Kp2 Space P", true)]
    [InlineData("D F J K Space Escape", true)]
    [InlineData("D D J K Space Escape", false)]
    [InlineData("D F J K Space", false)]
    [InlineData("D F J K Escape P", false)]
    [InlineData("D F J K Space Bogus", false)]
    [InlineData("D F J K Space 999", false)]
    [InlineData("D F J Enter Space Escape", false)]
    public void Saved_keys_read_back_only_as_six_different_keys_each_fit_for_its_work(string text, bool reads)
    {
        Assert.Equal(reads, BoardKeys.Parse(text) != null);
    }

    [Fact]
    public void The_window_reads_every_key_a_player_can_choose_each_from_its_own_key()
    {
        var keys = Enum.GetValues<Key>().Where(k => k is not (Key.None or Key.Count)).ToList();
        Assert.All(keys, k => Assert.True(Varnel.Tonrow.Desktop.RaylibBackend.KeyMap.ContainsKey(k), k + " is not read from the window"));
        Assert.Equal(keys.Count, Varnel.Tonrow.Desktop.RaylibBackend.KeyMap.Values.Distinct().Count());
        Assert.Equal(Raylib_cs.KeyboardKey.Kp7, Varnel.Tonrow.Desktop.RaylibBackend.KeyMap[Key.Kp7]);
    }

    static KeysSettingsCard OpenKeysCard(HomeWorld w)
    {
        w.TapText(Localization.Get("tab_settings"));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<KeysSettingsCard>() is { isActiveAndEnabled: true }, 120), "the settings screen never opened: " + string.Join(" / ", w.Problems));
        var card = SceneObject.FindObjectOfType<KeysSettingsCard>();
        w.Step(30);
        w.ScrollInto(card.caps[PAUSE]);
        return card;
    }

    static string Status(KeysSettingsCard card) => card.status.text;

    [Fact]
    public void Keys_chosen_on_the_settings_screen_play_the_board_are_kept_and_reset()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        var card = OpenKeysCard(w);

        // Lane 2 takes the left arrow; lane 1 a key of the keypad.
        w.Tap(card.caps[1]);
        Assert.Equal(1, card.Waiting);
        Assert.Equal(Localization.Format("setting_keys_choose", "Lane 2"), Status(card));
        w.Press(Key.Left);
        Assert.Equal(-1, card.Waiting);
        Assert.Equal("←", card.capLabels[1].text);
        Assert.Equal(Localization.Format("setting_keys_set", "Lane 2", "←"), Status(card));
        w.Tap(card.caps[0]);
        // Enter keeps its work: said, and the card still waits.
        w.Press(Key.Enter);
        Assert.Equal(Localization.Format("setting_keys_reserved", KeyNames.Of(Key.Enter)), Status(card));
        Assert.Equal(0, card.Waiting);
        w.Press(Key.Kp1);
        Assert.Equal("Num 1", card.capLabels[0].text);

        // A key another lane has is swapped, and said so.
        w.Tap(card.caps[3]);
        w.Press(Key.J);
        Assert.Equal(Localization.Format("setting_keys_swapped", "Lane 4", "J", "K", "Lane 3"), Status(card));
        Assert.Equal(new[] { Key.Kp1, Key.Left, Key.K, Key.J }, BoardKeys.Lanes);

        // Escape gives up a wait without leaving the screen (no quit question); for pause it is a key.
        w.Tap(card.caps[START]);
        w.Press(Key.Escape);
        w.Step(10);
        Assert.Equal(-1, card.Waiting);
        Assert.Equal(Key.Space, BoardKeys.Start);
        Assert.DoesNotContain(Localization.Get("pu_exit_title"), Ui.LabelsOnScreen());
        Assert.Equal(ProjectConstants.Scenes.SettingUI, SceneManager.Instance.CurrentScene);
        w.Tap(card.caps[PAUSE]);
        w.Press(Key.P);
        Assert.Equal(Key.P, BoardKeys.Pause);
        w.Tap(card.caps[START]);
        w.Press(Key.Kp0);
        Assert.Equal("Kp1 Left K J Kp0 P", PlayerPrefs.GetString(BoardKeys.PREF));

        // Kept for the next launch, and played: the caps on the board, the start line, the lanes and pause.
        w.Relaunch();
        Assert.True(w.StepUntil(() => MenuHome.IsOpen, 1200), "the home screen never opened again");
        w.Tap(SceneObject.FindObjectOfType<Varnel.Tonrow.Flow.Startup.PopupSplashAds>()?.buttonClaim ?? throw new Xunit.Sdk.XunitException("no start bonus"));
        Assert.Equal(new[] { Key.Kp1, Key.Left, Key.K, Key.J }, BoardKeys.Lanes);
        w.Step(30);
        w.Tap(MenuHome.Instance.uiItemSongs.First(r => r.buttonPlay.isActiveAndEnabled).buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        var hints = SceneObject.FindObjectOfType<LaneKeyHints>();
        Assert.Equal(new[] { "Num 1", "←", "K", "J" }, hints.letters.Select(l => l.text));
        Assert.Contains(Localization.Format(StartKeysHint.KEY, "Num 1 ← K J", "Num 0"), TextsOnScreen());
        Assert.Contains("Num 0", TextsOnScreen());

        // Space is an empty key now; the keypad's 0 taps the start tile.
        w.Press(Key.Space);
        Assert.Equal(GS.Initialized, game.gamelogic.currentState);
        w.Press(Key.Kp0);
        Assert.Equal(GS.Playing, game.gamelogic.currentState);
        int score = game.gamelogic.Score;
        for (int i = 0; i < 3; i++)
        {
            var next = game.board.GetLastNoteCanTouch();
            Assert.True(w.StepUntil(() => next.PositionY - game.board.GetBottomPosition().Y < 400, 300), "the next tile never came down");
            // The old key of the lane is now only a wrong tap's key: it must not be the one that plays.
            w.Press(BoardKeys.Lanes[next.indexColumn]);
            Assert.Equal(GS.Playing, game.gamelogic.currentState);
        }
        Assert.Equal(score + 3, game.gamelogic.Score);
        w.Press(Key.P);
        Assert.True(game.pause.IsOpen);
        Assert.Contains(Localization.Format("pause_hint_key", "P"), Ui.LabelsOnScreen());
        w.Press(Key.P);
        Assert.False(game.pause.IsOpen);
        // Escape stays the back key: it pauses too.
        w.Press(Key.Escape);
        Assert.True(game.pause.IsOpen);
        w.Tap(game.pause.buttonHome);
        Assert.True(w.StepUntil(() => HomeWorld.AtHome, 120), "Home on the pause card did not go home");

        card = OpenKeysCard(w);
        w.Tap(card.buttonReset);
        Assert.True(BoardKeys.AreDefaults);
        Assert.Equal(new[] { "D", "F", "J", "K", "Space", "Esc" }, card.capLabels.Select(l => l.text));
        Assert.Equal(Key.Space, BoardKeys.Start);
        Assert.Equal("D F J K Space Escape", PlayerPrefs.GetString(BoardKeys.PREF));
    }

    static List<string> TextsOnScreen() =>
        Engine.DrawList.Snapshot().Where(c => c.Kind == DrawKind.Text).Select(c => c.Text).ToList();
}
