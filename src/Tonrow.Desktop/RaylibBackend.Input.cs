using Raylib_cs;
using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

// The mouse button's presses from two reports: the window's, and the X server's raw events.
public sealed unsafe partial class RaylibBackend
{
    X11RawPresses _rawPresses;
    readonly PressPairing _pairing = new();

    void OpenRawPresses()
    {
        _rawPresses = X11RawPresses.TryOpen(out var why);
        Log.Info(_rawPresses != null
            ? "[Window] quick clicks: the X server's raw button events are read too"
            : $"[Window] quick clicks: from the window's events alone ({why})");
    }

    void CloseRawPresses()
    {
        _pairing.Flush();
        Log.Info($"[Window] mouse presses: {_pairing.Both} seen by both reports, {_pairing.RawOnly} only in the raw events, {_pairing.WindowOnly} only by the window");
        _rawPresses?.Dispose();
        _rawPresses = null;
    }

    /// <summary>Reads the window's events; each read is a round for pairing the two reports.</summary>
    void PollEvents()
    {
        // A raw press still waiting for the window's report: a request with a reply on the window's
        // connection first (asking the window's position is one), so that this read has every event the
        // server had for the window by then. The server holds a busy client's events back until it has
        // served that client's requests (a drawn frame's picture), while the idle raw connection gets
        // its event at once; counted in reads alone, the twin could come too late and count twice.
        if (_pairing.RawWaiting) Raylib.GetWindowPosition();
        Raylib.PollInputEvents();
        TakeWheel();
        _pairing.NextRound();
    }

    /// <summary>The button went down between two reads of the window's events.</summary>
    int WindowPress() => _pairing.FromWindow();

    /// <summary>New presses from the raw events that the window's report has not shown already.</summary>
    int RawPresses()
    {
        // A window press waiting for its raw twin: the raw connection is brought up to date first.
        int n = _rawPresses?.Drain(sync: _pairing.WindowWaiting) ?? 0;
        // The raw events are the whole server's: a press is ours when the window would have had it,
        // with the focus and the pointer over it (a pointer over another window, or held by another
        // program's menu, has left ours).
        if (n == 0 || !Raylib.IsWindowFocused() || !Raylib.IsCursorOnScreen()) return 0;
        int added = 0;
        for (int i = 0; i < n; i++) added += _pairing.FromRaw();
        return added;
    }
}

/// <summary>
/// One count of presses from two reports of the same button: the window's (the button seen going
/// down between two reads of its events) and the X server's raw events (every press). Most presses
/// come through both, at the same read of the window's events or the next, and count once; a press
/// only one of them shows counts as well: the window misses a press whose release was read with it,
/// and the raw events leave out what was not ours. A report waits for its twin through two reads,
/// the first of which the caller brings up to date with the other report (<see cref="WindowWaiting"/>,
/// <see cref="RawWaiting"/>).
/// </summary>
internal sealed class PressPairing
{
    const int ROUNDS = 2;
    readonly Queue<long> _window = new(), _raw = new();
    long _round;

    /// <summary>A press of the window's report waits for its twin from the raw events.</summary>
    public bool WindowWaiting => _window.Count > 0;
    /// <summary>A press of the raw events waits for its twin from the window's report.</summary>
    public bool RawWaiting => _raw.Count > 0;

    public long Both { get; private set; }
    public long WindowOnly { get; private set; }
    public long RawOnly { get; private set; }

    /// <summary>The window's events were read once more.</summary>
    public void NextRound() => _round++;

    /// <summary>The window shows a press: 1 when it is new, 0 when the raw events had it already.</summary>
    public int FromWindow() => Take(_window, _raw);

    /// <summary>The raw events show a press: 1 when it is new, 0 when the window had it already.</summary>
    public int FromRaw() => Take(_raw, _window);

    int Take(Queue<long> mine, Queue<long> twins)
    {
        Expire();
        if (twins.Count > 0)
        {
            twins.Dequeue();
            Both++;
            return 0;
        }
        mine.Enqueue(_round);
        return 1;
    }

    void Expire()
    {
        while (_window.Count > 0 && _round - _window.Peek() >= ROUNDS) { _window.Dequeue(); WindowOnly++; }
        while (_raw.Count > 0 && _round - _raw.Peek() >= ROUNDS) { _raw.Dequeue(); RawOnly++; }
    }

    /// <summary>Settles the reports still waiting for a twin, for the counts.</summary>
    public void Flush()
    {
        _round += ROUNDS;
        Expire();
    }
}
