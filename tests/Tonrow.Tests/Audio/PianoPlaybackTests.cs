using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Audio;

/// <summary>The piano notes of a tile, heard in the mix of the headless device.</summary>
[Collection("World")]
public class PianoPlaybackTests
{
    /// <summary>
    /// Plays one tile the way a tap does and returns the mix plus the output frame the tap landed on.
    /// <paramref name="silence"/>: the index of a note to replace by a key without a sample, so the
    /// difference of two renders is that note alone.
    /// </summary>
    static (float[] mix, int tap) RenderTile(bool clips, float[] times, int[] keys, float ratio, float delay, int silence = -1)
    {
        using var w = new AudioWorld(clips);
        var piano = w.LoadPiano();
        w.StepTo(300);
        var notes = new List<NoteData>();
        for (int i = 0; i < times.Length; i++) notes.Add(AudioWorld.Note(times[i], i == silence ? 20 : keys[i]));
        int tap = w.Now;
        piano.PlayPianoNotes(notes, ratio, true, delay);
        w.StepSeconds(0.6);
        return (w.Output(), tap);
    }

    public static TheoryData<bool, float[], float, float, double[]> Tiles => new()
    {
        // Notes at 10.00 s and 10.25 s at speed ratio 1.25: the first at once, the second 0.2 s later.
        { false, new[] { 10.00f, 10.25f }, 1.25f, 0f, new[] { 0.0, 0.2 } },
        { true, new[] { 10.00f, 10.25f }, 1.25f, 0f, new[] { 0.0, 0.2 } },
        // A sound delay of 0.1 at ratio 2 moves every note a further 0.05 s.
        { false, new[] { 10.00f, 10.25f }, 2f, 0.1f, new[] { 0.05, 0.175 } },
        { true, new[] { 10.00f, 10.25f }, 2f, 0.1f, new[] { 0.05, 0.175 } },
        // Notes that start together sound together.
        { false, new[] { 4.5f, 4.5f, 4.75f }, 1f, 0f, new[] { 0.0, 0.0, 0.25 } },
        { true, new[] { 4.5f, 4.5f, 4.75f }, 1f, 0f, new[] { 0.0, 0.0, 0.25 } },
    };

    [Theory]
    [MemberData(nameof(Tiles))]
    public void Each_note_of_a_tile_starts_at_its_offset_over_the_speed_ratio_to_the_sample(bool clips, float[] times, float ratio, float delay, double[] expected)
    {
        int[] keys = { 60, 64, 67 };
        var (full, tap) = RenderTile(clips, times, keys, ratio, delay);
        // A sample's own first frames may round to silence: each note is heard from its first sound.
        int Start(int j) => tap + (int)Math.Round(expected[j] * AudioWorld.RATE) + LeadingSilence(keys[j]);
        for (int j = 0; j < times.Length; j++)
        {
            var (without, tap2) = RenderTile(clips, times, keys, ratio, delay, silence: j);
            Assert.Equal(tap, tap2);
            int onset = AudioWorld.FirstDifference(full, without);
            Assert.Equal(Start(j), onset);
        }
        // Nothing sounds before the first note.
        Assert.Equal(Enumerable.Range(0, times.Length).Min(Start), AudioWorld.FirstSound(full));
    }

    static int LeadingSilence(int key)
    {
        var clip = AudioDecoder.LoadResource("Piano/" + key);
        var d = AudioWorld.Samples(clip);
        int i = 0;
        while (i < d.Length && d[i] == 0) i++;
        return i / clip.channels;
    }

    [Fact]
    public void Keys_outside_the_piano_are_skipped_and_the_others_play()
    {
        var (mixed, _) = RenderTileNotes(new[] { AudioWorld.Note(1f, 20), AudioWorld.Note(1f, 60), AudioWorld.Note(1.1f, 109) });
        var (alone, _) = RenderTileNotes(new[] { AudioWorld.Note(1f, 60) });
        Assert.True(AudioWorld.Peak(alone, 0, alone.Length / 2) > 0.01f);
        Assert.Equal(-1, AudioWorld.FirstDifference(mixed, alone));
    }

    static (float[] mix, int tap) RenderTileNotes(NoteData[] notes)
    {
        using var w = new AudioWorld();
        var piano = w.LoadPiano();
        w.StepTo(300);
        int tap = w.Now;
        piano.PlayPianoNotes(notes.ToList(), 1f, true, 0f);
        w.StepSeconds(0.5);
        return (w.Output(), tap);
    }

    public static TheoryData<bool, int, float, float> Volumes => new()
    {
        { false, 60, 0.5f, 0.4f },
        { true, 60, 0.5f, 0.4f },
        { false, 60, -1f, 0.8f },
        { true, 72, -1f, 0.8f },
    };

    [Theory]
    [MemberData(nameof(Volumes))]
    public void A_sound_plays_at_its_volume_times_the_output_volume(bool clips, int key, float volume, float gain)
    {
        using var w = new AudioWorld(clips);
        var piano = w.LoadPiano();
        Assert.Equal(0.8f, AudioManager.Instance.Volume);
        int tap = w.Now;
        AudioManager.Instance.PlaySound(piano.pianoSoundIndexByID[key], volume);
        w.StepSeconds(0.5);
        var mix = w.Output();
        var clip = AudioDecoder.LoadResource("Piano/" + key);
        var raw = new float[clip.samples];
        clip.GetData(raw, 0);
        int n = Math.Min(raw.Length, mix.Length / 2 - tap);
        Assert.True(n > AudioWorld.RATE / 4);
        for (int i = 0; i < n; i++)
        {
            Assert.Equal(raw[i] * gain, mix[2 * (tap + i)], 6);
            Assert.Equal(raw[i] * gain, mix[2 * (tap + i) + 1], 6);
        }
        Assert.Equal(-1, AudioWorld.FirstSound(mix[..(2 * tap)]));
    }

    [Fact]
    public void The_game_over_note_is_key_36_at_the_full_output_volume()
    {
        using var w = new AudioWorld();
        var piano = w.LoadPiano();
        int tap = w.Now;
        piano.PlayPianoNote(36, -1);
        piano.PlayPianoNote(19, -1); // no such key: nothing
        w.StepSeconds(0.3);
        var mix = w.Output();
        var clip = AudioDecoder.LoadResource("Piano/36");
        var raw = new float[clip.samples];
        clip.GetData(raw, 0);
        for (int i = 0; i < AudioWorld.RATE / 5; i++) Assert.Equal(raw[i] * 0.8f, mix[2 * (tap + i)], 6);
    }

    /// <summary>
    /// Five notes hold every voice; when the first has ended, a sixth takes its voice; a seventh then
    /// must cut the note that has played longest (the second, on another voice than the first).
    /// After the cut the mix is exactly the mix of a run that never played that note.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void With_every_voice_busy_a_new_note_cuts_the_longest_playing_one(bool clips)
    {
        var (full, cutAt) = RenderBusy(clips, playSecond: true);
        var (reference, cutAt2) = RenderBusy(clips, playSecond: false);
        Assert.Equal(cutAt, cutAt2);
        // Before the cut the second note is there; after its short fade the two mixes are the same.
        Assert.True(AudioWorld.MaxDifference(full, reference, cutAt - 2400, cutAt) > 1e-3f);
        int after = cutAt + Mixer.FADE_FRAMES;
        Assert.True(AudioWorld.MaxDifference(full, reference, after, full.Length / 2) < 1e-5f,
            $"after the cut the mixes differ by {AudioWorld.MaxDifference(full, reference, after, full.Length / 2)}");
        // The cut is a fade, not a click: no jump larger than the notes themselves make.
        Assert.True(AudioWorld.MaxDifference(full, reference, cutAt, after) < 0.2f);
    }

    static (float[] mix, int cutAt) RenderBusy(bool clips, bool playSecond)
    {
        using var w = new AudioWorld(clips);
        var piano = w.LoadPiano();
        w.StepTo(300);
        piano.PlayPianoNote(48, 0.3f);                 // 3 s long: ends before the sixth note
        w.StepSeconds(0.95);
        if (playSecond) piano.PlayPianoNote(50, 0.3f); // the one to be cut, still held when it is
        foreach (var k in new[] { 52, 53, 55 }) { w.StepSeconds(0.05); piano.PlayPianoNote(k, 0.3f); }
        w.StepSeconds(1.95);                           // the first note has ended
        piano.PlayPianoNote(57, 0.3f);
        w.StepSeconds(0.05);
        int cutAt = w.Now;
        piano.PlayPianoNote(59, 0.3f);
        w.StepSeconds(0.4);
        return (w.Output(), cutAt);
    }

    /// <summary>
    /// A tile whose notes are spread over a second holds more notes than there are voices. Each
    /// note takes its voice when it starts, so a note already ringing keeps sounding until the
    /// tile's fifth note needs its voice, not from the moment of the tap.
    /// </summary>
    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void Delayed_notes_take_their_voices_when_they_start(bool clips)
    {
        var (both, tap) = RenderRingingThenTile(clips, ringing: true, tile: true);
        var (ringing, _) = RenderRingingThenTile(clips, ringing: true, tile: false);
        var (tileOnly, _) = RenderRingingThenTile(clips, ringing: false, tile: true);
        var sum = new float[both.Length];
        for (int i = 0; i < sum.Length; i++) sum[i] = ringing[i] + tileOnly[i];
        int fifth = tap + (int)(0.4 * AudioWorld.RATE);
        // Until the fifth note, the ringing note and the tile simply add up ...
        Assert.True(AudioWorld.MaxDifference(both, sum, tap, fifth) < 1e-5f);
        // ... and then the ringing note, the longest playing, gives its voice up.
        Assert.True(AudioWorld.MaxDifference(both, sum, fifth + Mixer.FADE_FRAMES, fifth + AudioWorld.RATE / 10) > 1e-3f);
    }

    static (float[] mix, int tap) RenderRingingThenTile(bool clips, bool ringing, bool tile)
    {
        using var w = new AudioWorld(clips);
        var piano = w.LoadPiano();
        w.StepTo(300);
        if (ringing) piano.PlayPianoNote(48, 0.3f);
        w.StepSeconds(0.1);
        int tap = w.Now;
        var notes = new List<NoteData>();
        int[] keys = { 60, 62, 64, 65, 67, 69, 71, 72, 74 };
        for (int i = 0; i < keys.Length; i++) notes.Add(AudioWorld.Note(2f + i * 0.1f, keys[i], 0.3f));
        if (tile) piano.PlayPianoNotes(notes, 1f, true, 0f);
        w.StepSeconds(1.2);
        return (w.Output(), tap);
    }

    /// <summary>A delayed note waits game time: a pause in between moves it back by the pause.</summary>
    [Fact]
    public void A_pause_between_a_tap_and_its_later_note_delays_that_note_by_the_pause()
    {
        (float[] mix, int tap) Render(bool second)
        {
            using var w = new AudioWorld();
            var piano = w.LoadPiano();
            w.StepTo(300);
            int tap = w.Now;
            piano.PlayPianoNotes(new List<NoteData> { AudioWorld.Note(3f, 60), AudioWorld.Note(3.25f, second ? 67 : 20) }, 1f, true, 0f);
            w.Step(6);
            Time.timeScale = 0f;
            w.Step(30);
            Time.timeScale = 1f;
            w.StepSeconds(0.6);
            return (w.Output(), tap);
        }
        var (both, tap) = Render(true);
        var (first, _) = Render(false);
        int onset = AudioWorld.FirstDifference(both, first);
        int expected = tap + (int)((0.25 + 0.5) * AudioWorld.RATE);
        // After a pause the wait is measured again from the frame it ends in: right to a frame and a buffer.
        int slack = AudioWorld.RATE / 60 + AudioOutput.BUFFER_FRAMES;
        Assert.InRange(onset, expected - slack, expected + slack);
    }
}
