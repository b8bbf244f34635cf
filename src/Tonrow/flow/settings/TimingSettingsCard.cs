using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Flow.Settings;

/// <summary>
/// The settings' timing card: the offset the judgement takes in (<see cref="TapTiming"/>), moved by
/// hand 5 ms a step, and the way to the calibration card that measures it.
/// </summary>
public sealed class TimingSettingsCard : MonoBehaviour
{
    public const int STEP_MS = 5;

    public Label labelOffset;
    public Button buttonLess, buttonMore, buttonCalibrate;

    protected override void Start()
    {
        buttonLess?.onClick.AddListener(() => Move(-STEP_MS));
        buttonMore?.onClick.AddListener(() => Move(STEP_MS));
        buttonCalibrate?.onClick.AddListener(() => TimingCalibration.Open(_ => Refresh()));
        Refresh();
    }

    void Move(int ms)
    {
        TapTiming.OffsetMs += ms;
        Refresh();
    }

    public void Refresh()
    {
        int ms = TapTiming.OffsetMs;
        if (labelOffset != null) labelOffset.text = Signed(ms);
        if (buttonLess != null) buttonLess.interactable = ms > -TapTiming.MAX_OFFSET_MS;
        if (buttonMore != null) buttonMore.interactable = ms < TapTiming.MAX_OFFSET_MS;
    }

    /// <summary>An offset as the cards show it: "+25 ms", "−10 ms", "0 ms".</summary>
    public static string Signed(int ms) => (ms > 0 ? "+" : ms < 0 ? "−" : "") + Math.Abs(ms) + " ms";
}
