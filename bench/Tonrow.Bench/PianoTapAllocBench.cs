using BenchmarkDotNet.Attributes;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// One tap's notes through the piano player, then the frames up to the next tap (the held-back
/// notes take their voices, the mixer renders): the note path on its own, on either back-end, as
/// a chord, spaced as in the song, and spaced behind a delay long enough to be held back.
/// </summary>
[MemoryDiagnoser]
public class PianoTapAllocBench
{
    public enum Notes { Chord, Spaced, SpacedDelayed }

    HeadlessBackend _backend;
    string _dataDir;
    List<NoteData> _tile;
    bool _spaced;
    float _delay;

    [Params(Notes.Chord, Notes.Spaced, Notes.SpacedDelayed)]
    public Notes Mode;

    /// <summary>False: the sound pool; true: the clip back-end.</summary>
    [Params(false, true)]
    public bool Clips;

    [GlobalSetup]
    public void Setup()
    {
        _dataDir = Path.Combine(Path.GetTempPath(), "tonrow-bench-" + Guid.NewGuid().ToString("N"));
        Directory.CreateDirectory(_dataDir);
        DataPaths.Override(_dataDir);
        _backend = new HeadlessBackend { RecordAudio = false };
        Engine.Init(_backend);
        Engine.ResetAll();
        Log.ToConsole = false;
        AudioOutput.EnsureOpen();
        var piano = MidiPlayer.Instance;
        piano.Initialize();
        for (int i = 0; i < 2000 && !piano.IsInitialized; i++) Engine.Step();
        if (Clips)
        {
            AudioManager.Instance.SetAudioType(true, null);
            for (int i = 0; i < 2000 && piano.IsLoading; i++) Engine.Step();
        }
        if (!piano.IsInitialized || piano.IsLoading) throw new InvalidOperationException("the piano set did not load");

        _tile = new List<NoteData>();
        for (int n = 0; n < 3; n++) _tile.Add(new NoteData { timeAppear = n * 0.05f, nodeID = 60 + n * 4, volume = 0.8f });
        _spaced = Mode != Notes.Chord;
        // Past the output's look-ahead: every note of the tap waits in the player first.
        _delay = Mode == Notes.SpacedDelayed ? 0.2f : 0f;
        // Voices busy, pending notes cycling, scratch buffers grown: steady play.
        for (int i = 0; i < 100; i++) Tap();
    }

    /// <summary>Frames between taps: 7.5 taps a second, a fast player (faster would cut notes before they sound).</summary>
    const int FRAMES_PER_TAP = 8;

    [Benchmark]
    public int Tap()
    {
        MidiPlayer.Instance.PlayPianoNotes(_tile, 1f, _spaced, _delay);
        for (int i = 0; i < FRAMES_PER_TAP; i++) Engine.Step();
        return AudioManager.Instance.PendingSounds;
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        Console.WriteLine($"// dropped requests {AudioOutput.Mixer.DroppedRequests}, pending {AudioManager.Instance.PendingSounds}");
        Engine.ResetAll();
        Engine.Shutdown();
        try { Directory.Delete(_dataDir, true); } catch (IOException) { }
    }
}
