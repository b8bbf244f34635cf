using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// On every correct tap, shows the word its timing earns (<see cref="TapTiming.Judge"/>, the player's
/// offset taken in), the judgement the run's figures count (<see cref="RunTally"/>): PERFECT within
/// 50 ms of on time, GREAT within 100 ms, COOL beyond. A tap with no time to judge (the tap that
/// continues a run) shows none.
/// </summary>
public class LabelComboHandler : MonoBehaviour
{
    /// <summary>The board camera (kept for the scene; the words sit on the overlay).</summary>
    public Camera ingameCamera;

    protected override void OnEnable() => EventManager.Instance.AddListener<OnTapTile>(OnTapTile);
    protected override void OnDisable() => EventManager.Instance.RemoveListener<OnTapTile>(OnTapTile);

    void OnTapTile(OnTapTile e)
    {
        if (Word(e.timing) is ComboType type) MenuGamePlay.Instance?.SetCombo(type);
    }

    /// <summary>The word of a tap that is <paramref name="error"/> seconds from on time; null for none.</summary>
    public static ComboType? Word(float error) => TapTiming.Judge(error) is Judgement j ? (ComboType)(int)j : null;
}
