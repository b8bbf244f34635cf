using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// The lane keys at the foot of their lanes: plain to see while the run waits for its tap, then
/// fading once the player plays; a player on the keyboard keeps a faint hint, and each key lights
/// its cap while it is held.
/// </summary>
public sealed class LaneKeyHints : MonoBehaviour
{
    /// <summary>Opacity of the caps while a keyboard player plays.</summary>
    public const float PLAYING_ALPHA = 0.38f;
    /// <summary>Seconds after the last key press during which the faint hint stays.</summary>
    public const float KEYBOARD_MEMORY = 4f;
    const float FADE_PER_SECOND = 2.5f;

    public TonrowGamePlay gameplay;
    public readonly List<SpriteRenderer> faces = new(4);
    public readonly List<TextRenderer> letters = new(4);

    float _alpha = 0f, _lastKey = float.NegativeInfinity;

    /// <summary>The caps' opacity now (0 hidden, 1 full).</summary>
    public float Alpha => _alpha;

    float Target()
    {
        if (gameplay == null) return 0f;
        switch (gameplay.currentState)
        {
            case TonrowGamePlay.GameState.Initialized:
            case TonrowGamePlay.GameState.Continue:
                return gameplay.isListenThisSong ? 0f : 1f;
            case TonrowGamePlay.GameState.Playing:
                return Time.unscaledTime - _lastKey < KEYBOARD_MEMORY ? PLAYING_ALPHA : 0f;
            case TonrowGamePlay.GameState.Paused:
                return _alpha;
            default:
                return 0f;
        }
    }

    protected override void Update()
    {
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++)
            if (touches[i].phase == TouchPhase.Began && touches[i].fingerId >= BoardKeys.LaneFinger(0) && touches[i].fingerId <= BoardKeys.StartFinger)
                _lastKey = Time.unscaledTime;

        _alpha = Mathf.MoveTowards(_alpha, Target(), FADE_PER_SECOND * Time.unscaledDeltaTime);
        for (int lane = 0; lane < faces.Count; lane++)
        {
            bool held = Input.GetKey(BoardKeys.Lanes[lane]);
            faces[lane].color = held ? TonrowStyle.KeyCapLit : TonrowStyle.KeyCap;
            // A held key shows even when the hint has faded, as the key's answer.
            float a = held ? MathF.Max(_alpha, PLAYING_ALPHA) : _alpha;
            faces[lane].alpha = a;
            letters[lane].alpha = a;
            bool shown = a > 0.005f;
            faces[lane].visible = shown;
            letters[lane].visible = shown;
        }
    }

    /// <summary>Four caps on the overlay's canvas (1080 wide, y up), centred in the lanes near the bottom; the board gives them its run.</summary>
    internal static LaneKeyHints Build(SceneObject parent, float width, float y)
    {
        var go = BoardKit.Node("LaneKeys", parent);
        var hints = go.AddComponent<LaneKeyHints>();
        float lane = width / 4f;
        for (int i = 0; i < 4; i++)
        {
            float x = lane * (i + 0.5f);
            var face = BoardKit.Rect("Key" + i, go, x, y, 128, 128, TonrowStyle.KeyCap, null, 26, 8, new Vector2(0.5f, 0.5f));
            face.gradientBottom = TonrowStyle.KeyCap;
            // A long name ("Num 4") takes a smaller size to stay on its cap.
            var name = KeyNames.Of(BoardKeys.Lanes[i]);
            var letter = BoardKit.Text("Letter" + i, go, x, y + 2, name, name.Length <= 2 ? 74 : name.Length <= 4 ? 44 : 32, Color.White, TextAlign.Center, 9);
            face.visible = letter.visible = false;
            hints.faces.Add(face);
            hints.letters.Add(letter);
        }
        return hints;
    }
}
