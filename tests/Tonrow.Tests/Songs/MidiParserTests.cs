/*
 * Pins how the MIDI parser turns file bytes into tempo, metre and timed notes, and which files it
 * refuses. The tests build small files in memory with the track builder and file writer of
 * TestMidi, parse them, and compare the result with values worked out by hand. Tables of cases
 * feed the tempo, note pairing and refusal tests; the rest build their bytes in place. Some tests
 * cut or overwrite bytes at fixed offsets, so they depend on the header taking the first 14 bytes
 * and the first track chunk following directly.
 */
using Varnel.Tonrow.Core;
using static Varnel.Tonrow.Tests.Songs.TestMidi;

namespace Varnel.Tonrow.Tests.Songs;

public class MidiParserTests
{
    // (time signature power or -1 for none, tempos in file order as (track, tick, µs), expected tempo)
    public static TheoryData<int, (int track, int tick, int micros)[], float> TempoCases => new()
    {
        { 2, new[] { (0, 0, 500000) }, 120f },                            // 4/4 at 500000 µs
        { 3, new[] { (0, 0, 500000) }, 240f },                            // 6/8: 2^3 × 0.25 × 120
        { 1, new[] { (0, 0, 500000) }, 60f },                             // 2/2
        { 3, Array.Empty<(int, int, int)>(), 120f },                      // no tempo: 120 whatever the metre
        { -1, Array.Empty<(int, int, int)>(), 120f },
        { 2, new[] { (0, 0, 600000), (0, 960, 300000) }, 100f },         // a later change is ignored
        { 2, new[] { (1, 0, 300000), (0, 4800, 600000) }, 100f },        // track 0 is searched first, whatever the ticks
        { 2, new[] { (0, 0, 0) }, 0f },                                   // a zero tempo gives 0, not a division by zero
        { 2, new[] { (0, 0, 1234567) }, 48f },                            // 60000000 / 1234567 = 48 in whole numbers
    };

    [Theory]
    [MemberData(nameof(TempoCases))]
    public void Tempo_comes_from_the_first_tempo_event_scaled_by_the_first_metre(int power, (int track, int tick, int micros)[] tempos, float expected)
    {
        // Both tracks exist in each case so that a tempo can sit in either. The note on track 1
        // plays no part in the result.
        var t0 = new Track();
        var t1 = new Track().Note(0, 10, 60);
        // The numerator stays 6 throughout, because only the power enters the formula:
        // whole-number 60000000 / micros, times 2^power / 4. With 600000 and power 2 that is 100 ×
        // 1 = 100.
        if (power >= 0) t0.TimeSignature(0, 6, power);
        foreach (var (track, tick, micros) in tempos) (track == 0 ? t0 : t1).Tempo(tick, micros);
        var data = Parse(File(480, t0, t1));
        Assert.Equal(expected, data.beatsPerMinute);
        // With no time signature the parser must report power 2, a quarter note, for which the
        // scale factor is 1.
        Assert.Equal(power >= 0 ? power : 2, data.denominator);
        Assert.Equal(480f, data.deltaTickPerQuarterNote);
    }

    [Fact]
    public void Seconds_per_tick_follow_the_first_tempo_only()
    {
        // The tempo doubles at tick 480, before the note at 960 starts. Obeying the change would
        // put that note at 0.5 + 0.25 = 0.75 s with a length of 0.25 s; keeping the first tempo
        // gives 960 / 480 × 0.5 = 1 s and 0.5 s.
        var t0 = new Track().Tempo(0, 500000).TimeSignature(0, 4, 2).Tempo(480, 250000);
        // Pitch 62 goes on and off at one tick. Such a note must be kept with length zero, not
        // dropped.
        var t1 = new Track().Note(960, 480, 60).On(0, 62).Off(0, 62);
        var notes = Parse(File(480, t0, t1)).notesData[1];
        var n = notes.Single(x => x.nodeID == 60);
        Assert.Equal(1.0f, n.timeAppear);
        Assert.Equal(0.5f, n.duration);
        Assert.Equal(480, n.durationInTick);
        Assert.Equal(960, n.tickAppear);
        var zero = notes.Single(x => x.nodeID == 62);
        Assert.Equal(0, zero.durationInTick);
        Assert.Equal(0f, zero.duration);
    }

    [Fact]
    public void A_later_time_signature_is_ignored()
    {
        // Two rivals of power 3 are offered: one later in this track, one at tick 0 of the next
        // track. Neither may replace the power 2 that comes first in track 0.
        var t0 = new Track().TimeSignature(0, 2, 2).Tempo(0, 500000).TimeSignature(100, 6, 3);
        var t1 = new Track().TimeSignature(0, 3, 3).Note(0, 10, 60);
        Assert.Equal(2, Parse(File(96, t0, t1)).denominator);
    }

    // Each case: the events of one track, then the expected notes as (tick, length, pitch, velocity) in note-off order.
    public static TheoryData<string, Track, (int tick, int length, int pitch, int velocity)[]> PairingCases => new()
    {
        { "stacked note-ons of one pitch: the first off closes the last on",
            new Track().On(0, 60, 90).On(10, 60, 80).Off(20, 60).Off(30, 60),
            new[] { (10, 10, 60, 80), (0, 30, 60, 90) } },
        { "a note-on of velocity 0 ends the open note",
            new Track().On(0, 64, 127).OnZero(48, 64),
            new[] { (0, 48, 64, 127) } },
        { "off at the same tick as its on",
            new Track().On(5, 40).Off(5, 40),
            new[] { (5, 0, 40, 100) } },
        { "a note never released is left out",
            new Track().On(0, 60).On(0, 67).Off(96, 67),
            new[] { (0, 96, 67, 100) } },
        { "a note-off with nothing open closes nothing",
            new Track().Off(0, 50).On(10, 50).Off(20, 50),
            new[] { (10, 10, 50, 100) } },
        { "channels share one stack per pitch",
            new Track().On(0, 60, 100, 0).On(10, 60, 100, 5).Off(20, 60, 0).Off(30, 60, 5),
            new[] { (10, 10, 60, 100), (0, 30, 60, 100) } },
        { "notes come in note-off order, not start order",
            new Track().On(0, 48).On(10, 72).Off(20, 72).Off(40, 48),
            new[] { (10, 10, 72, 100), (0, 40, 48, 100) } },
        { "running status, meta and system-exclusive events between notes",
            new Track().On(0, 60).Raw(0, 62, 100).SysEx(5, 1, 2, 3, 0xF7).Meta(6, 0x01, (byte)'h', (byte)'i').Raw(10, 60, 0).Raw(12, 0x80, 62, 0)
                .Raw(12, 0xC0, 5).Raw(14, 0xB0, 64, 127).Raw(14, 0xE0, 0, 64).Raw(16, 0xD0, 9).Raw(16, 0xA0, 60, 20),
            new[] { (0, 10, 60, 100), (0, 12, 62, 100) } },
        { "events after the end of the track are not read",
            new Track().On(0, 60).Off(10, 60).Meta(10, 0x2F).On(20, 61).Off(30, 61),
            new[] { (0, 10, 60, 100) } },
    };

    [Theory]
    [MemberData(nameof(PairingCases))]
    public void Notes_pair_as_the_game_expects(string why, Track track, (int tick, int length, int pitch, int velocity)[] expected)
    {
        // The empty track takes index 0, so the notes of the case are found under key 1.
        var notes = Parse(File(96, new Track(), track)).notesData[1];
        // The counts are compared before the loop, so a missing note fails with the name of the
        // case instead of an index out of range.
        Assert.True(expected.Length == notes.Count, why);
        for (int i = 0; i < expected.Length; i++)
        {
            var (tick, length, pitch, velocity) = expected[i];
            Assert.Equal(tick, notes[i].tickAppear);
            Assert.Equal(length, notes[i].durationInTick);
            Assert.Equal(pitch, notes[i].nodeID);
            Assert.Equal(velocity / 127f, notes[i].volume);
            // The file has no tempo event, so 120 beats a minute applies: 0.5 s for 96 ticks,
            // which puts tick 48 at 0.25 s. The comparison is exact, so a change in the parser's
            // rounding shows up here.
            Assert.Equal(tick * (0.5f / 96), notes[i].timeAppear);
        }
    }

    /// <summary>
    /// A null selection means all tracks, an empty one means none, and a number the file does not
    /// have, such as 7, is passed over without an entry or an error.
    /// </summary>
    [Theory]
    [InlineData(null, new[] { 0, 1, 2 })]
    [InlineData(new[] { 1 }, new[] { 1 })]
    [InlineData(new[] { 2, 7 }, new[] { 2 })]
    [InlineData(new int[0], new int[0])]
    public void Only_the_selected_tracks_get_an_entry_empty_or_not(int[] selection, int[] expected)
    {
        var bytes = File(96, new Track().Tempo(0, 500000), new Track().Note(0, 10, 60), new Track());
        var data = Parse(bytes, selection);
        Assert.Equal(expected, data.notesData.Keys.OrderBy(k => k).ToArray());
        // Tracks 0 and 2 hold no notes. Where they are selected they must still have a list, an
        // empty one; where they are not, the lookup fails and there is nothing to check.
        if (data.notesData.TryGetValue(2, out var empty)) Assert.Empty(empty);
        if (data.notesData.TryGetValue(0, out var conductor)) Assert.Empty(conductor);
    }

    [Fact]
    public void Format_0_and_chunks_of_other_types_are_read()
    {
        // One second for each quarter note of 96 ticks, so the second note, at tick 96, must start
        // at exactly 1 s.
        var track = new Track().Tempo(0, 1000000).Note(0, 96, 60).Note(96, 96, 64);
        var header = File(0, 96, track);
        // An unknown chunk before the track is skipped, as the format asks.
        var alien = "XYZW"u8.ToArray().Concat(BE32(3)).Concat(new byte[] { 1, 2, 3 }).ToArray();
        // The header is 4 bytes of type, 4 of length and 6 of data, so byte 14 is where the
        // unknown chunk goes, ahead of the track.
        var bytes = header.Take(14).Concat(alien).Concat(header.Skip(14)).ToArray();
        var data = Parse(bytes);
        Assert.Equal(60f, data.beatsPerMinute);
        Assert.Equal(new[] { 60, 64 }, data.notesData[0].Select(n => n.nodeID));
        Assert.Equal(1f, data.notesData[0][1].timeAppear);
    }

    [Fact]
    public void A_longer_header_is_skipped_to_its_end()
    {
        var normal = File(96, new Track().Note(0, 10, 60));
        // The length field now says 8, and two extra bytes follow the usual six. A parser that
        // assumed six would take 9, 9 for the start of the next chunk's type and miss the track.
        var bytes = normal.Take(4).Concat(BE32(8)).Concat(normal.Skip(8).Take(6)).Concat(new byte[] { 9, 9 }).Concat(normal.Skip(14)).ToArray();
        Assert.Single(Parse(bytes).notesData[0]);
    }

    public static TheoryData<string, byte[], string> RejectedFiles()
    {
        // The patches below rely on this layout: header length at 4, format at 8, track count at
        // 10, division at 12, and the first track's length at 18. For the tick limit case, each
        // step is 0x0FFFFFFF, the largest delta four bytes can hold; eight steps reach 2147483640,
        // just within an int, and the ninth goes beyond it.
        var good = File(96, new Track().Tempo(0, 500000), new Track().Note(0, 10, 60));
        var data = new TheoryData<string, byte[], string>
        {
            { "empty", Array.Empty<byte>(), "not a MIDI file" },
            { "text", "hello, this is not a song at all"u8.ToArray(), "not a MIDI file" },
            { "RIFF wrapper", "RIFF"u8.ToArray().Concat(good).ToArray(), "not a MIDI file" },
            { "cut in the header", good.Take(10).ToArray(), "not a MIDI file" },
            { "header length below 6", Patch(good, 4, BE32(5)), "header" },
            { "header length past the end", Patch(good, 4, BE32(1000)), "cut short" },
            { "SMPTE division", Patch(good, 12, new byte[] { 0xE7, 0x28 }), "SMPTE" },
            { "division 0", Patch(good, 12, BE16(0)), "division" },
            { "format 3", Patch(good, 8, BE16(3)), "format" },
            { "more tracks announced than present", Patch(good, 10, BE16(3)), "announces 3 tracks" },
            { "track chunk longer than the file", Patch(good, 18, BE32(5000)), "cut short" },
            { "cut inside a track", good.Take(good.Length - 5).ToArray(), "cut short" },
            { "data byte with no running status", File(96, new Track().Raw(0, 60, 100)), "running status" },
            { "delta time of five bytes", File(96, Track.Verbatim(0x81, 0x81, 0x81, 0x81, 0x01, 0x90, 60, 100)), "four bytes" },
            { "meta length past the chunk", File(96, new Track().Raw(0, 0xFF, 0x01, 0x7F, 1, 2)), "runs past" },
            { "sysex length past the chunk", File(96, new Track().Raw(0, 0xF0, 0x8F, 0xFF, 0xFF, 0x7F)), "runs past" },
            { "channel data with its high bit set", File(96, new Track().Raw(0, 0x90, 0xC0, 0x40)), "out of range" },
            { "system real-time byte in a track", File(96, new Track().Raw(0, 0xF8)), "does not belong" },
            { "cut after a status byte", File(96, new Track().Raw(0, 0x90, 60).NoEnd()), "cut short" },
            { "ticks past the longest song", File(96, new Track().Raw(0x0FFFFFFF, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 2L, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 3L, 0xFF, 0x01, 0)
                .Raw(0x0FFFFFFF * 4L, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 5L, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 6L, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 7L, 0xFF, 0x01, 0)
                .Raw(0x0FFFFFFF * 8L, 0xFF, 0x01, 0).Raw(0x0FFFFFFF * 9L, 0xFF, 0x01, 0)), "longest" },
            { "time signature of no note value", File(96, new Track().TimeSignature(0, 4, 40)), "note value" },
        };
        return data;
    }

    [Theory]
    [MemberData(nameof(RejectedFiles))]
    public void Files_the_game_cannot_play_are_refused_with_a_reason(string why, byte[] bytes, string reason)
    {
        // The 77 is a marker. A refusal must leave the caller's object as it was, so the parser
        // may not store a tempo or notes before the whole file has proved readable.
        var before = new MidiData { beatsPerMinute = 77f };
        var e = Assert.Throws<MidiFormatException>(() => MidiParser.ParseNotesData(bytes, before));
        Assert.Contains(reason, e.Message);
        Assert.Null(before.notesData);
        Assert.Equal(77f, before.beatsPerMinute);
        // The variant that does not throw must agree with the one that does: false, no data, and
        // the same message.
        Assert.False(MidiParser.TryParse(bytes, out var none, out var message), why);
        Assert.Null(none);
        Assert.Equal(e.Message, message);
    }

    /// <summary>
    /// Works on a copy, because one good file serves many cases. The bytes are overwritten in place
    /// and the length stays the same; a patch reaching past the end makes CopyTo throw.
    /// </summary>
    static byte[] Patch(byte[] source, int at, byte[] bytes)
    {
        var copy = (byte[])source.Clone();
        bytes.CopyTo(copy, at);
        return copy;
    }
}
