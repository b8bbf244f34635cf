namespace Varnel.Tonrow.TuneModel;

/// <summary>
/// How well the importer's streams (TuneNotes.Streams) keep to one part, for fitting their costs
/// (--streams 1): of the links from a stream's note to its next, the share within one part; of the
/// tune's steps from one note to its next, the share the streams keep in one stream; and the links
/// between the tune and another part, as a share of the tune's steps.
/// </summary>
internal static class StreamReport
{
    public static void Print(List<Song> songs)
    {
        long notes = 0, streams = 0, links = 0, within = 0, crossing = 0, steps = 0, kept = 0;
        foreach (var song in songs)
        {
            var stream = song.Streams;
            int Part(int i) => song.Tune[i] ? 0 : song.Bridge[i] ? 1 : 2;
            var last = new Dictionary<int, int>();
            int tune = -1;
            for (int i = 0; i < stream.Length; i++)
            {
                if (last.TryGetValue(stream[i], out int j))
                {
                    links++;
                    if (Part(i) == Part(j)) within++;
                    else if (Part(i) == 0 || Part(j) == 0) crossing++;
                }
                else streams++;
                last[stream[i]] = i;
                if (!song.Tune[i]) continue;
                if (tune >= 0) { steps++; if (stream[tune] == stream[i]) kept++; }
                tune = i;
            }
            notes += stream.Length;
        }
        Console.WriteLine($"streams: {(double)streams / songs.Count:F0} a song, {(double)notes / streams:F1} notes each; links within a part {(double)within / links:P1}; " +
                          $"the tune's steps kept in one stream {(double)kept / steps:P1}; links between the tune and another part {(double)crossing / steps:P1} of the tune's steps");
    }
}
