using System.Diagnostics;

namespace Varnel.Platform.Midi;

/// <summary>
/// Reads one MIDI input on a thread of its own: the device named, or else the first raw device
/// found. Bytes become messages (stamped on arrival) and go through <see cref="Queue"/> to the
/// game, together with the moments the device comes and goes. A device that goes away is looked
/// for again every <see cref="RetrySeconds"/>; no device at all is quiet. A FIFO stays open while its
/// writer comes and goes (a script may open it for each message) and counts as gone only once it has
/// had no writer for <see cref="SenderGraceSeconds"/>.
/// </summary>
public static class MidiInput
{
    /// <summary>Seconds between looks for a device that is not there.</summary>
    public static double RetrySeconds = 3;
    /// <summary>Seconds a FIFO may have no writer before its keyboard counts as gone.</summary>
    public static double SenderGraceSeconds = 3;
    /// <summary>Where inputs are found and opened; the system's raw devices unless replaced.</summary>
    public static IMidiPorts Ports = new RawMidiPorts();

    public static readonly MidiInputQueue Queue = new();

    static Reader _reader;
    static readonly object Gate = new();

    static MidiInput() => Engine.RegisterReset(() => { Stop(); RetrySeconds = 3; SenderGraceSeconds = 3; });

    /// <summary>Starts reading <paramref name="path"/> (a device file or a FIFO), or the first raw device when null.</summary>
    public static void Start(string path = null)
    {
        lock (Gate)
        {
            StopLocked();
            Queue.Clear();
            _reader = new Reader(path, Ports, Queue, RetrySeconds, SenderGraceSeconds);
            _reader.Begin();
        }
    }

    public static void Stop()
    {
        lock (Gate) StopLocked();
    }

    static void StopLocked()
    {
        _reader?.End();
        _reader = null;
    }

    sealed class Reader
    {
        readonly string _path;
        readonly IMidiPorts _ports;
        readonly MidiInputQueue _queue;
        readonly TimeSpan _retry, _senderGrace;
        readonly ManualResetEventSlim _stopped = new();
        readonly MidiStreamParser _parser = new();
        volatile bool _stop;
        volatile string _opening;
        Thread _thread;

        public Reader(string path, IMidiPorts ports, MidiInputQueue queue, double retrySeconds, double senderGraceSeconds)
        {
            _senderGrace = TimeSpan.FromSeconds(Math.Clamp(senderGraceSeconds, 0, 60));
            _path = string.IsNullOrWhiteSpace(path) ? null : path;
            _ports = ports;
            _queue = queue;
            _retry = TimeSpan.FromSeconds(Math.Clamp(retrySeconds, 0.01, 60));
        }

        public void Begin()
        {
            // A background thread: a reader waiting for a FIFO's writer never keeps the program alive.
            _thread = new Thread(Run) { IsBackground = true, Name = "MIDI input", Priority = ThreadPriority.AboveNormal };
            _thread.Start();
        }

        public void End()
        {
            _stop = true;
            _stopped.Set();
            _ports.Wake(_opening ?? _path);
            if (_thread != null && !_thread.Join(2000)) Log.Warning("[Midi] the input thread did not stop in time");
        }

        void Run()
        {
            var buffer = new byte[512];
            string lastProblem = null;
            bool toldWaiting = false;
            while (!_stop)
            {
                try
                {
                    string path = _path ?? FirstFound();
                    if (path == null) { Pause(); continue; }
                    if (_path != null && !toldWaiting)
                    {
                        toldWaiting = true;
                        Log.Info($"[Midi] waiting for MIDI input on {path}");
                    }
                    _opening = path;
                    var port = _ports.Open(path, out var problem);
                    if (_stop) { port?.Dispose(); break; }
                    if (port == null)
                    {
                        if (problem != lastProblem)
                        {
                            lastProblem = problem;
                            // A named input that is not there yet is expected; a device that will not open is worth a word.
                            if (_path == null) Log.Warning($"[Midi] cannot read {path}: {problem}");
                            else Log.Info($"[Midi] {path} cannot be read yet: {problem}");
                        }
                        Pause();
                        continue;
                    }
                    lastProblem = null;
                    Listen(port, buffer);
                    if (!_stop) Pause();
                }
                catch (Exception e)
                {
                    // Nothing may escape a thread: it would end the program.
                    Log.Error($"[Midi] input thread: {e.Message}");
                    Pause();
                }
            }
        }

        void Listen(IMidiPort port, byte[] buffer)
        {
            string name = port.Name;
            _parser.Reset();
            _queue.Add(new MidiInputEvent(MidiInputEventKind.Connected, default, name));
            try
            {
                long noSenderSince = 0;
                while (!_stop)
                {
                    var r = port.Read(buffer, 200, out int n);
                    if (r == MidiReadResult.Closed) break;
                    if (r == MidiReadResult.NoSender)
                    {
                        long now = Stopwatch.GetTimestamp();
                        if (noSenderSince == 0) noSenderSince = now;
                        else if (Stopwatch.GetElapsedTime(noSenderSince, now) >= _senderGrace) break;
                        continue;
                    }
                    noSenderSince = 0;
                    if (r == MidiReadResult.Data) _parser.Feed(buffer.AsSpan(0, n), Stopwatch.GetTimestamp(), _queue);
                }
            }
            finally { port.Dispose(); }
            if (!_stop) _queue.Add(new MidiInputEvent(MidiInputEventKind.Disconnected, default, name));
        }

        string FirstFound()
        {
            var found = _ports.Find();
            return found.Count > 0 ? found[0] : null;
        }

        void Pause() => _stopped.Wait(_retry);
    }
}
