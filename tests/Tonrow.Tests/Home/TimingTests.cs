using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Flow.Settings;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Tests.Midi;
using Xunit;
using GS = Varnel.Tonrow.Core.TonrowGamePlay.GameState;

namespace Varnel.Tonrow.Tests.Home;

/// <summary>The timing offset: measured on the calibration card with real key presses, and taken in by the judgement of keys and clicks.</summary>
[Collection("World")]
public sealed class TimingTests
{
    const double Beat = 0.6;

    static OffsetMeasure Clicks(int n = 16)
    {
        var m = new OffsetMeasure(Beat);
        for (int i = 0; i < n; i++) m.Click(10 + i * Beat);
        return m;
    }

    public static TheoryData<double[], int?> Measures => new()
    {
        // Every tap 30 ms late; 40 ms early.
        { Enumerable.Range(0, 16).Select(i => 10 + i * Beat + 0.030).ToArray(), 30 },
        { Enumerable.Range(0, 12).Select(i => 10 + i * Beat - 0.040).ToArray(), -40 },
        // Late and early by turns average out.
        { Enumerable.Range(0, 16).Select(i => 10 + i * Beat + (i % 2 == 0 ? 0.020 : -0.010)).ToArray(), 5 },
        // A stray double tap and a tap a quarter beat off are left out of the mean.
        { Enumerable.Range(0, 12).Select(i => 10 + i * Beat + 0.025).Concat(new[] { 10 + 3 * Beat + 0.16, 10 + 7 * Beat - 0.15 }).ToArray(), 25 },
        // Too few taps to stand on.
        { Enumerable.Range(0, OffsetMeasure.MIN_TAPS - 1).Select(i => 10 + i * Beat).ToArray(), null },
        // Taps long after the last click have no click to be paired with.
        { Enumerable.Range(0, 12).Select(i => 30 + i * Beat).ToArray(), null },
    };

    [Theory]
    [MemberData(nameof(Measures))]
    public void The_mean_offset_pairs_each_tap_with_its_click_and_leaves_strays_out(double[] taps, int? ms)
    {
        var m = Clicks();
        foreach (var t in taps) m.Tap(t);
        Assert.Equal(ms, m.Result()?.ms);
    }

    [Theory]
    [InlineData(1000f, 1000f, 0, 0f, ComboType.Perfect)]
    [InlineData(1000f, 1040f, 0, -0.040f, ComboType.Perfect)]
    [InlineData(1080f, 1000f, 0, 0.080f, ComboType.Greate)]
    [InlineData(1000f, 1200f, 0, -0.200f, ComboType.Cool)]
    // The offset moves on time: a tap 150 ms late is perfect for a player whose taps land 150 ms late.
    [InlineData(1150f, 1000f, 150, 0f, ComboType.Perfect)]
    [InlineData(1000f, 1000f, 150, -0.150f, ComboType.Cool)]
    [InlineData(1000f, 1000f, -60, 0.060f, ComboType.Greate)]
    public void The_judgement_counts_from_the_tile_on_the_lowest_row_moved_by_the_offset(float bottom, float tile, int offset, float error, ComboType word)
    {
        float e = TapTiming.Error(bottom, tile, 1000f, offset);
        Assert.Equal(error, e, 4);
        Assert.Equal(word, LabelComboHandler.Word(e));
    }

    [Fact]
    public void A_tap_with_no_time_to_judge_shows_no_word() => Assert.Null(LabelComboHandler.Word(float.NaN));

    enum Way { Key, Mouse, Midi }

    static string PlayAt(HomeWorld w, MainGameSceneController game, MidiFifo fifo, float secondsFromOnTime, Way way)
    {
        var board = game.board;
        var tile = board.GetLastNoteCanTouch();
        float speed = game.gamelogic.BoardUnitsPerSecond;
        float aim = tile.PositionY + (secondsFromOnTime + TapTiming.OffsetMs / 1000f) * speed;
        // The frame that reads the press judges it at the board as the frame before left it.
        Assert.True(w.StepUntil(() => board.GetBottomPosition().Y >= aim - game.gamelogic.BoardUnitsPerSecond / 60f, 600), "the tile never came down");
        if (way == Way.Midi)
        {
            fifo.NoteOn(64);
            w.Step();
            fifo.NoteOff(64);
            w.Step();
        }
        else if (way == Way.Mouse)
        {
            var at = board.BoardToScreen(new Vector3(tile.transform.localPosition.X + InGameUIController.tileWidth * 0.5f, tile.PositionY + 240f, 0));
            w.Backend.MousePosition = at;
            w.Backend.MouseDown = true;
            w.Step();
            w.Backend.MouseDown = false;
            w.Step();
        }
        else w.Press(BoardKeys.Lanes[tile.indexColumn]);
        Assert.True(tile.isFinish, "the tap did not play the tile");
        var shown = MenuGamePlay.Instance.labelCombos.Where(c => c.label.visible).Select(c => c.label.text).ToList();
        Assert.Single(shown);
        return shown[0];
    }

    [Fact]
    public void The_offset_moves_what_the_words_count_as_on_time_for_keys_clicks_and_the_MIDI_keyboard_alike()
    {
        using var fifo = new MidiFifo();
        using var w = new HomeWorld();
        w.Launch(new GameOptions { MidiIn = fifo.Path });
        fifo.Connect();
        w.Step();
        w.Tap(PopupFirstTimeStart.Instance.buttonPlay);
        var game = w.WaitForRun();
        w.DismissPrompts();
        Assert.True(w.StepUntil(() => !game.board.StartTile.IsLoading, 120));
        w.Press(Key.Space);
        Assert.Equal(GS.Playing, game.gamelogic.currentState);

        Assert.Equal("PERFECT", PlayAt(w, game, fifo, 0f, Way.Key));
        Assert.Equal("GREAT", PlayAt(w, game, fifo, 0.075f, Way.Mouse));
        Assert.Equal("GREAT", PlayAt(w, game, fifo, -0.075f, Way.Midi));
        // A player whose taps land 150 ms late: on the old on time it is far too early; 150 ms later it is perfect.
        TapTiming.OffsetMs = 150;
        Assert.Equal("COOL", PlayAt(w, game, fifo, -0.150f, Way.Key));
        Assert.Equal("COOL", PlayAt(w, game, fifo, -0.150f, Way.Midi));
        Assert.Equal("PERFECT", PlayAt(w, game, fifo, 0f, Way.Mouse));
        Assert.Equal("PERFECT", PlayAt(w, game, fifo, 0f, Way.Midi));
        Assert.Equal("PERFECT", PlayAt(w, game, fifo, 0f, Way.Key));
        Assert.Equal(GS.Playing, game.gamelogic.currentState);
    }

    [Fact]
    public void The_calibration_measures_real_key_presses_against_its_clicks_and_saves_the_offset()
    {
        using var w = new HomeWorld();
        w.LaunchPastBonus();
        w.TapText(Localization.Get("tab_settings"));
        Assert.True(w.StepUntil(() => SceneObject.FindObjectOfType<TimingSettingsCard>() is { isActiveAndEnabled: true }, 120));
        var card = SceneObject.FindObjectOfType<TimingSettingsCard>();
        w.Step(30);
        w.ScrollInto(card.buttonMore);
        // By hand first: two steps up, one down.
        w.Tap(card.buttonMore);
        w.Tap(card.buttonMore);
        w.Tap(card.buttonLess);
        Assert.Equal(TimingSettingsCard.STEP_MS, TapTiming.OffsetMs);
        Assert.Equal("+5 ms", card.labelOffset.text);

        w.Tap(card.buttonCalibrate);
        Assert.True(w.StepUntil(() => TimingCalibration.Instance is { Running: true }, 60));
        var cal = TimingCalibration.Instance;
        // Each click lights its beat; the player presses a key two frames after each counted click.
        int beats = 0, lit = -1;
        Assert.True(w.StepUntil(() =>
        {
            int now = cal.lights.FindIndex(l => l.color == UiStyle.Gold);
            if (now >= 0 && now != lit)
            {
                lit = now;
                if (++beats > TimingCalibration.LISTEN_BARS * TimingCalibration.BEATS)
                {
                    w.Step();
                    w.Press(Key.Kp5);
                }
            }
            return !cal.Running;
        }, 60 * 20), "the calibration never ended");
        Assert.Equal((TimingCalibration.LISTEN_BARS + TimingCalibration.TAP_BARS) * TimingCalibration.BEATS, beats);
        var result = cal.Result;
        Assert.NotNull(result);
        Assert.Equal(TimingCalibration.TAP_BARS * TimingCalibration.BEATS, result.Value.taps);
        // Two frames of a 60 Hz clock.
        Assert.InRange(result.Value.ms, 32, 35);
        Assert.Contains(TimingSettingsCard.Signed(result.Value.ms), Ui.LabelsOnScreen());

        // Enter presses Save: kept and shown on the card.
        w.Press(Key.Enter);
        Assert.True(w.StepUntil(() => TimingCalibration.Instance is null or { isActiveAndEnabled: false }, 60));
        Assert.Equal(result.Value.ms, TapTiming.OffsetMs);
        Assert.Equal(result.Value.ms, PlayerPrefs.GetInt(TapTiming.PREF));
        Assert.Equal(TimingSettingsCard.Signed(result.Value.ms), card.labelOffset.text);
    }
}
