using System.Globalization;
using Varnel.Tonrow.Songs;

namespace Varnel.Tonrow.TuneModel;

/// <summary>
/// Fits the models the importer finds a tune by, on piano arrangements of pop songs whose tracks say
/// which part is the tune (MELODY, BRIDGE, PIANO, as POP909 has them): which part of a file is the tune
/// (TuneParts: a conditional logit over each file's parts) and the tune inside one part (TuneNotes:
/// every note of the file merged into one part, as a piano cover has them, scored by the boosted trees
/// of each look). Both are reported held out, by song, before the final fit on every song.
///
///   dotnet run -c Release --project tools/Tonrow.TuneModel -- --dir ../shared/data/pop909-dev \
///       --cs src/Tonrow/songs/TuneNotes.Trees.cs
/// </summary>
internal static class Program
{
    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: Tonrow.TuneModel --dir FOLDER [--cs FILE] [--folds N] [--looks N] [--trees N] [--depth N] [--sample N] [--rate X] [--biases a,b,...] [--costs leap,cut,restart,lookback] [--songs N] [--report FILE] [--inner-folds N] [--streams 1]");
            return 2;
        }
        var files = Directory.GetFiles(o.Dir, "*.mid").Order(StringComparer.Ordinal).ToList();
        if (o.Songs > 0) files = files.Take(o.Songs).ToList();
        var songs = files.AsParallel().AsOrdered().Select(Song.Load).Where(s => s != null).ToList()!;
        Console.WriteLine($"{songs.Count} songs, {songs.Sum(s => s!.Strikes.Count):N0} notes, {songs.Sum(s => s!.Tune.Count(t => t)):N0} of them the tune");

        if (o.Streams) { StreamReport.Print(songs!); return 0; }
        PartChoice.Report(files, o.Folds);

        var rng = new Random(1);
        var order = Enumerable.Range(0, songs.Count).OrderBy(_ => rng.Next()).ToList();
        var held = new List<Figures>();
        for (int fold = 0; fold < o.Folds; fold++)
        {
            var test = order.Where((_, k) => k % o.Folds == fold).Select(i => songs[i]!).ToList();
            var train = order.Where((_, k) => k % o.Folds != fold).Select(i => songs[i]!).ToList();
            var looks = Looks.Fit(train, o, new Random(2 + fold));
            var figures = test.AsParallel().Select(s => Figures.Of(s, looks, o.Biases, o.Costs)).ToList();
            held.AddRange(figures);
            Console.WriteLine($"fold {fold + 1}: {Figures.Summary(figures)}");
        }
        if (held.Count > 0) Console.WriteLine($"held out ({o.Folds}-fold, {held.Count} songs): {Figures.Summary(held)}");
        var final = Looks.Fit(songs!, o, new Random(2));
        var inSample = songs.AsParallel().AsOrdered().Select(s => Figures.Of(s!, final, o.Biases, o.Costs)).ToList();
        Console.WriteLine($"fitted on every song (in sample): {Figures.Summary(inSample)}");
        if (o.Report != null)
            File.WriteAllLines(o.Report, inSample.Concat(held).Select(f => FormattableString.Invariant($"{f.Song}\t{f.Accuracy:F4}\t{f.PitchRecall:F4}\t{f.PrecisionInTune:F4}")));
        if (o.Cs != null) TreesFile.Write(o.Cs, final, o.Biases);
        return 0;
    }
}

internal sealed class Options
{
    public string Dir = "";
    public string? Cs, Report;
    public bool Streams;
    public int Folds = 3, LookCount = 4, Sample = 800, Songs, InnerFolds;
    public Boosting Boost = new();
    public double[] Biases = { 0.5, 1.0, 1.0, 1.5 };
    public TuneNotes.LineCosts Costs = TuneNotes.COSTS;

    public static Options? Parse(string[] args)
    {
        var o = new Options();
        for (int i = 0; i + 1 < args.Length; i += 2)
        {
            string v = args[i + 1];
            int N() => int.Parse(v, CultureInfo.InvariantCulture);
            switch (args[i])
            {
                case "--dir": o.Dir = v; break;
                case "--cs": o.Cs = v; break;
                case "--report": o.Report = v; break;
                case "--folds": o.Folds = N(); break;
                case "--looks": o.LookCount = N(); break;
                case "--inner-folds": o.InnerFolds = N(); break;
                case "--sample": o.Sample = N(); break;
                case "--songs": o.Songs = N(); break;
                case "--streams": o.Streams = v == "1"; break;
                case "--trees": o.Boost.Trees = N(); break;
                case "--depth": o.Boost.Depth = N(); break;
                case "--rate": o.Boost.Rate = double.Parse(v, CultureInfo.InvariantCulture); break;
                case "--costs":
                    var c = v.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray();
                    if (c.Length != 4) return null;
                    o.Costs = new TuneNotes.LineCosts(c[0], c[1], c[2], (int)c[3]);
                    break;
                case "--biases": o.Biases = v.Split(',').Select(x => double.Parse(x, CultureInfo.InvariantCulture)).ToArray(); break;
                default: return null;
            }
        }
        if (o.Dir == "" || args.Length % 2 != 0) return null;
        if (o.Biases.Length < o.LookCount) o.Biases = o.Biases.Concat(Enumerable.Repeat(o.Biases[^1], o.LookCount - o.Biases.Length)).ToArray();
        // The last bias stays the last look's.
        if (o.Biases.Length > o.LookCount) o.Biases = o.Biases.Take(o.LookCount - 1).Append(o.Biases[^1]).ToArray();
        return o;
    }
}

/// <summary>One file merged into one part, as the importer strikes it, with which strikes are MELODY notes.</summary>
internal sealed record Song(string Name, int Division, List<MidiPiece.Note> Strikes, bool[] Tune, bool[] Bridge, double[][] Rows, double TicksPerSecond)
{
    public int[] Streams { get; init; } = TuneNotes.Streams(Strikes, Division);

    public static Song? Load(string path)
    {
        MidiPiece piece;
        try { piece = MidiPiece.Read(File.ReadAllBytes(path)); }
        catch (Exception e) { Console.Error.WriteLine($"{path}: {e.Message}"); return null; }
        var melody = new HashSet<MidiPiece.Note>(ReferenceEqualityComparer.Instance);
        var bridge = new HashSet<MidiPiece.Note>(ReferenceEqualityComparer.Instance);
        var all = new List<MidiPiece.Note>();
        foreach (var part in piece.Parts)
        {
            all.AddRange(part.Notes);
            if (part.TrackName.Trim().Equals("MELODY", StringComparison.OrdinalIgnoreCase)) melody.UnionWith(part.Notes);
            if (part.TrackName.Trim().Equals("BRIDGE", StringComparison.OrdinalIgnoreCase)) bridge.UnionWith(part.Notes);
        }
        if (all.Count == 0 || melody.Count == 0) return null;
        var (sorted, strikes, first) = MelodyLine.Strikes(all);
        var tune = new bool[strikes.Count];
        var counter = new bool[strikes.Count];
        for (int k = 0; k < strikes.Count; k++)
        {
            int end = k + 1 < strikes.Count ? first[k + 1] : sorted.Length;
            for (int i = first[k]; i < end; i++) { tune[k] |= melody.Contains(sorted[i]); counter[k] |= bridge.Contains(sorted[i]); }
        }
        int micros = piece.Tempos.Count > 0 ? piece.Tempos[0].micros : 500000;
        return new Song(Path.GetFileNameWithoutExtension(path), piece.Division, strikes, tune, counter,
            TuneNotes.Features(strikes, piece.Division), piece.Division * 1e6 / micros);
    }

    /// <summary>A note's row for look <paramref name="k"/>: its own features, then (after the first look) those against the line.</summary>
    public double[] Row(int i, double[][]? context) => context == null ? Rows[i] : Rows[i].Concat(context[i]).ToArray();
}

/// <summary>The looks, fitted in turn: each on the lines the looks before it choose on the training songs.</summary>
internal static class Looks
{
    public static (TuneNotes.Forest[] looks, TuneNotes.Forest counter) Fit(List<Song> train, Options o, Random rng)
    {
        var models = new List<TuneNotes.Forest>();
        var contexts = new double[]?[train.Count][];
        // Each look after the first learns from lines as the looks before choose them on songs they were
        // not fitted on (out of fold), as they will on a new file: lines on their own training songs are
        // too good, and the later looks would trust them too much.
        int inner = Math.Max(0, o.InnerFolds);
        var fold = Enumerable.Range(0, train.Count).Select(i => inner > 0 ? i % inner : 0).ToArray();
        // The counter-line score, out of fold on the training songs as well.
        var counterModel = FitCounter(train, o, rng, _ => true);
        var counters = new double[train.Count][];
        for (int f = 0; f < Math.Max(1, inner); f++)
        {
            int held = f;
            var local = inner > 0 ? FitCounter(train, o, rng, s => fold[s] != held) : counterModel;
            Parallel.For(0, train.Count, s =>
            {
                if (inner == 0 || fold[s] == held) counters[s] = CounterOf(train[s], local);
            });
        }
        for (int k = 0; k < o.LookCount; k++)
        {
            var (x, y) = Sample(train, contexts, o.Sample, rng, _ => true);
            var model = o.Boost.Fit(x, y);
            models.Add(model);
            if (k == o.LookCount - 1) break;
            var next = new double[]?[train.Count][];
            for (int f = 0; f < Math.Max(1, inner); f++)
            {
                var local = model;
                if (inner > 0)
                {
                    int held = f;
                    var (fx, fy) = Sample(train, contexts, o.Sample, rng, s => fold[s] != held);
                    local = o.Boost.Fit(fx, fy);
                }
                Parallel.For(0, train.Count, s =>
                {
                    if (inner > 0 && fold[s] != f) return;
                    var song = train[s];
                    var (scores, biased) = (new double[song.Strikes.Count], new double[song.Strikes.Count]);
                    var line = TuneNotes.Look(song.Strikes, song.Division, song.Rows, contexts[s], local, o.Biases[k], o.Costs, scores, biased);
                    next[s] = TuneNotes.Context(song.Strikes, line, biased, song.Division, o.Costs, song.Streams, counters[s]);
                });
            }
            contexts = next;
        }
        return (models.ToArray(), counterModel);
    }

    /// <summary>Whether a note is a counter-line's (BRIDGE, not the tune), from its first-look features.</summary>
    static TuneNotes.Forest FitCounter(List<Song> train, Options o, Random rng, Func<int, bool> take)
    {
        var x = new List<double[]>();
        var y = new List<bool>();
        for (int s = 0; s < train.Count; s++)
        {
            if (!take(s)) continue;
            var song = train[s];
            foreach (int i in Enumerable.Range(0, song.Strikes.Count).OrderBy(_ => rng.Next()).Take(o.Sample)) { x.Add(song.Rows[i]); y.Add(song.Bridge[i] && !song.Tune[i]); }
        }
        return o.Boost.Fit(x, y);
    }

    static double[] CounterOf(Song song, TuneNotes.Forest counter) => song.Rows.Select(r => counter.Score(r, null)).ToArray();

    static (List<double[]> x, List<bool> y) Sample(List<Song> train, double[]?[][] contexts, int sample, Random rng, Func<int, bool> take)
    {
        var x = new List<double[]>();
        var y = new List<bool>();
        for (int s = 0; s < train.Count; s++)
        {
            if (!take(s)) continue;
            var song = train[s];
            foreach (int i in Enumerable.Range(0, song.Strikes.Count).OrderBy(_ => rng.Next()).Take(sample)) { x.Add(song.Row(i, contexts[s])); y.Add(song.Tune[i]); }
        }
        return (x, y);
    }

    /// <summary>The line the importer's tiles would follow, and which of its notes it takes for the tune.</summary>
    public static (bool[] line, bool[] tune) Run(Song song, (TuneNotes.Forest[] looks, TuneNotes.Forest counter) model, double[] biases, TuneNotes.LineCosts costs)
    {
        var (line, scores) = TuneNotes.Run(song.Strikes, song.Division, song.Rows, song.Streams, model.looks, model.counter, biases, costs);
        return (line, line.Select((c, i) => c && scores[i] > 0).ToArray());
    }
}
