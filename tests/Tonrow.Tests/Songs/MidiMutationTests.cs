using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Tests.Songs;

/// <summary>Damaged song files, made from a real one, either read or fail as a failed parse; nothing else escapes.</summary>
public class MidiMutationTests
{
    [Fact]
    public void Truncated_and_flipped_files_only_ever_fail_as_a_failed_parse()
    {
        var original = SongPaths.Shared("the-entertainer.mid");
        var random = new Random(20240611);
        int parsed = 0, refused = 0;
        for (int i = 0; i < 4000; i++)
        {
            byte[] bytes;
            switch (i % 4)
            {
                case 0: // cut anywhere
                    bytes = original.AsSpan(0, random.Next(original.Length)).ToArray();
                    break;
                case 1: // a few random bytes changed
                    bytes = (byte[])original.Clone();
                    for (int k = random.Next(1, 9); k > 0; k--) bytes[random.Next(bytes.Length)] = (byte)random.Next(256);
                    break;
                case 2: // single bits flipped, often in the header and chunk lengths
                    bytes = (byte[])original.Clone();
                    for (int k = random.Next(1, 4); k > 0; k--)
                    {
                        int at = random.Next(3) == 0 ? random.Next(Math.Min(64, bytes.Length)) : random.Next(bytes.Length);
                        bytes[at] ^= (byte)(1 << random.Next(8));
                    }
                    break;
                default: // a run of random bytes spliced in
                    int where = random.Next(original.Length);
                    var junk = new byte[random.Next(1, 40)];
                    random.NextBytes(junk);
                    bytes = original.Take(where).Concat(junk).Concat(original.Skip(where)).ToArray();
                    break;
            }
            var data = new MidiData();
            try
            {
                MidiParser.ParseNotesData(bytes, data);
                parsed++;
                Assert.NotNull(data.notesData);
                foreach (var list in data.notesData.Values)
                    foreach (var n in list)
                    {
                        Assert.InRange(n.nodeID, 0, 127);
                        Assert.InRange(n.volume, 0f, 1f);
                        Assert.True(n.tickAppear >= 0 && n.durationInTick >= 0);
                    }
            }
            catch (MidiFormatException)
            {
                refused++;
                Assert.Null(data.notesData);
            }
        }
        // Both outcomes must really happen, or the mutations test nothing.
        Assert.True(parsed > 100 && refused > 100, $"parsed {parsed}, refused {refused}");
    }
}
