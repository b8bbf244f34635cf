/*
 * Turns a song into tiles, plays them in real engine steps without a device, and measures the
 * recorded result. Run reads the options and gets the tiles either from tile data or from a MIDI
 * file, where Tracks picks the melody and CommonLength the tile length. Play then starts the
 * engine, feeds the piano as engine time passes and hands the recorded mix to Measure. The engine,
 * data path and log level are process-wide, so Play undoes its changes in a finally block and two
 * runs must not overlap.
 */
using System.Globalization;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// render-listen: what a listen-mode run of a song sounds like. The song's tiles are made as the
/// game makes them; on the headless host each tile's notes go through the piano player at the
/// tile's time, and the mixed output is recorded to a WAV file. It then reports the levels: the
/// peak, the samples at full scale and the tiles that made no sound.
/// </summary>
static class RenderListen
{
    public const string Usage =
        "usage: render-listen SONG OUT.wav [--seconds S] [--tick-per-tile N] [--clips]\n" +
        "  Plays the first S seconds (default 20) of the song as listen mode does, tile by tile through\n" +
        "  the piano player at speed ratio 1, on the headless host, and writes the mix (48 kHz stereo,\n" +
        "  16-bit). SONG is a built-in song's store id (its tiles from assets/songs), a tile data file\n" +
        "  (.json) or a MIDI file. From a MIDI file the melody is track 1 of a game song (track 0 its\n" +
        "  accompaniment), else the first track with notes, with every track's notes as the\n" +
        "  accompaniment; --tick-per-tile sets the tile length (default: the melody's most common note\n" +
        "  length). --clips uses the clip back-end.\n" +
        "  Check the file with: sox OUT.wav -n stat\n";

    /// <summary>
    /// Returns 2 for too few arguments, and 1 for a song without notes or tiles or a mix that fails
    /// the check at the end. Unusable tile data, bad option values and a failed start are thrown as
    /// exceptions.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--help") || args.Contains("-h") || args.Length < 2) { stdout.Write(Usage); return args.Length < 2 ? 2 : 0; }
        string song = args[0], output = args[1];
        float seconds = RenderAudio.OptFloat(args, "--seconds", 20f, 0.5f, 600f);
        // Zero means "not given" and is replaced later by the melody's own length. Whole numbers
        // up to the limit of 1,000,000 are exact in a float, so the cast loses only a fraction.
        int tickPerTile = (int)RenderAudio.OptFloat(args, "--tick-per-tile", 0, 0, 1_000_000);
        bool clips = args.Contains("--clips");

        List<TileData> tiles;
        // A name with a dot is taken as a file path and not looked up among the built-in songs. If
        // the lookup finds nothing, the argument is treated as a file as well.
        string builtin = SafeFileName.IsSafe(song) && !song.Contains('.') ? Resources.Find("songs/" + song) : null;
        if (builtin != null || song.EndsWith(".json", StringComparison.OrdinalIgnoreCase))
        {
            var data = SongTileDataJson.FromBytes(File.ReadAllBytes(builtin ?? song));
            tiles = data?.titledata ?? throw new InvalidDataException($"{song}: no tiles");
            stdout.WriteLine($"render-listen: {data.songDataModel?.name ?? song}: {tiles.Count} tiles");
        }
        else
        {
            var midi = new MidiData();
            MidiParser.ParseNotesData(File.ReadAllBytes(song), midi);
            var (melody, playback) = Tracks(midi);
            if (melody.Count == 0) { stderr.WriteLine($"render-listen: {song} has no notes"); return 1; }
            if (tickPerTile <= 0) tickPerTile = CommonLength(melody, (int)midi.deltaTickPerQuarterNote);
            // The generator takes a range of tick lengths, so the single tile length is widened by
            // the game's tolerance first.
            var (min, max) = TileGenerator.ToleranceWindow(tickPerTile, BuiltInTiles.TICK_TOLERANCE);
            tiles = TileGenerator.GenerateAll(melody, playback, min, max);
            stdout.WriteLine($"render-listen: {Path.GetFileName(song)}: {melody.Count} melody notes, {playback.Count} notes in all, {tiles.Count} tiles of {tickPerTile} ticks");
        }
        if (tiles.Count == 0) { stderr.WriteLine($"render-listen: {song} makes no tiles"); return 1; }

        var stats = Play(tiles, output, seconds, clips);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render-listen: {0:0.00} s, {1} tiles played; peak {2:0.000} ({3:0.0} dBFS), RMS {4:0.0} dBFS, {5} samples at full scale, {6} tiles with no sound",
            stats.seconds, stats.tilesPlayed, stats.peak, RenderAudio.Db(stats.peak), RenderAudio.Db(stats.rms), stats.fullScale, stats.silentTiles));
        stdout.WriteLine($"render-listen: wrote {Path.GetFullPath(output)}");
        // The WAV file has been written in either case; a silent tile or a full-scale sample only
        // changes the exit code, so a script can test it.
        return stats.silentTiles == 0 && stats.fullScale == 0 ? 0 : 1;
    }

    /// <summary>
    /// Notes in track 0 mark a game song; track 1 is then the melody, or track 0 itself if track 1
    /// is empty. Otherwise the lowest track with notes leads: with 50 notes in track 2 and 80 in
    /// track 3, the melody is the 50 and the playback all 130.
    /// </summary>
    static (List<NoteData> melody, List<NoteData> playback) Tracks(MidiData midi)
    {
        var d = midi.notesData ?? new Dictionary<int, List<NoteData>>();
        List<NoteData> Get(int t) => d.TryGetValue(t, out var l) ? l : new List<NoteData>();
        if (Get(0).Count > 0)
            return (TileGenerator.SortByTime(Get(1).Count > 0 ? Get(1) : Get(0)), TileGenerator.SortByTime(Get(0)));
        // With no notes anywhere this yields 0, whose list is empty, and Run then reports that the
        // song has no notes.
        var first = d.Keys.OrderBy(k => k).FirstOrDefault(k => d[k].Count > 0);
        var all = d.Values.SelectMany(l => l).ToList();
        return (TileGenerator.SortByTime(Get(first)), TileGenerator.SortByTime(all));
    }

    static int CommonLength(List<NoteData> melody, int tpq)
    {
        // A tie goes to the shorter length: five notes of 240 ticks and five of 480 give 240.
        // Notes without a positive length don't vote; if none is left, a quarter note is used, at
        // least 1 tick.
        var best = melody.Where(n => n.durationInTick > 0).GroupBy(n => n.durationInTick)
            .OrderByDescending(g => g.Count()).ThenBy(g => g.Key).FirstOrDefault();
        return best?.Key ?? Math.Max(1, tpq);
    }

    /// <summary>
    /// Peak and rms are linear amplitudes, turned into decibels only for printing. The seconds come
    /// from the recorded frames, not from the requested time.
    /// </summary>
    record struct Stats(double seconds, int tilesPlayed, float peak, float rms, int fullScale, int silentTiles);

    static Stats Play(List<TileData> tiles, string output, float seconds, bool clips)
    {
        string data = Path.Combine(Path.GetTempPath(), "tonrow-listen-" + Guid.NewGuid().ToString("N"));
        // Audio may already be recorded before the song starts, as startFrame allows for, so the
        // limit has five seconds on top of the requested length.
        var backend = new HeadlessBackend { RecordLimitFrames = (int)((seconds + 5) * AudioOutput.SAMPLE_RATE) };
        var consoleLevel = Log.ConsoleLevel;
        try
        {
            DataPaths.Override(data);
            Engine.Init(backend);
            Engine.ResetAll();
            Log.ConsoleLevel = LogLevel.Warning;
            if (clips) PlayerPrefs.SetInt(AudioManager.AUDIO_TYPE, 1);
            var piano = MidiPlayer.Instance;
            piano.Initialize();
            // Loading advances with the engine's steps. The bound turns a load that never finishes
            // into an error instead of a hang.
            for (int i = 0; i < 2000 && !piano.IsInitialized; i++) Engine.Step();
            if (!piano.IsInitialized) throw new InvalidDataException("the piano samples did not load");

            using var recorder = AudioRecorder.Start(output) ?? throw new IOException($"cannot write {output}");
            // Marks where the song begins in the recording, so that sound from the loading steps
            // is left out of the levels.
            int startFrame = backend.RecordedFrames;
            double start = Time.time;
            var starts = new List<double>();
            int next = 0;
            while (Time.time - start < seconds)
            {
                double t = Time.time - start;
                // Times count from the first tile, which skips a silent lead-in: with the first
                // tile at 1.5 s, one at 2.0 s plays at 0.5 s. Several tiles can fall due in one
                // step, hence a loop. The list must be in time order, since a late tile holds back
                // those behind it.
                while (next < tiles.Count && tiles[next].startTime - tiles[0].startTime <= t)
                {
                    var tile = tiles[next++];
                    // Only tiles with notes are expected to sound, so only they enter the count
                    // and the silence check.
                    if (tile.notes is { Count: > 0 }) starts.Add(tile.startTime - tiles[0].startTime + tile.soundDelay);
                    piano.PlayPianoNotes(tile.notes, 1f, true, tile.soundDelay);
                }
                Engine.Step();
            }
            // Ends the recording before the levels are taken; the using statement covers the
            // exception paths. Dispose is therefore called twice on a normal run and has to allow
            // that.
            recorder.Dispose();
            return Measure(backend.RecordedAudio[(startFrame * 2)..].ToArray(), starts, starts.Count);
        }
        finally
        {
            Log.ConsoleLevel = consoleLevel;
            Engine.ResetAll();
            Engine.Shutdown();
            // A temporary folder that can't be deleted for an I/O reason must not hide the result
            // or an earlier exception.
            try { Directory.Delete(data, true); } catch (IOException) { }
        }
    }

    /// <summary>Levels of the mix, and how many tiles left the 60 ms after their start below -50 dBFS.</summary>
    static Stats Measure(float[] mix, List<double> starts, int played)
    {
        float peak = 0;
        double sum = 0;
        int full = 0;
        foreach (var v in mix)
        {
            float a = Math.Abs(v);
            peak = Math.Max(peak, a);
            // 32767/32768 is the highest positive value of a 16-bit sample, so anything from there
            // up counts as full scale.
            if (a >= 32767f / 32768f) full++;
            sum += (double)v * v;
        }
        int silent = 0;
        int window = AudioOutput.SAMPLE_RATE * 60 / 1000;
        foreach (var s in starts)
        {
            // Frames become indexes into interleaved stereo by doubling. At 48 kHz the window is
            // 2880 frames, so a start at 0.5 s is frame 24000 and covers samples 48000 to 53759.
            int f = (int)(s * AudioOutput.SAMPLE_RATE);
            // A tile whose window runs past the end of the mix can't be judged; it still counts as
            // played.
            if (f + window > mix.Length / 2) continue;
            float p = 0;
            for (int i = 2 * f; i < 2 * (f + window); i++) p = Math.Max(p, Math.Abs(mix[i]));
            // 0.00316 is about 10^(-50/20), the linear form of -50 dBFS.
            if (p < 0.00316f) silent++;
        }
        return new Stats(mix.Length / 2.0 / AudioOutput.SAMPLE_RATE, played, peak, (float)Math.Sqrt(sum / Math.Max(1, mix.Length)), full, silent);
    }
}
