using Varnel.Platform.Midi;

namespace Varnel.Tonrow.Tests.Midi;

public class MidiStreamParserTests
{
    /// <summary>The messages a byte stream holds, as "status data1 data2" in hex.</summary>
    static string Parse(params byte[] bytes)
    {
        var p = new MidiStreamParser();
        var found = new List<string>();
        foreach (var b in bytes)
            if (p.Feed(b, 0, out var m)) found.Add(m.ToString());
        return string.Join(" | ", found);
    }

    [Theory]
    // Running status carries over note-ons, and a note-on of velocity 0 is a release.
    [InlineData(new byte[] { 0x90, 0x3C, 0x64, 0x3E, 0x64, 0x3C, 0x00 }, "90 3C 64 | 90 3E 64 | 90 3C 00")]
    // Real-time bytes anywhere, even between a status and its data, change nothing.
    [InlineData(new byte[] { 0xF8, 0x90, 0xFE, 0x3C, 0xF8, 0x64, 0xFA, 0x40, 0xFC, 0x20 }, "90 3C 64 | 90 40 20")]
    // One data byte for program change and channel pressure, with running status.
    [InlineData(new byte[] { 0xC1, 0x05, 0x06, 0xD0, 0x40 }, "C1 05 00 | C1 06 00 | D0 40 00")]
    // A message cut short by a new status is dropped; the new one reads.
    [InlineData(new byte[] { 0x90, 0x3C, 0x80, 0x3C, 0x40 }, "80 3C 40")]
    // System exclusive ends running status; its data and the data after it belong to nothing.
    [InlineData(new byte[] { 0x90, 0x3C, 0x64, 0xF0, 0x7E, 0x3C, 0x64, 0xF7, 0x3C, 0x64, 0x91, 0x40, 0x50 }, "90 3C 64 | 91 40 50")]
    // A system exclusive message broken off by a status byte with no end marker.
    [InlineData(new byte[] { 0xF0, 0x01, 0x02, 0xB0, 0x40, 0x7F }, "B0 40 7F")]
    // Song position (two data bytes) and song select (one) are skipped whole.
    [InlineData(new byte[] { 0xF2, 0x10, 0x20, 0xF3, 0x05, 0xE0, 0x00, 0x40 }, "E0 00 40")]
    // Data with no status at all, before anything else.
    [InlineData(new byte[] { 0x3C, 0x64, 0x90, 0x3C, 0x64 }, "90 3C 64")]
    public void A_byte_stream_reads_as_its_channel_messages(byte[] bytes, string messages) => Assert.Equal(messages, Parse(bytes));

    [Fact]
    public void A_message_split_across_reads_keeps_its_place_and_the_time_of_its_last_byte()
    {
        var p = new MidiStreamParser();
        var q = new MidiInputQueue();
        Assert.Equal(0, p.Feed(new byte[] { 0x90, 0x3C }, 100, q));
        Assert.Equal(2, p.Feed(new byte[] { 0x64, 0x3E, 0x50 }, 200, q));
        Assert.True(q.TryTake(out var a));
        Assert.True(q.TryTake(out var b));
        Assert.Equal(("90 3C 64", 200L), (a.Message.ToString(), a.Message.Timestamp));
        Assert.Equal("90 3E 50", b.Message.ToString());
    }

    [Fact]
    public void A_full_queue_drops_new_keys_but_keeps_the_news_that_the_keyboard_went_away()
    {
        var q = new MidiInputQueue();
        for (int i = 0; i < MidiInputQueue.CAPACITY + 5; i++) q.Add(new MidiInputEvent(MidiInputEventKind.Message, new MidiMessage(0x90, (byte)(i % 128), 1, i), null));
        Assert.Equal(5, q.Dropped);
        q.Add(new MidiInputEvent(MidiInputEventKind.Disconnected, default, "kbd"));
        MidiInputEvent last = default;
        int n = 0;
        while (q.TryTake(out var e)) { last = e; n++; }
        Assert.Equal(MidiInputQueue.CAPACITY, n);
        Assert.Equal(MidiInputEventKind.Disconnected, last.Kind);
    }
}
