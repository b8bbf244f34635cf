using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The calibration card: a steady click on the piano for a bar to listen and four bars to tap along
/// with (any key, a click or a MIDI key), then the taps' mean offset from the clicks, shown, and kept
/// with Save. The clicks sound through the same mixer as a tile's notes, so the offset holds what the
/// player's ears, hands and set-up add together.
/// </summary>
public sealed class TimingCalibration : SimpleMenu<TimingCalibration>
{
    public const float BPM = 100f;
    public const int BEATS = 4, LISTEN_BARS = 1, TAP_BARS = 4;
    /// <summary>Real seconds between the card's opening and its first click.</summary>
    public const float LEAD_IN = 1.0f;
    const int ACCENT_NOTE = 96, BEAT_NOTE = 89;

    public static float BeatSeconds => 60f / BPM;

    public Label labelStep, labelResult;
    public Button buttonSave, buttonAgain;
    public readonly List<Image> lights = new(BEATS);
    /// <summary>Called with the offset once the player saves it.</summary>
    public Action<int> onSaved;

    OffsetMeasure _measure;
    double _start;
    int _clicks;
    (int ms, int taps)? _result;
    bool _running;

    /// <summary>The measure's result, once the bars are over and enough taps came (null before or without).</summary>
    public (int ms, int taps)? Result => _result;
    public bool Running => _running;

    public static void Open(Action<int> onSaved)
    {
        MenuManager.EnsureDialogTemplate<TimingCalibration>(Build);
        Show();
        var c = Instance;
        if (c == null) return;
        c.onSaved = onSaved;
        c.Begin();
    }

    void Begin()
    {
        _measure = new OffsetMeasure(BeatSeconds);
        _start = Time.realtimeSinceStartup + LEAD_IN;
        _clicks = 0;
        _result = null;
        _running = true;
        labelStep.Localize("calibration_listen");
        labelResult.text = "";
        buttonSave.interactable = false;
        buttonAgain.gameObject.SetActive(false);
        foreach (var l in lights) l.color = UiStyle.Secondary;
    }

    protected override void Update()
    {
        if (!_running) return;
        double now = Time.realtimeSinceStartup;
        int total = (LISTEN_BARS + TAP_BARS) * BEATS;
        // A click on each beat, on the first frame at or after it; its time is the frame's.
        if (_clicks < total && now >= _start + _clicks * BeatSeconds)
        {
            int beat = _clicks % BEATS;
            MidiPlayer.Instance?.PlayPianoNote(beat == 0 ? ACCENT_NOTE : BEAT_NOTE, beat == 0 ? 1f : 0.75f);
            if (_clicks >= LISTEN_BARS * BEATS) _measure.Click(now);
            for (int i = 0; i < lights.Count; i++) lights[i].color = i == beat ? UiStyle.Gold : UiStyle.Secondary;
            int bar = _clicks / BEATS - LISTEN_BARS + 1;
            if (bar >= 1 && beat == 0) labelStep.Localize("calibration_tap", bar, TAP_BARS);
            _clicks++;
        }
        // Taps count from half a beat before the first counted click.
        if (now >= _start + (LISTEN_BARS * BEATS - 0.5) * BeatSeconds && TappedNow()) _measure.Tap(now);
        if (_clicks >= total && now >= _start + (total - 0.5) * BeatSeconds) Finish();
    }

    /// <summary>A key (not one that keeps its own work everywhere: Escape, Enter, F11), a mouse press or a MIDI key this frame.</summary>
    static bool TappedNow()
    {
        for (var k = Key.None + 1; k < Key.Count; k++)
            if (!BoardKeys.IsReserved(k, 0) && Input.GetKeyDown(k)) return true;
        foreach (var t in Input.Touches)
            // Key fingers are counted as keys above.
            if (t.phase == TouchPhase.Began && (t.fingerId == Input.MouseFinger || t.fingerId >= Input.FirstExtraFinger)) return true;
        return false;
    }

    void Finish()
    {
        _running = false;
        foreach (var l in lights) l.color = UiStyle.Secondary;
        _result = _measure.Result();
        Log.Info($"[Timing] calibration: {_measure.Taps} taps, {_measure.Differences().Count} near a click, offset {(_result is (int r, int n) ? $"{r} ms over {n}" : "not measured")}");
        buttonAgain.gameObject.SetActive(true);
        if (_result is not (int ms, int taps))
        {
            labelStep.Localize("calibration_too_few", OffsetMeasure.MIN_TAPS);
            return;
        }
        labelStep.Localize("calibration_done", taps);
        labelResult.text = TimingSettingsCard.Signed(ms);
        buttonSave.interactable = true;
    }

    void Save()
    {
        if (_result is not (int ms, _)) return;
        TapTiming.OffsetMs = ms;
        onSaved?.Invoke(TapTiming.OffsetMs);
        Hide();
    }

    public override void OnBackPressed() => Hide();

    public override void OnCompleteClose() => _running = false;

    static SceneObject Build(SceneObject parent)
    {
        var shell = PopupShell.Build<TimingCalibration>(parent, Localization.Get("calibration_title"), new Vector2(900, 1060), Hide);
        shell.heading?.gameObject.AddComponent<LocalizedLabel>().Set("calibration_title");
        var root = shell.root;
        var panel = shell.panel.gameObject;
        var c = root.AddComponent<TimingCalibration>();
        c.menuTransition = shell.transition;

        var intro = Ui.Label(panel, "Intro", "", TonrowStyle.BodySize);
        intro.overflow = TextOverflow.Fit;
        intro.rectTransform.StretchTop(200, 170, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        intro.gameObject.AddComponent<LocalizedLabel>().key = "calibration_intro";

        var row = Ui.Rect(panel, "Beats");
        row.Place(new Vector2(0.5f, 1), new Vector2(0, -430), new Vector2(4 * 110 + 3 * 40, 110), new Vector2(0.5f, 0.5f));
        for (int i = 0; i < BEATS; i++)
        {
            var light = Ui.Image(row.gameObject, "Beat" + i, UiStyle.Secondary, 55);
            light.outlineColor = new Color(1, 1, 1, 0.22f);
            light.outlineWidth = 2f;
            light.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(i * 150, 0), new Vector2(110, 110), new Vector2(0, 0.5f));
            c.lights.Add(light);
        }

        c.labelStep = Ui.Label(panel, "Step", "", TonrowStyle.BodySize);
        c.labelStep.color = UiStyle.TextDim;
        c.labelStep.overflow = TextOverflow.Fit;
        c.labelStep.rectTransform.StretchTop(120, 530, TonrowStyle.SpaceL, TonrowStyle.SpaceL);
        c.labelResult = Ui.Label(panel, "Result", "", TonrowStyle.TitleSize);
        c.labelResult.font = Fonts.LatinBold;
        c.labelResult.color = UiStyle.Gold;
        c.labelResult.rectTransform.StretchTop(130, 660, TonrowStyle.SpaceL, TonrowStyle.SpaceL);

        c.buttonSave = Ui.Button(panel, "Save", "", c.Save);
        c.buttonSave.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(200, TonrowStyle.SpaceL), new Vector2(360, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        c.buttonSave.GetComponentInChildren<Label>(true).Localize("calibration_save");
        c.mainButton = c.buttonSave;
        c.buttonAgain = Ui.Button(panel, "Again", "", c.Begin, ButtonStyle.Secondary);
        c.buttonAgain.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0), new Vector2(-200, TonrowStyle.SpaceL), new Vector2(360, UiStyle.ButtonHeight), new Vector2(0.5f, 0));
        c.buttonAgain.GetComponentInChildren<Label>(true).Localize("calibration_again");
        root.SetActive(true);
        return root;
    }
}
