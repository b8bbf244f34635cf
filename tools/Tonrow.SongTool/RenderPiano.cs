/*
 * Renders a piano from a SoundFont into separate, evenly loud sound files. Run first has RenderKey
 * make the keys in parallel and measures their raw loudness and peak. It then goes through them in
 * order, working out a gain, applying it in place and writing the file through
 * RenderAudio.WriteOgg, which checks that it decodes properly. Measuring comes before scaling, so
 * the printed levels are the raw values times the gain.
 */
using System.Globalization;
using MeltySynth;
using Varnel.Platform.Tweening;

namespace Varnel.Tonrow.SongTool;

/// <summary>
/// render-piano: one OGG per piano key, MIDI 21 to 108, from the SoundFont's acoustic grand.
/// Each key is struck, held, released (so it ends with the piano's own damping), trimmed to start
/// on its first sound, faded to zero at the end and scaled so every key has the same loudness.
/// </summary>
static class RenderPiano
{
    /// <summary>
    /// MIDI key numbers, used directly as array indexes in Run; the slots below the first key stay
    /// empty. The closing report has its count of 88 written out, so it must change with this
    /// range.
    /// </summary>
    public const int FIRST_KEY = 21, LAST_KEY = 108;
    const int VELOCITY = 100;
    const float LOUDNESS_WINDOW = 0.4f;   // seconds from the strike that the loudness is measured over
    const float TARGET_LOUDNESS = 0.10f;  // K-weighted RMS of that window
    const float PEAK_CEILING = 0.60f;     // no key peaks above this, so chords leave the mixer headroom
    const float FADE = 0.25f;
    const float QUALITY = 0.1f;

    public const string Usage =
        "usage: render-piano [--soundfont FILE.sf2] [--out DIR] [--seconds S] [--hold S] [--quality Q]\n" +
        "  Renders assets/Piano/21.ogg .. 108.ogg: mono, 48 kHz, S seconds (default 3) with the key held\n" +
        "  for --hold seconds (default 2.2) then released, a 0.25 s fade at the end, and every key scaled\n" +
        "  to the same K-weighted loudness over its first 0.4 s (peaks held under 0.6).\n" +
        "  Default SoundFont: " + RenderAudio.DEFAULT_SOUNDFONT + " (Debian package fluid-soundfont-gm).\n" +
        "  Render again from the repository root: dotnet run --project tools/Tonrow.SongTool -- render-piano\n";

    /// <summary>
    /// Returns 2 when there is no output folder to use and 1 when the SoundFont is missing. A
    /// silent key or a file that doesn't decode as expected throws, and the files written before it
    /// stay in place.
    /// </summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        if (args.Contains("--help") || args.Contains("-h")) { stdout.Write(Usage); return 0; }
        string sf2 = RenderAudio.Opt(args, "--soundfont", RenderAudio.DEFAULT_SOUNDFONT);
        string root = RenderAudio.RepoRoot();
        string outDir = RenderAudio.Opt(args, "--out", root == null ? null : Path.Combine(root, "assets", "Piano"));
        float seconds = RenderAudio.OptFloat(args, "--seconds", 3f, 0.5f, 10f);
        // The length is the upper limit for a given hold, so it has to be read first. The default
        // hold is not checked against it; RenderKey cuts it to the buffer.
        float hold = RenderAudio.OptFloat(args, "--hold", 2.2f, 0.05f, seconds);
        float quality = RenderAudio.OptFloat(args, "--quality", QUALITY, -0.1f, 1f);
        if (outDir == null) { stderr.WriteLine("render-piano: not inside the repository; give --out DIR"); return 2; }
        if (!File.Exists(sf2)) { stderr.WriteLine($"render-piano: no SoundFont at {sf2} (apt-get install fluid-soundfont-gm, or --soundfont FILE)"); return 1; }

        stdout.WriteLine($"render-piano: {sf2} -> {outDir}");
        var font = new SoundFont(sf2);
        int frames = (int)(seconds * RenderAudio.RATE);
        // The samples of every key stay in memory until the end: at 3 s that is 88 × 144,000
        // floats, about 51 MB.
        var keys = new float[LAST_KEY + 1][];
        var loud = new float[LAST_KEY + 1];
        var peak = new float[LAST_KEY + 1];
        // Each pass writes only the slots of its own key, so no lock is needed. The call returns
        // when every key is done, and the loop below can rely on all the measurements.
        Parallel.For(FIRST_KEY, LAST_KEY + 1, key =>
        {
            keys[key] = RenderKey(font, key, frames, hold);
            int window = (int)(LOUDNESS_WINDOW * RenderAudio.RATE);
            loud[key] = RenderAudio.WeightedRms(keys[key].AsSpan(0, Math.Min(window, frames)));
            peak[key] = RenderAudio.Peak(keys[key]);
        });

        Directory.CreateDirectory(outDir);
        long total = 0;
        stdout.WriteLine(" key   loudness(raw)  peak(raw)   gain    loudness  peak dBFS   bytes");
        float minL = float.MaxValue, maxL = 0, maxP = 0;
        for (int key = FIRST_KEY; key <= LAST_KEY; key++)
        {
            var x = keys[key];
            // Must come before the gain, which divides by this loudness and by the peak.
            if (loud[key] <= 1e-6f) throw new InvalidDataException($"key {key} rendered silent: is this a General MIDI SoundFont?");
            // The smaller gain wins, so a key with a sharp peak may stay under the target. Raw
            // loudness 0.05 and peak 0.4 ask for 2.0 and 1.5; with 1.5 the key ends at loudness
            // 0.075 and peak 0.6.
            float gain = Math.Min(TARGET_LOUDNESS / loud[key], PEAK_CEILING / peak[key]);
            RenderAudio.Scale(x, gain);
            float l = loud[key] * gain, p = peak[key] * gain;
            minL = Math.Min(minL, l); maxL = Math.Max(maxL, l); maxP = Math.Max(maxP, p);
            long bytes = RenderAudio.WriteOgg(Path.Combine(outDir, key.ToString(CultureInfo.InvariantCulture) + ".ogg"), x, quality, stdout);
            total += bytes;
            stdout.WriteLine(string.Format(CultureInfo.InvariantCulture, " {0,3}   {1,12:0.0000}  {2,9:0.0000}  {3,6:0.000}  {4,9:0.0000}  {5,9:0.0}  {6,6}",
                key, loud[key], peak[key], gain, l, RenderAudio.Db(p), bytes));
        }
        // The spread is a difference of decibels, which equals the ratio of the two levels: 0.075
        // to 0.1 gives 2.5 dB.
        stdout.WriteLine(string.Format(CultureInfo.InvariantCulture,
            "render-piano: 88 keys, {0:0.0} KB; loudness {1:0.0000}..{2:0.0000} ({3:0.00} dB spread), highest peak {4:0.0} dBFS",
            total / 1024.0, minL, maxL, RenderAudio.Db(maxL) - RenderAudio.Db(minL), RenderAudio.Db(maxP)));
        return 0;
    }

    /// <summary>One key: strike, hold, release; mono, starting on its first sound, faded to silence.</summary>
    internal static float[] RenderKey(SoundFont font, int key, int frames, float hold)
    {
        // A new synthesizer for each key keeps the tail of one note out of the next and gives each
        // parallel pass its own playing state; only the font is shared.
        var synth = new Synthesizer(font, new SynthesizerSettings(RenderAudio.RATE) { EnableReverbAndChorus = true });
        synth.ProcessMidiMessage(0, 0xC0, 0, 0);   // acoustic grand
        synth.ProcessMidiMessage(0, 0xB0, 91, 24); // a little room
        synth.ProcessMidiMessage(0, 0xB0, 93, 0);  // no chorus
        // 4800 frames, or 0.1 s. A lead-in up to this long can be cut and still leave the full
        // length; after a longer one the result is shorter.
        int pad = RenderAudio.RATE / 10;           // room for the trimmed lead-in
        int all = frames + pad;
        var l = new float[all];
        var r = new float[all];
        synth.NoteOn(0, key, VELOCITY);
        // With --seconds 2 and the default hold, 105,600 held frames are cut to the 100,800 of the
        // buffer, and the render after the release gets an empty span.
        int held = Math.Min(all, (int)(hold * RenderAudio.RATE));
        synth.Render(l.AsSpan(0, held), r.AsSpan(0, held));
        synth.NoteOff(0, key);
        synth.Render(l.AsSpan(held), r.AsSpan(held));

        var mono = new float[all];
        // The mean of both channels can't exceed the louder one, so mixing down adds no clipping.
        for (int i = 0; i < all; i++) mono[i] = 0.5f * (l[i] + r[i]);
        // The threshold is 80 dB below the key's own peak, so quiet keys are trimmed like loud
        // ones. If nothing sounds, the index is 0 and the silent samples go back to Run, which
        // rejects them.
        int first = RenderAudio.FirstSound(mono, 1e-4f * Math.Max(1e-6f, RenderAudio.Peak(mono)));
        var x = mono.AsSpan(first, Math.Min(frames, all - first)).ToArray();
        // Faded after trimming, so that the fade lands on the final end of the sound: 12,000
        // frames at 48 kHz.
        RenderAudio.FadeOut(x, (int)(FADE * RenderAudio.RATE));
        return x;
    }
}
