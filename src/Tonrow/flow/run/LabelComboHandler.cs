using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Events;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>On every correct tap, shows the word of the tile's judgement (<see cref="RunTally"/>).</summary>
public class LabelComboHandler : MonoBehaviour
{
    /// <summary>The board camera (kept for the scene; the words sit on the overlay).</summary>
    public Camera ingameCamera;

    protected override void OnEnable() => EventManager.Instance.AddListener<OnTapTile>(OnTapTile);
    protected override void OnDisable() => EventManager.Instance.RemoveListener<OnTapTile>(OnTapTile);

    void OnTapTile(OnTapTile e)
    {
        MenuGamePlay.Instance?.SetCombo((ComboType)(int)RunTally.Last);
    }
}
