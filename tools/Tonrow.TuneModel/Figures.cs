using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.TuneModel;

/// <summary>
/// How one song's line does: the share of its notes rightly marked the tune or not, and whether the
/// line follows the tune as the chart bench asks, taken on the line's onsets (the top pitch of each)
/// in place of the tiles: at least 0.8 of the MELODY onsets on the line with their pitch, and 0.8 of
/// the line's onsets where the tune sings on a MELODY onset. The game's charts come near it; the tune
/// bench (bench/Tonrow.Bench tune) has the real figures.
/// </summary>
internal sealed record Figures(string Song, double Accuracy, double PitchRecall, double PrecisionInTune, int Missed, int TakenBridge, int TakenPiano)
{
    const double FOLLOWS = 0.8, REST_SECONDS = 2.0;
    public bool Follows => PitchRecall >= FOLLOWS && PrecisionInTune >= FOLLOWS;

    public static Figures Of(Song song, (TuneNotes.Forest[] looks, TuneNotes.Forest counter) models, double[] biases, TuneNotes.LineCosts costs)
    {
        var (line, tune) = Looks.Run(song, models, biases, costs);
        var notes = song.Strikes;
        int right = 0, missed = 0, bridge = 0, piano = 0;
        var top = new Dictionary<long, int>();
        var melody = new Dictionary<long, int>();
        for (int i = 0; i < notes.Count; i++)
        {
            if (tune[i] == song.Tune[i]) right++;
            else if (song.Tune[i]) missed++;
            else if (song.Bridge[i]) bridge++;
            else piano++;
            if (line[i]) top[notes[i].Tick] = Math.Max(top.GetValueOrDefault(notes[i].Tick, -1), notes[i].Pitch);
            if (song.Tune[i]) melody[notes[i].Tick] = Math.Max(melody.GetValueOrDefault(notes[i].Tick, -1), notes[i].Pitch);
        }
        // Where the tune sings: its notes, bridged over rests shorter than REST_SECONDS.
        double rest = REST_SECONDS * song.TicksPerSecond;
        var spans = new List<(long start, long end)>();
        for (int i = 0; i < notes.Count; i++)
        {
            if (!song.Tune[i]) continue;
            long s = notes[i].Tick, e = notes[i].SoundsUntil;
            if (spans.Count > 0 && s - spans[^1].end < rest) spans[^1] = (spans[^1].start, Math.Max(spans[^1].end, e));
            else spans.Add((s, e));
        }
        int sings = 0, onTune = 0, span = 0;
        foreach (long t in top.Keys.Order())
        {
            while (span < spans.Count && spans[span].end < t) span++;
            if (span == spans.Count || t < spans[span].start) continue;
            sings++;
            if (melody.ContainsKey(t)) onTune++;
        }
        int pitched = melody.Count(m => top.TryGetValue(m.Key, out int p) && p == m.Value);
        return new Figures(song.Name, (double)right / notes.Count, (double)pitched / Math.Max(1, melody.Count), (double)onTune / Math.Max(1, sings), missed, bridge, piano);
    }

    public static string Summary(IReadOnlyList<Figures> all)
    {
        var acc = all.Select(f => f.Accuracy).Order().ToList();
        return $"errors: missed {all.Sum(f => f.Missed):N0}, bridge taken {all.Sum(f => f.TakenBridge):N0}, piano taken {all.Sum(f => f.TakenPiano):N0}; note accuracy median {acc[acc.Count / 2]:F3}, p10 {acc[acc.Count / 10]:F3}; the line follows the tune in {all.Count(f => f.Follows) / (double)all.Count:P1} " +
               $"(pitch recall median {all.Select(f => f.PitchRecall).Order().ElementAt(all.Count / 2):F3}, in tune {all.Select(f => f.PrecisionInTune).Order().ElementAt(all.Count / 2):F3})";
    }
}
