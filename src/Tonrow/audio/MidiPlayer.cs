using System.Collections;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Audio;

/// <summary>
/// Turns the notes of a played tile into piano sound: one sample per key, MIDI 21 to 108, loaded
/// through <see cref="AudioManager"/> a few keys per frame; each note of a tile sounds at its own
/// offset in the song, compressed by the run's speed ratio.
/// </summary>
public sealed class MidiPlayer : MonoSingleton<MidiPlayer>
{
    public const int FIRST_KEY = 21, LAST_KEY = 108;
    public const string PIANO_FOLDER = "Piano";
    /// <summary>Real time a frame may spend loading keys before it yields.</summary>
    public const float LOAD_SLICE = 0.02f;

    public MidiData data;
    public List<NoteData> notesData;
    public AudioClip[] auClipSample;
    public AudioSource auPlaySoundNotes;
    public bool shouldPlay = true;
    public Dictionary<string, int> pianoSoundIndexByName;
    public Dictionary<int, int> pianoSoundIndexByID;
    public Queue<List<int>> queueNoteData;
    public bool isInitialized;

    RoutineHandle _loading;
    readonly List<int> _chord = new(8);

    public bool IsInitialized => isInitialized;
    /// <summary>The key set is being loaded (by start-up or a back-end switch).</summary>
    public bool IsLoading => _loading is { IsRunning: true };
    public bool ShouldPlay { get => shouldPlay; set => shouldPlay = value; }

    public void Play() => shouldPlay = true;
    public void Pause() => shouldPlay = false;
    public void Stop() => shouldPlay = false;

    public void Initialize()
    {
        // A second call while the first load runs would load every key twice.
        if (isInitialized || IsLoading) return;
        if (auPlaySoundNotes == null) auPlaySoundNotes = GetComponent<AudioSource>() ?? AddComponent<AudioSource>();
        pianoSoundIndexByName = new Dictionary<string, int>(100);
        pianoSoundIndexByID = new Dictionary<int, int>(100);
        _loading = StartCoroutine(IELoadPianoSound(PIANO_FOLDER, null));
        AudioManager.Instance.Volume = 0.8f;
    }

    /// <summary>The sample files of the keys, lowest first (a key without a file is left out).</summary>
    static IEnumerable<string> KeyFiles(string folder)
    {
        for (int key = FIRST_KEY; key <= LAST_KEY; key++)
        {
            var path = Resources.Find(KeyFile(folder, key));
            if (path != null) yield return path;
        }
    }

    static string KeyName(int key) => key.ToString(System.Globalization.CultureInfo.InvariantCulture);
    static string KeyFile(string folder, int key) => folder + "/" + KeyName(key) + ".ogg";

    /// <summary>Starts decoding the 88 keys on worker threads, so loading them later only takes them.</summary>
    public static void PrefetchKeys() => AudioDecoder.Prefetch(KeyFiles(PIANO_FOLDER));

    /// <summary>
    /// Loads keys 21..108 in order. Their decoding runs on worker threads; a key not decoded yet
    /// waits for the next frame, and each frame's share stays within about 20 ms.
    /// </summary>
    public IEnumerator IELoadPianoSound(string folder, Action onCompleted)
    {
        AudioDecoder.Prefetch(KeyFiles(folder));
        double lastBreak = RealNow();
        var audio = AudioManager.Instance;
        // The back-end choice is read when the output starts; loading before that would put the
        // first key into the wrong one.
        if (!audio.isInitialized) audio.Initialize();
        for (int key = FIRST_KEY; key <= LAST_KEY; key++)
        {
            string name = KeyName(key), keyFile = KeyFile(folder, key);
            // A key still on a worker gets one frame; then it is taken here (decoded, or waited for).
            var file = Resources.Find(keyFile);
            if (file != null && !AudioDecoder.IsReady(file))
            {
                yield return null;
                lastBreak = RealNow();
            }
            int id = !audio.bestPerformance
                ? audio.LoadSoundForAndroid(keyFile)
                : audio.LoadSound(folder + "/" + name);
            pianoSoundIndexByName[name] = id;
            pianoSoundIndexByID[key] = id;
            double now = RealNow();
            if (now - lastBreak >= LOAD_SLICE && key < LAST_KEY)
            {
                lastBreak = now;
                yield return null;
            }
        }
        Helpers.Callback(onCompleted);
        shouldPlay = true;
        isInitialized = true;
    }

    // The frame clock stands still inside a frame; the loading budget is wall-clock time.
    static double RealNow() => RealClock();

    /// <summary>Seconds of real time for the loading budget. A session replayed frame by frame fixes it, so the keys load on the same frames.</summary>
    public static Func<double> RealClock = DefaultClock;
    static double DefaultClock() => System.Diagnostics.Stopwatch.GetTimestamp() / (double)System.Diagnostics.Stopwatch.Frequency;
    static MidiPlayer() => Engine.RegisterReset(() => RealClock = DefaultClock);

    /// <summary>
    /// Plays a tile's notes. With <paramref name="respectTimeStampDifferent"/> each note sounds
    /// ((its time − the first note's time) + <paramref name="delay"/>) / <paramref name="timeRatio"/>
    /// seconds from now; without, all at once. Notes without a sample are skipped. <paramref name="loudness"/>
    /// (0..1, how hard the tile was pressed) scales every note under its own volume.
    /// </summary>
    public void PlayPianoNotes(List<NoteData> listNotes, float timeRatio, bool respectTimeStampDifferent, float delay, float loudness = 1f)
    {
        loudness = float.IsNaN(loudness) ? 1f : Math.Clamp(loudness, 0f, 1f);
        if (listNotes == null || listNotes.Count == 0 || pianoSoundIndexByID == null) return;
        // A ratio of 0 (a run not started yet) would put the notes at infinity; play them at the song's pace.
        if (!(timeRatio > 0) || float.IsInfinity(timeRatio)) timeRatio = 1f;
        var audio = AudioManager.Instance;
        float t0 = listNotes[0].timeAppear;
        if (respectTimeStampDifferent)
        {
            for (int i = 0; i < listNotes.Count; i++)
            {
                var note = listNotes[i];
                if (note == null || !pianoSoundIndexByID.TryGetValue(note.nodeID, out int id)) continue;
                double d = ((note.timeAppear - t0) + (double)delay) / timeRatio;
                PlayAfter(audio, id, note.volume * loudness, d);
            }
            return;
        }
        _chord.Clear();
        for (int i = 0; i < listNotes.Count; i++)
            if (listNotes[i] != null && pianoSoundIndexByID.TryGetValue(listNotes[i].nodeID, out int id)) _chord.Add(id);
        if (_chord.Count == 0) return;
        if (listNotes.Count == 1) audio.PlaySound(_chord[0], loudness < 1f ? loudness : -1);
        else audio.PlaySounds(_chord, listNotes[0].volume * loudness);
    }

    /// <summary>A delayed note waits in game time (held by the output, placed to the sample).</summary>
    static void PlayAfter(AudioManager audio, int id, float volume, double seconds)
    {
        if (seconds <= 0 || double.IsNaN(seconds)) audio.PlaySound(id, volume);
        else audio.PlaySoundDelayed(id, volume, seconds);
    }

    /// <summary>Plays one key now, when it has a sample (the game-over note).</summary>
    public void PlayPianoNote(int noteID, float volume)
    {
        if (pianoSoundIndexByID != null && pianoSoundIndexByID.TryGetValue(noteID, out int id))
            AudioManager.Instance.PlaySound(id, volume);
    }

    /// <summary>Unloads the old back-end's sounds, starts the new one and loads the 88 keys again.</summary>
    public void SwitchAllSoundAndroidWithType(bool bestPreformance, Action onCompleted)
    {
        var audio = AudioManager.Instance;
        if (!bestPreformance) audio.UnLoadSoundForAudioClip();
        else audio.UnLoadSoundForAndroidNative();
        // A load still running belongs to the old back-end.
        if (_loading != null) Routines.Stop(_loading);
        pianoSoundIndexByName ??= new Dictionary<string, int>(100);
        pianoSoundIndexByID ??= new Dictionary<int, int>(100);
        pianoSoundIndexByName.Clear();
        pianoSoundIndexByID.Clear();
        audio.InitAudioControllWithDevice();
        _loading = StartCoroutine(IELoadPianoSound(PIANO_FOLDER, onCompleted));
    }

    /// <summary>Reads a song file (not used in a run).</summary>
    public void LoadSong(string filePath, bool isAbsoluteFilePath)
    {
        byte[] bytes;
        try { bytes = FileUtilities.LoadFile(filePath, isAbsoluteFilePath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException) { bytes = null; }
        if (bytes == null) { HLog.E("MidiPlayer", $"cannot read {filePath}"); return; }
        var parsed = new MidiData();
        try { MidiParser.ParseNotesData(bytes, parsed); }
        catch (Exception e) when (e is MidiFormatException or InvalidDataException)
        {
            HLog.E("MidiPlayer", $"{filePath}: {e.Message}");
            return;
        }
        LoadSong(parsed);
    }

    /// <summary>Takes track 0's notes and groups their keys by equal start time, in time order.</summary>
    public void LoadSong(MidiData midiData)
    {
        data = midiData;
        notesData = midiData?.notesData != null && midiData.notesData.TryGetValue(0, out var list) ? list : new List<NoteData>();
        queueNoteData = new Queue<List<int>>();
        var sorted = new List<NoteData>(notesData);
        sorted.Sort((a, b) => a.timeAppear.CompareTo(b.timeAppear));
        List<int> chord = null;
        float at = float.NaN;
        foreach (var n in sorted)
        {
            if (chord == null || n.timeAppear != at)
            {
                chord = new List<int>();
                queueNoteData.Enqueue(chord);
                at = n.timeAppear;
            }
            chord.Add(n.nodeID);
        }
    }
}
