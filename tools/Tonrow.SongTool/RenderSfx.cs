/*
 * Renders five short interface sounds and one looping music track through a SoundFont synthesizer
 * and writes each as an Ogg file. Run checks the output directory and input files before it
 * creates or renders anything. Each sound is first described as a Phrase, a list of timed notes,
 * which RenderPhrase plays on a new synthesizer and mixes to mono. The music takes its own path:
 * RenderMusicLoop works out the loop length from the MIDI bytes, then lets a sequencer play the
 * same file. Both paths end in Write, which sets the level and encodes.
 */
using System.Buffers.Binary;
using System.Globalization;
using MeltySynth;
using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// render-sfx: the interface sounds, each a small phrase played on the SoundFont's General MIDI
/// instruments, and the menu music, a seamless loop of the opening bars of a bundled song.
/// </summary>
static class RenderSfx
{
    /// <summary>
    /// Seconds become frame counts by this rate and the synthesizers are set to it too, so timing
    /// and pitch hold together.
    /// </summary>
    const int RATE = RenderAudio.RATE;
    const float QUALITY = 0.1f;
    const float MUSIC_QUALITY = -0.1f;
    const string MUSIC_SONG = "satie-gymnopedie-no1.mid";
    /// <summary>
    /// The usage text states this default in its own words, so a change here needs one there.
    /// </summary>
    const int MUSIC_BARS = 12;

    public const string Usage =
        "usage: render-sfx [--soundfont FILE.sf2] [--out DIR] [--music-midi FILE.mid] [--music-bars N]\n" +
        "  Renders into assets/Sounds: sfx_clap (applause), sfx_coin, sfx_congrat, sfx_button (the\n" +
        "  default button click), sfx_star (a star reveal) and musicDefault, the menu music: the first\n" +
        "  N bars (default 12) of the song file as a seamless mono loop (its release folded back into\n" +
        "  its start). The song file defaults to the piano score ../shared/songs/" + MUSIC_SONG + "\n" +
        "  beside the repository (a game song's file doubles its melody on a second track).\n" +
        "  Default SoundFont: " + RenderAudio.DEFAULT_SOUNDFONT + " (Debian package fluid-soundfont-gm).\n" +
        "  Render again from the repository root: dotnet run --project tools/Tonrow.SongTool -- render-sfx\n";

    /// <summary>One note of a phrase: when, channel, key, velocity, how long held.</summary>
    readonly record struct Note(float At, int Channel, int Key, int Velocity, float Hold);

    /// <summary>
    /// Seconds is the rendered length before leading silence is cut, and Loudness is the level
    /// Write aims for. Programs pairs a channel with a zero-based program number. Notes may stand
    /// in any order, since RenderPhrase sorts their events.
    /// </summary>
    sealed record Phrase(string Name, float Seconds, float Loudness, (int channel, int program)[] Programs, List<Note> Notes, int Reverb = 30);

    /// <summary>
    /// Returns 0 after the help or a full render, 2 when there is no output directory and 1 when an
    /// input file is missing. Exceptions from rendering pass through to the caller.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--help") || args.Contains("-h")) { stdout.Write(Usage); return 0; }
        string sf2 = RenderAudio.Opt(args, "--soundfont", RenderAudio.DEFAULT_SOUNDFONT);
        string root = RenderAudio.RepoRoot();
        // Outside the repository this default is null, which is refused only when --out is absent
        // too.
        string outDir = RenderAudio.Opt(args, "--out", root == null ? null : Path.Combine(root, "assets", "Sounds"));
        string midi = RenderAudio.Opt(args, "--music-midi", DefaultMusic(root));
        // The cast drops a fraction, so 8.5 would become 8 bars.
        int bars = (int)RenderAudio.OptFloat(args, "--music-bars", MUSIC_BARS, 1, 64);
        if (outDir == null) { stderr.WriteLine("render-sfx: not inside the repository; give --out DIR"); return 2; }
        if (!File.Exists(sf2)) { stderr.WriteLine($"render-sfx: no SoundFont at {sf2} (apt-get install fluid-soundfont-gm, or --soundfont FILE)"); return 1; }
        // The path is null when the default song was not found; the message then names the bundled
        // song instead.
        if (midi == null || !File.Exists(midi)) { stderr.WriteLine($"render-sfx: no song file for the menu music ({midi ?? MUSIC_SONG}); give --music-midi FILE"); return 1; }

        stdout.WriteLine($"render-sfx: {sf2} -> {outDir}");
        var font = new SoundFont(sf2);
        Directory.CreateDirectory(outDir);
        stdout.WriteLine(" sound          seconds  loudness  peak dBFS   bytes");
        foreach (var p in new[] { Clap(), Coin(), Congrat(), Button(), Star() })
        {
            var x = RenderPhrase(font, p);
            Write(Path.Combine(outDir, p.Name + ".ogg"), x, p.Loudness, QUALITY, stdout);
        }
        var music = RenderMusicLoop(font, midi, bars, out float loopSeconds);
        // The target of 0.06 lies under the phrases' 0.08 to 0.10, which keeps the music behind
        // the sounds.
        Write(Path.Combine(outDir, "musicDefault.ogg"), music, 0.06f, MUSIC_QUALITY, stdout);
        stdout.WriteLine($"render-sfx: musicDefault loops {bars} bars of {Path.GetFileName(midi)} ({loopSeconds:0.0} s)");
        return 0;
    }

    /// <summary>
    /// Returns null instead of throwing, so that --music-midi can still supply a song and Run can
    /// word the error.
    /// </summary>
    static string DefaultMusic(string root)
    {
        if (root == null) return null;
        foreach (var p in new[] { Path.Combine(root, "..", "shared", "songs", MUSIC_SONG) })
            if (File.Exists(p)) return Path.GetFullPath(p);
        return null;
    }

    /// <summary>
    /// Scales x in place, so the caller's array holds the levelled sound afterwards.
    /// </summary>
    static void Write(string path, float[] x, float loudness, float quality, TextWriter stdout)
    {
        // Loudness is measured over the first second at most, so a long decay does not pull the
        // figure down; shorter sounds are measured whole.
        float l = RenderAudio.WeightedRms(x.AsSpan(0, Math.Min(x.Length, RATE)));
        float p = RenderAudio.Peak(x);
        // This has to come before the gain, which divides by both the loudness and the peak.
        if (l <= 1e-6f) throw new InvalidDataException($"{Path.GetFileName(path)} rendered silent: is this a General MIDI SoundFont?");
        // The smaller gain wins, so the peak does not pass 0.7. With loudness 0.05, peak 0.5 and a
        // target of 0.10, the choice is between 2.0 and 1.4; 1.4 is used and the loudness ends at
        // 0.07.
        float gain = Math.Min(loudness / l, 0.7f / p);
        RenderAudio.Scale(x, gain);
        long bytes = RenderAudio.WriteOgg(path, x, quality, stdout);
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, " {0,-13} {1,8:0.00}  {2,8:0.0000}  {3,9:0.0}  {4,6}",
            Path.GetFileNameWithoutExtension(path), (double)x.Length / RATE, l * gain, RenderAudio.Db(p * gain), bytes));
    }

    // ------------------------------------------------------------------ the phrases

    const int DRUMS = 9;

    /// <summary>Applause: a crowd of hand claps swelling in and thinning out, over the SoundFont's applause.</summary>
    static Phrase Clap()
    {
        // The fixed seed repeats the same crowd on each run. Adding or reordering a draw changes
        // all that follow it.
        var rnd = new Random(1208);
        var notes = new List<Note>();
        // The crowd bed, faded in under the claps.
        notes.Add(new Note(0.05f, 0, 60, 70, 2.2f));
        // Dozens of clappers, each at their own pace, starting together and tiring at different times.
        for (int who = 0; who < 14; who++)
        {
            float period = 0.17f + (float)rnd.NextDouble() * 0.12f;
            float t = (float)rnd.NextDouble() * 0.08f;
            // Clappers stop between 1.4 and 2.6 seconds, which leaves the end of the 3-second
            // phrase for the ring.
            float stop = 1.4f + (float)rnd.NextDouble() * 1.2f;
            int key = rnd.Next(3) == 0 ? 75 : 39; // claves now and then for a brighter clap
            while (t < stop)
            {
                // Strokes weaken in a straight line to 40% at the clapper's stop time; a drawn
                // velocity of 100 is down to 70 half way.
                float fade = 1f - t / stop * 0.6f;
                int vel = (int)((60 + rnd.Next(50)) * fade);
                // A claves player still claps on about three strokes in four, so only about one
                // stroke in twelve overall is the bright one.
                notes.Add(new Note(t, DRUMS, key == 75 && rnd.Next(4) != 0 ? 39 : key, Math.Clamp(vel, 20, 127), 0.05f));
                // Each gap varies by up to 15% around the clapper's own period, which keeps the
                // crowd from falling into step.
                t += period * (0.85f + (float)rnd.NextDouble() * 0.3f);
            }
        }
        return new Phrase("sfx_clap", 3.0f, 0.09f, new[] { (0, 126) }, notes, Reverb: 60);
    }

    /// <summary>A coin: two bright bell notes a fourth apart, the second ringing.</summary>
    static Phrase Coin() => new("sfx_coin", 0.8f, 0.10f, new[] { (0, 9), (1, 8) }, new List<Note>
    {
        new(0.00f, 0, 83, 100, 0.07f), // B5
        new(0.07f, 0, 88, 110, 0.45f), // E6
        new(0.07f, 1, 100, 60, 0.30f), // a celesta sparkle two octaves up
    });

    /// <summary>A short brass fanfare with strings and a bell on the last chord.</summary>
    static Phrase Congrat()
    {
        var n = new List<Note>();
        void Chord(float at, float hold, int vel, params int[] keys)
        {
            foreach (var k in keys) n.Add(new Note(at, 0, k, vel, hold));
        }
        // A hold of 0.12 in steps of 0.15 seconds leaves a short gap, so the repeated chord is
        // heard as a new stroke.
        Chord(0.00f, 0.12f, 95, 67, 72);        // G C
        Chord(0.15f, 0.12f, 95, 67, 72);
        Chord(0.30f, 0.12f, 100, 69, 74);       // A D
        Chord(0.45f, 1.10f, 115, 72, 76, 79);   // C E G
        foreach (var k in new[] { 48, 55, 64 }) n.Add(new Note(0.45f, 1, k, 80, 1.10f));
        n.Add(new Note(0.45f, 2, 96, 90, 0.6f));
        n.Add(new Note(0.60f, 2, 100, 80, 0.6f));
        // The last notes are let go at 1.55 seconds, so 0.65 seconds remain for them to ring out.
        return new Phrase("sfx_congrat", 2.2f, 0.10f, new[] { (0, 61), (1, 48), (2, 9) }, n);
    }

    /// <summary>The button click: a soft wood block with a touch of high bell.</summary>
    static Phrase Button() => new("sfx_button", 0.18f, 0.08f, new[] { (0, 8) }, new List<Note>
    {
        new(0.0f, DRUMS, 76, 80, 0.04f),
        new(0.0f, 0, 96, 40, 0.05f),
    }, Reverb: 10);

    /// <summary>A star reveal: a quick rising glockenspiel arpeggio landing on a triangle.</summary>
    static Phrase Star()
    {
        var n = new List<Note>();
        int[] keys = { 84, 88, 91, 96 }; // C E G C
        for (int i = 0; i < keys.Length; i++) n.Add(new Note(i * 0.055f, 0, keys[i], 80 + i * 10, i == keys.Length - 1 ? 0.6f : 0.1f));
        // Starts at 3 × 0.055 seconds, together with the last arpeggio note; change the spacing
        // above and both of these times must move.
        n.Add(new Note(0.165f, DRUMS, 81, 70, 0.5f));
        n.Add(new Note(0.165f, 1, 79, 60, 0.5f)); // a soft vibraphone under the top note
        return new Phrase("sfx_star", 1.3f, 0.10f, new[] { (0, 9), (1, 11) }, n);
    }

    static float[] RenderPhrase(SoundFont font, Phrase p)
    {
        var synth = new Synthesizer(font, new SynthesizerSettings(RATE) { EnableReverbAndChorus = true });
        foreach (var (ch, prog) in p.Programs)
        {
            synth.ProcessMidiMessage(ch, 0xC0, prog, 0);
            // Controller 91 sets how much of the channel goes to the reverb.
            synth.ProcessMidiMessage(ch, 0xB0, 91, p.Reverb);
        }
        // The drum channel is not listed in a phrase's Programs, so its reverb is set separately.
        synth.ProcessMidiMessage(DRUMS, 0xB0, 91, p.Reverb);
        int frames = (int)(p.Seconds * RATE);
        // Events in time order: note-ons and their note-offs.
        var events = new List<(int frame, bool on, Note n)>();
        foreach (var n in p.Notes)
        {
            events.Add(((int)(n.At * RATE), true, n));
            events.Add(((int)((n.At + n.Hold) * RATE), false, n));
        }
        // False sorts before true, so at the same frame releases come before strikes. A note-off
        // names only channel and key, and in the other order it would cut a note just struck on
        // the same key.
        events.Sort((a, b) => a.frame != b.frame ? a.frame.CompareTo(b.frame) : a.on.CompareTo(b.on));
        var l = new float[frames];
        var r = new float[frames];
        int at = 0;
        foreach (var (frame, on, n) in events)
        {
            // Audio up to the event is rendered before the note state changes. Events beyond the
            // end are held to the buffer's length, so they add no samples.
            int until = Math.Min(frame, frames);
            if (until > at) { synth.Render(l.AsSpan(at, until - at), r.AsSpan(at, until - at)); at = until; }
            if (on) synth.NoteOn(n.Channel, n.Key, n.Velocity);
            else synth.NoteOff(n.Channel, n.Key);
        }
        if (at < frames) synth.Render(l.AsSpan(at), r.AsSpan(at));
        var x = new float[frames];
        for (int i = 0; i < frames; i++) x[i] = 0.5f * (l[i] + r[i]);
        // Sound begins at a ten-thousandth of the peak; cutting what comes before lets it start
        // without delay. The inner floor keeps the threshold above zero for a silent buffer.
        int first = RenderAudio.FirstSound(x, 1e-4f * Math.Max(1e-6f, RenderAudio.Peak(x)));
        x = x.AsSpan(first).ToArray();
        RenderAudio.FadeIn(x, RATE / 500);
        // The fade lasts 0.3 seconds or a third of the sound, whichever is shorter, so the
        // 0.18-second button keeps its attack.
        RenderAudio.FadeOut(x, Math.Min(x.Length / 3, (int)(0.3f * RATE)));
        return x;
    }

    // ------------------------------------------------------------------ the menu music

    /// <summary>
    /// The first <paramref name="bars"/> bars of the song, then the notes let go and the room's
    /// release added back onto the start, so the loop runs on without a seam.
    /// </summary>
    static float[] RenderMusicLoop(SoundFont font, string midiPath, int bars, out float loopSeconds)
    {
        var (usPerQuarter, num, den) = ReadTempoAndMetre(File.ReadAllBytes(midiPath));
        // The tempo counts quarter notes, so the metre is converted to them: 500000 in 3/4 gives
        // 0.5 × 3 × 4 / 4 = 1.5 seconds a bar, or 18 seconds for 12 bars. The first tempo and
        // metre are taken to hold throughout.
        double bar = usPerQuarter / 1e6 * num * 4.0 / den;
        loopSeconds = (float)(bar * bars);
        if (loopSeconds > 60) throw new ArgumentException($"{bars} bars last {loopSeconds:0} s; the menu music keeps under a minute");
        int loop = (int)Math.Round(loopSeconds * RATE);
        int tail = 4 * RATE;

        var synth = new Synthesizer(font, new SynthesizerSettings(RATE) { EnableReverbAndChorus = true });
        var seq = new MidiFileSequencer(synth);
        var file = new MeltySynth.MidiFile(midiPath);
        seq.Play(file, false);
        var l = new float[loop + tail];
        var r = new float[loop + tail];
        seq.Render(l.AsSpan(0, loop), r.AsSpan(0, loop));
        // False lets the notes release naturally instead of cutting them off, which gives the tail
        // its sound.
        synth.NoteOffAll(false);
        // The synthesizer is rendered directly, not through the sequencer, so no further notes of
        // the song enter the tail.
        synth.Render(l.AsSpan(loop), r.AsSpan(loop));

        var x = new float[loop];
        for (int i = 0; i < loop; i++) x[i] = 0.5f * (l[i] + r[i]);
        // Frame loop + i is what would still ring at frame i of the next pass, so it is added
        // there. The second condition covers loops shorter than the four-second tail.
        for (int i = 0; i < tail && i < loop; i++) x[i] += 0.5f * (l[loop + i] + r[loop + i]);
        // No trimming or fading here, unlike the phrases: either would break the join.
        return x;
    }

    /// <summary>The first tempo (microseconds per quarter) and time signature of a MIDI file; 120 bpm 4/4 when absent.</summary>
    static (int usPerQuarter, int num, int den) ReadTempoAndMetre(byte[] d)
    {
        int tempo = 500000, num = 4, den = 4;
        bool haveTempo = false, haveMetre = false;
        if (d.Length < 14 || d[0] != 'M' || d[1] != 'T' || d[2] != 'h' || d[3] != 'd') throw new InvalidDataException("not a MIDI file");
        // The first track follows the header, whose length is read from the file: 8 + 6 = 14 in
        // the usual case.
        int pos = 8 + (int)BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(4));
        while (pos + 8 <= d.Length && !(haveTempo && haveMetre))
        {
            // A declared length beyond the file is cut to the bytes left, so end stays inside the
            // array.
            int len = (int)Math.Min(BinaryPrimitives.ReadUInt32BigEndian(d.AsSpan(pos + 4)), (uint)(d.Length - pos - 8));
            int p = pos + 8, end = p + len;
            byte status = 0;
            while (p < end)
            {
                while (p < end && (d[p++] & 0x80) != 0) { } // delta time
                if (p >= end) break;
                byte b = d[p];
                if (b == 0xFF)
                {
                    if (p + 2 >= end) break;
                    byte type = d[p + 1];
                    int q = p + 2, l = 0;
                    // Lengths carry seven bits a byte, and a clear high bit marks the last one:
                    // 0x81 0x48 gives 128 + 72 = 200.
                    while (q < end) { byte c = d[q++]; l = (l << 7) | (c & 0x7F); if ((c & 0x80) == 0) break; }
                    if (type == 0x51 && l == 3 && q + 3 <= end && !haveTempo) { tempo = (d[q] << 16) | (d[q + 1] << 8) | d[q + 2]; haveTempo = true; }
                    // The denominator is stored as a power of two, so 3 means 8. The cap holds it
                    // to 64.
                    if (type == 0x58 && l >= 2 && q + 2 <= end && !haveMetre) { num = d[q]; den = 1 << Math.Min((int)d[q + 1], 6); haveMetre = true; }
                    p = q + l;
                }
                else if (b is 0xF0 or 0xF7)
                {
                    int q = p + 1, l = 0;
                    while (q < end) { byte c = d[q++]; l = (l << 7) | (c & 0x7F); if ((c & 0x80) == 0) break; }
                    p = q + l;
                }
                else
                {
                    // A byte without the high bit is already data under running status: the last
                    // status applies and p stays put.
                    if ((b & 0x80) != 0) { status = b; p++; }
                    int kind = status >> 4;
                    // Program change and channel pressure carry one data byte, other channel
                    // messages two.
                    p += kind is 0xC or 0xD ? 1 : 2;
                }
            }
            // Resuming at the chunk's declared end keeps the next chunk aligned wherever the event
            // loop stopped.
            pos = end;
        }
        if (tempo <= 0 || num <= 0) throw new InvalidDataException("bad tempo or metre");
        return (tempo, num, den);
    }
}
