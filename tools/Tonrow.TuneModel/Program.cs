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
public static class Program
{
    /// <summary>The training songs and <paramref name="copies"/> varied copies of each (a pitch of a copy past the keyboard is clamped).</summary>
    static List<Song> Varied(List<Song> songs, int copies, int seed)
    {
        if (copies <= 0) return songs;
        var rng = new Random(100 + seed);
        var seeds = songs.SelectMany(s => Enumerable.Range(0, copies).Select(_ => (s, rng.Next()))).ToList();
        return songs.Concat(seeds.AsParallel().AsOrdered().Select(x => x.s.Varied(new Random(x.Item2)))).ToList();
    }

    public static int Main(string[] args)
    {
        var o = Options.Parse(args);
        if (o == null)
        {
            Console.Error.WriteLine("usage: Tonrow.TuneModel --dir FOLDER [--cs FILE] [--folds N] [--looks N] [--trees N] [--depth N] [--sample N] [--rate X] [--biases a,b,...] [--costs leap,cut,restart,lookback] [--songs N] [--report FILE] [--inner-folds N] [--streams 1] [--augment N]");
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
            var train = Varied(order.Where((_, k) => k % o.Folds != fold).Select(i => songs[i]!).ToList(), o.Augment, fold);
            var looks = Looks.Fit(train, o, new Random(2 + fold));
            var figures = test.AsParallel().Select(s => Figures.Of(s, looks, o.Biases, o.Costs)).ToList();
            held.AddRange(figures);
            Console.WriteLine($"fold {fold + 1}: {Figures.Summary(figures)}");
        }
        if (held.Count > 0) Console.WriteLine($"held out ({o.Folds}-fold, {held.Count} songs): {Figures.Summary(held)}");
        var final = Looks.Fit(Varied(songs!, o.Augment, -1), o, new Random(2));
        var inSample = songs.AsParallel().AsOrdered().Select(s => Figures.Of(s!, final, o.Biases, o.Costs)).ToList();
        Console.WriteLine($"fitted on every song (in sample): {Figures.Summary(inSample)}");
        if (o.Report != null)
            File.WriteAllLines(o.Report, inSample.Concat(held).Select(f => FormattableString.Invariant($"{f.Song}\t{f.Accuracy:F4}\t{f.PitchRecall:F4}\t{f.PrecisionInTune:F4}")));
        if (o.Cs != null) TreesFile.Write(o.Cs, final, o.Biases);
        return 0;
    }
}

public sealed class Options
{
    public string Dir = "";
    public string? Cs, Report;
    public bool Streams;
    public int Folds = 3, LookCount = 4, Sample = 800, Songs, InnerFolds, Augment;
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
                case "--augment": o.Augment = N(); break;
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
public sealed record Song(string Name, int Division, List<MidiPiece.Note> Strikes, bool[] Tune, bool[] Bridge, double[][] Rows, double TicksPerSecond)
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

    /// <summary>
    /// The same song played otherwise: moved a few semitones, louder or softer throughout (and the
    /// loudness spread a little wider or narrower), so the trees learn what holds in any key and at
    /// any loudness rather than where these files happen to lie.
    /// </summary>
    public Song Varied(Random rng)
    {
        int shift = rng.Next(-5, 6);
        double scale = 0.8 + 0.4 * rng.NextDouble();
        int offset = rng.Next(-15, 16);
        var notes = Strikes.Select(n => new MidiPiece.Note
        {
            Tick = n.Tick, Length = n.Length, SourceTick = n.SourceTick,
            Pitch = Math.Clamp(n.Pitch + shift, 0, 127),
            Velocity = Math.Clamp((int)Math.Round(64 + (n.Velocity - 64) * scale) + offset, 1, 127),
        }).ToList();
        return this with { Name = Name + "~", Strikes = notes, Rows = TuneNotes.Features(notes, Division), Streams = TuneNotes.Streams(notes, Division) };
    }

    /// <summary>A note's row for look <paramref name="k"/>: its own features, then (after the first look) those against the line.</summary>
    public double[] Row(int i, double[][]? context) => context == null ? Rows[i] : Rows[i].Concat(context[i]).ToArray();
}

/// <summary>The looks, fitted in turn: each on the lines the looks before it choose on the training songs.</summary>
public static class Looks
{
    public static (Boosting.Model[] looks, Boosting.Model counter) Fit(List<Song> train, Options o, Random rng)
    {
        var models = new List<Boosting.Model>();
        var contexts = new double[]?[train.Count][];
        // Each look after the first learns from lines as the looks before choose them on songs they were
        // not fitted on (out of fold), as they will on a new file: lines on their own training songs are
        // too good, and the later looks would trust them too much.
        int inner = Math.Max(0, o.InnerFolds);
        // A song and its varied copies share a fold.
        var folds = train.Select(s => s.Name.TrimEnd('~')).Distinct().Select((name, i) => (name, i)).ToDictionary(x => x.name, x => x.i);
        var fold = train.Select(s => inner > 0 ? folds[s.Name.TrimEnd('~')] % inner : 0).ToArray();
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
                    var (line, _, biased) = Apply(train[s], local, contexts[s], o.Biases[k], o.Costs);
                    next[s] = TuneNotes.Context(train[s].Strikes, line, biased, train[s].Division, o.Costs, train[s].Streams, counters[s]);
                });
            }
            contexts = next;
        }
        return (models.ToArray(), counterModel);
    }

    /// <summary>Whether a note is a counter-line's (BRIDGE, not the tune), from its first-look features.</summary>
    static Boosting.Model FitCounter(List<Song> train, Options o, Random rng, Func<int, bool> take)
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

    public static double[] CounterOf(Song song, Boosting.Model counter) => song.Rows.Select(r => counter.Score(r)).ToArray();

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

    public static (bool[] line, double[] scores, double[] biased) Apply(Song song, Boosting.Model model, double[][]? context, double bias, TuneNotes.LineCosts costs)
    {
        int n = song.Strikes.Count;
        var scores = new double[n];
        var biased = new double[n];
        for (int i = 0; i < n; i++)
        {
            scores[i] = model.Score(song.Row(i, context));
            biased[i] = scores[i] + bias;
        }
        return (TuneNotes.Choose(song.Strikes, biased, song.Division, costs), scores, biased);
    }

    /// <summary>The line the importer's tiles would follow, and which of its notes it takes for the tune.</summary>
    public static (bool[] line, bool[] tune) Run(Song song, (Boosting.Model[] looks, Boosting.Model counter) model, double[] biases, TuneNotes.LineCosts costs)
    {
        var (models, counterModel) = model;
        var counter = CounterOf(song, counterModel);
        double[][]? context = null;
        bool[] line = Array.Empty<bool>();
        double[] scores = Array.Empty<double>();
        for (int k = 0; k < models.Length; k++)
        {
            (line, scores, var biased) = Apply(song, models[k], context, biases[k], costs);
            if (k < models.Length - 1) context = TuneNotes.Context(song.Strikes, line, biased, song.Division, costs, song.Streams, counter);
        }
        return (line, line.Select((c, i) => c && scores[i] > 0).ToArray());
    }
}
