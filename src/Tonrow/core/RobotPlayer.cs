using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>
/// A robot player that plays through the real touch input, as a person would: it taps the start tile,
/// taps each tile as its base nears the bottom of the screen, and holds long tiles to their top.
/// </summary>
public class RobotPlayer : MonoBehaviour
{
    /// <summary>Board units above the screen bottom at which a tile's base is tapped.</summary>
    public float tapLead = 90f;
    /// <summary>Frames a tap stays down.</summary>
    public int tapFrames = 2;

    const int FIRST_ID = 40, FINGERS = 12;

    sealed class Finger
    {
        public int id;
        public bool down;
        public Vector2 position;
        public int framesLeft;
        public NoteMulti holding;
        public int liftedFrame = -10;
    }

    readonly Finger[] _fingers = new Finger[FINGERS];
    Action<InputFrame> _inject;
    NoteSimple _lastTapped;
    int _lastTapFrame = -10;
    int _nextFinger;

    /// <summary>Taps made so far (start tile included).</summary>
    public int Taps { get; private set; }

    protected override void Awake()
    {
        for (int i = 0; i < FINGERS; i++) _fingers[i] = new Finger { id = FIRST_ID + i };
        _inject = Inject;
    }

    protected override void OnEnable() => InputInjection.Add(_inject);
    protected override void OnDisable() => InputInjection.Remove(_inject);

    void Inject(InputFrame frame)
    {
        var gp = TonrowGamePlay.HasInstance ? TonrowGamePlay.Instance : null;
        var board = gp?.board;
        if (gp == null || board == null || board.noteCamera == null)
        {
            Emit(frame);
            return;
        }

        // Lift fingers whose tap is done, or whose long tile is full.
        foreach (var f in _fingers)
        {
            if (!f.down) continue;
            if (f.holding != null)
            {
                if (f.holding.isMoveComplete || f.holding.IsResting || gp.CurrentGameStage == TonrowGamePlay.GameState.GameOver) Lift(f);
            }
            else if (--f.framesLeft < 0) Lift(f);
        }

        var state = gp.CurrentGameStage;
        var start = board.StartTile;
        if (state == TonrowGamePlay.GameState.Initialized)
        {
            if (board.gameStarted && start != null && start.isClickable && start.IsShown && Time.frameCount - _lastTapFrame > tapFrames + 1)
                Tap(board.BoardToScreen(start.transform.localPosition + new Vector3(InGameUIController.tileWidth * 0.5f, 240f, 0)), null);
        }
        else if (state == TonrowGamePlay.GameState.Playing || state == TonrowGamePlay.GameState.Continue)
        {
            var next = board.GetLastNoteCanTouch();
            var bottom = board.GetBottomPosition();
            bool due = next != null && (state == TonrowGamePlay.GameState.Continue || next.PositionY - bottom.Y <= tapLead);
            // A tap the board has not taken yet is not repeated in the same frame it was made.
            if (due && (next != _lastTapped || Time.frameCount - _lastTapFrame > 1))
            {
                float y = MathF.Max(next.PositionY + MathF.Min(next.height, 480) * 0.3f, bottom.Y + 30f);
                var p = board.BoardToScreen(new Vector3(next.transform.localPosition.X + InGameUIController.tileWidth * 0.5f, y, 0));
                Tap(p, next);
            }
            else if (state == TonrowGamePlay.GameState.Continue && next == null && Time.frameCount - _lastTapFrame > tapFrames + 1)
            {
                // Nothing left to press: a tap on the board resumes the run.
                Tap(board.BoardToScreen(new Vector3(InGameUIController.tileWidth * 0.5f, bottom.Y + 900f, 0)), null);
            }
        }
        Emit(frame);
    }

    void Tap(Vector2 screen, NoteSimple tile)
    {
        var f = FreeFinger();
        if (f == null) return;
        f.down = true;
        f.position = screen;
        f.framesLeft = tapFrames;
        f.holding = tile as NoteMulti;
        _lastTapped = tile;
        _lastTapFrame = Time.frameCount;
        Taps++;
    }

    Finger FreeFinger()
    {
        for (int k = 0; k < FINGERS; k++)
        {
            var f = _fingers[(_nextFinger + k) % FINGERS];
            if (f.down || f.liftedFrame == Time.frameCount) continue;
            _nextFinger = (_nextFinger + k + 1) % FINGERS;
            return f;
        }
        return null;
    }

    static void Lift(Finger f)
    {
        f.down = false;
        f.holding = null;
        f.liftedFrame = Time.frameCount;
    }

    void Emit(InputFrame frame)
    {
        foreach (var f in _fingers)
            if (f.down) frame.fingers.Add(new RawPointer { id = f.id, position = f.position });
    }
}
