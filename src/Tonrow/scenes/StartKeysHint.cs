using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The board's second start line: how to play from the keyboard (Space, then the lane keys), and
/// a MIDI keyboard too while one is connected, so the line changes as one comes and goes.
/// </summary>
public sealed class StartKeysHint : MonoBehaviour
{
    public const string KEY = "board_keys_hint_start", KEY_MIDI = "board_keys_hint_start_midi";

    public TextRenderer line;
    bool? _midi;

    protected override void OnEnable() => _midi = null;

    protected override void Update()
    {
        bool midi = MidiKeyboard.IsConnected;
        if (_midi == midi) return;
        _midi = midi;
        line.Localize(midi ? KEY_MIDI : KEY, KeyNames.LaneKeys, KeyNames.Of(BoardKeys.Start));
    }
}
