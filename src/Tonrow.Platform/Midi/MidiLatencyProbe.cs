using System.Diagnostics;
using System.Globalization;
using System.Text;
using Varnel.Platform.Audio;

namespace Varnel.Platform.Midi;

/// <summary>
/// Measures what a key costs on its way to the ear, when the program's MIDI_LATENCY variable names a file: for
/// each key that made a sound in the frame that took it, the time from the message's arrival to
/// that frame, and from the frame to the mixer's first buffer holding the sound. The figures go to
/// the file (one line per key, milliseconds) and a summary to the log when the game stops.
/// </summary>
public static class MidiLatencyProbe
{
    public static string ENVIRONMENT => HostSettings.EnvironmentVariable("MIDI_LATENCY");

    sealed class Sample { public long arrived, frame, target, mixed; }

    static readonly object Gate = new();
    static readonly List<Sample> Done = new();
    static readonly Queue<Sample> InMix = new();
    static Sample _pending;
    static string _file;
    static Tap _tap;
    static Mixer _mixer;

    static MidiLatencyProbe() => Engine.RegisterReset(() => { lock (Gate) { Done.Clear(); InMix.Clear(); _pending = null; } });

    public static void StartFromEnvironment()
    {
        var file = Environment.GetEnvironmentVariable(ENVIRONMENT);
        if (!string.IsNullOrWhiteSpace(file)) Begin(file);
    }

    public static void Begin(string file)
    {
        _file = file;
        _mixer = AudioOutput.Mixer;
        _tap ??= new Tap();
        AudioOutput.AddTap(_tap);
        Engine.AfterDraw -= EndOfFrame;
        Engine.AfterDraw += EndOfFrame;
        Log.Info($"[Midi] measuring key latency into {file}");
    }

    /// <summary>A key message taken by the game this frame (the first of a frame is measured).</summary>
    public static void KeyTaken(long arrivedTicks)
    {
        if (_file == null || _pending != null) return;
        _pending = new Sample { arrived = arrivedTicks, frame = Stopwatch.GetTimestamp(), target = AudioOutput.Mixer.PlaysPosted + 1 };
    }

    // The frame is over: if the key made a sound in it, wait for the buffer that mixes it.
    static void EndOfFrame(DrawList _)
    {
        var s = _pending;
        _pending = null;
        if (s == null || AudioOutput.Mixer != _mixer || _mixer.PlaysPosted < s.target) return;
        lock (Gate) InMix.Enqueue(s);
    }

    sealed class Tap : IAudioTap
    {
        public void OnAudio(ReadOnlySpan<float> interleaved, int channels, int sampleRate)
        {
            var mixer = _mixer;
            if (mixer == null) return;
            long taken = mixer.PlaysTaken, now = Stopwatch.GetTimestamp();
            lock (Gate)
            {
                while (InMix.Count > 0 && InMix.Peek().target <= taken)
                {
                    var s = InMix.Dequeue();
                    s.mixed = now;
                    Done.Add(s);
                }
            }
        }
    }

    static double Ms(long ticks) => ticks * 1000.0 / Stopwatch.Frequency;

    /// <summary>Writes the figures and logs their summary; measuring stops.</summary>
    public static void Finish()
    {
        if (_file == null) return;
        List<Sample> done;
        lock (Gate) { done = new List<Sample>(Done); Done.Clear(); InMix.Clear(); }
        AudioOutput.RemoveTap(_tap);
        Engine.AfterDraw -= EndOfFrame;
        var sb = new StringBuilder("arrival_to_frame_ms,frame_to_mix_ms,total_ms\n");
        var toFrame = new List<double>(done.Count);
        var toMix = new List<double>(done.Count);
        var total = new List<double>(done.Count);
        foreach (var s in done)
        {
            double a = Ms(s.frame - s.arrived), b = Ms(s.mixed - s.frame);
            toFrame.Add(a); toMix.Add(b); total.Add(a + b);
            sb.Append(a.ToString("0.000", CultureInfo.InvariantCulture)).Append(',')
              .Append(b.ToString("0.000", CultureInfo.InvariantCulture)).Append(',')
              .Append((a + b).ToString("0.000", CultureInfo.InvariantCulture)).Append('\n');
        }
        try { AtomicFile.WriteAllText(_file, sb.ToString()); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { Log.Warning($"[Midi] cannot write {_file}: {e.Message}"); }
        Log.Info($"[Midi] key latency over {done.Count} keys (median / 95th / max ms): arrival to frame {Stats(toFrame)}; frame to mix {Stats(toMix)}; whole path {Stats(total)}");
        _file = null;
    }

    static string Stats(List<double> v)
    {
        if (v.Count == 0) return "-";
        v.Sort();
        double At(double q) => v[Math.Min(v.Count - 1, (int)Math.Round(q * (v.Count - 1)))];
        return string.Format(CultureInfo.InvariantCulture, "{0:0.0} / {1:0.0} / {2:0.0}", At(0.5), At(0.95), v[^1]);
    }
}
