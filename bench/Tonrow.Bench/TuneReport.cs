/*
 * Measures how well the importer keeps a song's melody and how long an import takes, and can check
 * the figures against an earlier run of run.py. Run reads the arguments, picks the songs and takes
 * each variant in turn: Measure makes one SongRow per song, Summarise prints the rows and turns
 * them into JSON, and Compare sets them against the other results. A song that fails becomes a row
 * with an Error, so one bad file does not end the run. The timed imports share one process-wide
 * warm-up flag.
 */
using System.Diagnostics;
using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Varnel.Platform;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Tests.Songs;

namespace Varnel.Tonrow.Bench;

/// <summary>
/// Does an imported song's chart follow its tune? The POP909 chart bench run in process: per song, a
/// copy that hides which track is the tune (made as tools/chart-bench/run.py makes it), imported as
/// --add-song imports a file, its tiles compared with the original MELODY notes.
/// <code>tune [--variant blind|band|merged|merged-keepch|named|all] [--pop909-dir DIR] [--songs N] [--only 001,004]
///      [--seed 909] [--out FILE.json] [--keep DIR] [--compare RESULTS.json]</code>
/// </summary>
public static class TuneReport
{
    public const string DataEnv = "TONROW_POP909_DIR";
    /// <summary>
    /// Used when no --variant is given, and also what "all" expands to; merged-keepch and named run
    /// only when asked for by name.
    /// </summary>
    static readonly string[] DefaultVariants = { "blind", "band", "merged" };

    /// <summary>
    /// A failed song has Error set and Chart null, with zeros for the figures that were not
    /// reached, so statistics must filter on Chart first. Copy is null only when no copy was made,
    /// which Compare relies on.
    /// </summary>
    sealed record SongRow(string Song, ChartFigures Chart, double NoteAccuracy, double ImportMs, string Error, byte[] Copy);

    /// <summary>
    /// Returns the exit code: 2 for bad arguments, a missing folder or missing songs, 1 when a song
    /// failed or disagreed with the compared results, 0 otherwise.
    /// </summary>
    public static int Run(string[] args)
    {
        var variants = DefaultVariants.ToList();
        string dir = null, only = null, outFile = null, keep = null, compare = null;
        int songs = 0, seed = 909;
        // int.Parse throws FormatException for "--songs ten" and OverflowException for a number
        // beyond int, so both end in the usage text like an unknown argument.
        try
        {
            for (int i = 0; i < args.Length; i++)
            {
                // Moves i on to the value, so the loop does not read it as an option. When there
                // is no value, i has not moved and the message names the option itself.
                string Next() => i + 1 < args.Length ? args[++i] : throw new ArgumentException(args[i] + " needs a value");
                switch (args[i])
                {
                    case "--variant":
                        string v = Next();
                        variants = v == "all" ? DefaultVariants.ToList() : v.Split(',').ToList();
                        foreach (var name in variants)
                            if (Array.IndexOf(Pop909Variants.Names, name) < 0) throw new ArgumentException($"no variant '{name}' (blind, band, merged, merged-keepch, named, all)");
                        break;
                    case "--pop909-dir": dir = Next(); break;
                    case "--songs": songs = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--only": only = Next(); break;
                    case "--seed": seed = int.Parse(Next(), CultureInfo.InvariantCulture); break;
                    case "--out": outFile = Next(); break;
                    case "--keep": keep = Next(); break;
                    case "--compare": compare = Next(); break;
                    default: throw new ArgumentException("unknown argument " + args[i]);
                }
            }
            // The default is three variants, so --compare also needs an explicit --variant with a
            // single name.
            if (compare != null && variants.Count != 1) throw new ArgumentException("--compare takes one run.py result, of one --variant");
        }
        catch (Exception e) when (e is ArgumentException or FormatException or OverflowException)
        {
            Console.Error.WriteLine("tune: " + e.Message);
            Console.Error.WriteLine("usage: tune [--variant blind|band|merged|merged-keepch|named|all] [--pop909-dir DIR] [--songs N] [--only 001,004] [--seed 909] [--out FILE.json] [--keep DIR] [--compare RESULTS.json]");
            return 2;
        }

        dir = DataDir(dir);
        if (!Directory.Exists(dir))
        {
            Console.Error.WriteLine($"tune: no POP909 folder at {dir} (--pop909-dir DIR or {DataEnv})");
            return 2;
        }
        // The sort matters for more than looks: GetFiles promises no order, and the sample drawn
        // below depends on the order of this list as well as on the seed. The length test is
        // needed because All is true for an empty name.
        var every = Directory.GetFiles(dir, "*.mid").Select(f => Path.GetFileNameWithoutExtension(f)).Where(n => n.Length > 0 && n.All(char.IsAsciiDigit)).Order(StringComparer.Ordinal).ToList();
        List<string> chosen;
        // --only wins over --songs, and its numbers are padded to the file names: "1, 4" gives 001
        // and 004. Without it, a --songs of zero or less, or at least the number of songs there,
        // takes them all.
        if (only != null) chosen = only.Split(',').Select(s => s.Trim().PadLeft(3, '0')).ToList();
        else if (songs <= 0 || songs >= every.Count) chosen = every;
        else chosen = new PyRandom(seed).Sample(every, songs).Order(StringComparer.Ordinal).ToList();
        // Names from --only have not been checked against the folder yet; stopping here is clearer
        // than a failed read further down.
        var missing = chosen.Where(s => !File.Exists(Path.Combine(dir, s + ".mid"))).ToList();
        if (missing.Count > 0)
        {
            Console.Error.WriteLine($"tune: no {string.Join(", ", missing.Select(s => s + ".mid"))} in {dir}");
            return 2;
        }
        Console.Error.WriteLine($"{chosen.Count} of {every.Count} songs of {dir}, variants {string.Join(", ", variants)}, seed {seed}");

        Log.ToConsole = false;  // as --add-song: what the importer logs is not the report
        // Read once and shared, so several variants of a song start from the same bytes without
        // reading the file again.
        var originals = chosen.ToDictionary(s => s, s => File.ReadAllBytes(Path.Combine(dir, s + ".mid")));
        var summaries = new JsonArray();
        int failed = 0, disagreements = 0;
        string temp = Directory.CreateTempSubdirectory("tonrow-tune-").FullName;
        try
        {
            foreach (var variant in variants)
            {
                // The "files" level mirrors the layout Compare expects under run.py's work folder.
                // With --keep the copies go there and outlive the run, as the finally block
                // deletes only the temporary folder.
                string work = Path.Combine(keep ?? temp, variant, "files");
                Directory.CreateDirectory(work);
                // ToList runs the imports here, once. Left lazy, each later pass over the rows
                // would import every song again.
                var rows = chosen.Select(s => Measure(s, originals[s], variant, seed, work)).ToList();
                failed += rows.Count(r => r.Error != null);
                summaries.Add(Summarise(variant, rows));
                if (compare != null) disagreements += Compare(compare, rows);
            }
        }
        finally
        {
            // A folder that cannot be deleted is reported but does not change the exit code.
            try { Directory.Delete(temp, true); }
            catch (IOException e) { Console.Error.WriteLine($"tune: {temp} stays: {e.Message}"); }
        }
        if (outFile != null)
        {
            var json = new JsonObject { ["pop909_dir"] = dir, ["seed"] = seed, ["variants"] = summaries };
            AtomicFile.WriteAllBytes(outFile, System.Text.Encoding.UTF8.GetBytes(json.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        }
        return failed + disagreements > 0 ? 1 : 0;
    }

    /// <summary>The POP909 folder: the one named, else $TONROW_POP909_DIR, else ../shared/data/pop909-dev beside the repository.</summary>
    public static string DataDir(string named = null) =>
        named ?? (Environment.GetEnvironmentVariable(DataEnv) is { Length: > 0 } env ? env
            : Path.GetFullPath(Path.Combine(SongPaths.RepoRoot, "..", "shared", "data", "pop909-dev")));

    /// <summary>One song: its copy written where --add-song would read it, imported, the chart measured.</summary>
    static SongRow Measure(string song, byte[] original, string variant, int seed, string work)
    {
        // Declared outside the try so that the catch can still hand over a copy made before the
        // failure.
        byte[] copy = null;
        try
        {
            var reference = new TuneReference(original);
            if (reference.MelodyNotes == 0) return new SongRow(song, null, 0, 0, "the original has no MELODY notes", null);
            copy = Pop909Variants.Make(original, song, variant, seed).file;
            string path = Path.Combine(work, $"song-{song}.mid");
            File.WriteAllBytes(path, copy);
            var (import, ms) = Import(path);
            // The time and the copy are kept for a refused import, so Compare can still check the
            // copy's bytes.
            if (import.Result == null) return new SongRow(song, null, 0, ms, $"import failed: {import.Detail}", copy);
            byte[] songFile = import.Result.SongFile;
            File.WriteAllBytes(Path.Combine(work, $"song-{song}.song.mid"), songFile);  // kept with --keep, to inspect
            var chart = reference.Measure(TuneReference.ChartOf(songFile, copy));
            return new SongRow(song, chart, reference.NoteAccuracy(songFile), ms, null, copy);
        }
        catch (Exception e)
        {
            // A fault of the file, of the importer or of this bench: named, and the run goes on, as in run.py.
            return new SongRow(song, null, 0, 0, $"{e.GetType().Name}: {e.Message}", copy);
        }
    }

    /// <summary>
    /// Set only after the untimed import returns: if that one throws, the next call warms up again.
    /// </summary>
    static bool _warm;

    /// <summary>
    /// --add-song's own import of a file (its checks, its read, SongImporter), the song kept in memory
    /// rather than in a data folder. The first import of the process runs once untimed, so the times are
    /// those of a warm importer.
    /// </summary>
    public static (OwnSongImport import, double ms) Import(string path)
    {
        if (!_warm) { new OwnSongImport(path).Run(_ => false); _warm = true; }
        var clock = Stopwatch.StartNew();
        var import = new OwnSongImport(path).Run(_ => false);
        return (import, clock.Elapsed.TotalMilliseconds);
    }

    /// <summary>
    /// Medians, quantiles and the follows share cover imported songs only, since the zeros of
    /// failed rows would pull them down. Failed songs are listed by name and stay in the JSON rows.
    /// </summary>
    static JsonObject Summarise(string variant, List<SongRow> rows)
    {
        var ok = rows.Where(r => r.Chart != null).ToList();
        int follows = ok.Count(r => r.Chart.Follows);
        var acc = ok.Select(r => r.NoteAccuracy).ToList();
        var ms = ok.Select(r => r.ImportMs).ToList();
        Console.WriteLine($"\n=== tune: variant {variant}, {rows.Count} songs, {ok.Count} imported ===");
        // With no imported song there is no slowest row to name and the percentage would divide by
        // zero.
        if (ok.Count > 0)
        {
            var slow = ok.MaxBy(r => r.ImportMs);
            Console.WriteLine(Invariant($"follows its tune (pitch recall >= {ChartFigures.FOLLOWS} and Ptune >= {ChartFigures.FOLLOWS}): {follows} of {ok.Count} = {100.0 * follows / ok.Count:0.0} %"));
            Console.WriteLine(Invariant($"note-level melody accuracy: median {Median(acc):0.000}, p10 {Quantile(acc, 0.1):0.000}"));
            Console.WriteLine(Invariant($"medians: pitch recall {Median(ok.Select(r => r.Chart.PitchRecall)):0.000}, Ptune {Median(ok.Select(r => r.Chart.PrecisionInTune)):0.000}, precision {Median(ok.Select(r => r.Chart.Precision)):0.000}, recall {Median(ok.Select(r => r.Chart.Recall)):0.000}"));
            // Times are in milliseconds apart from the total, which is divided by 1000 to give
            // seconds.
            Console.WriteLine(Invariant($"import in process (--add-song's read and import, warm): median {Median(ms):0.0} ms, p90 {Quantile(ms, 0.9):0.0} ms, max {slow.ImportMs:0.0} ms (song {slow.Song}), all {ms.Sum() / 1000:0.0} s"));
        }
        foreach (var r in rows.Where(r => r.Error != null)) Console.WriteLine($"  failed {r.Song}: {r.Error}");
        // The zero guards are needed because Median gives NaN for an empty list, which the JSON
        // writer refuses by default. A median of 0 can therefore mean that nothing was imported,
        // so read it together with "imported". The share runs from 0 to 1 while the console shows
        // a percentage: 45 of 60 is 0.75 here and 75.0 % there.
        return new JsonObject
        {
            ["variant"] = variant, ["songs"] = rows.Count, ["imported"] = ok.Count, ["follows"] = follows,
            ["follows_share"] = ok.Count == 0 ? 0 : Math.Round((double)follows / ok.Count, 4),
            ["note_accuracy_median"] = acc.Count == 0 ? 0 : Math.Round(Median(acc), 4),
            ["import_ms_median"] = ms.Count == 0 ? 0 : Math.Round(Median(ms), 2),
            ["rows"] = new JsonArray(rows.Select(r => (JsonNode)new JsonObject
            {
                ["song"] = r.Song, ["error"] = r.Error, ["import_ms"] = Math.Round(r.ImportMs, 2),
                ["note_accuracy"] = r.Chart == null ? null : Math.Round(r.NoteAccuracy, 4),
                ["chart"] = r.Chart == null ? null : JsonSerializer.SerializeToNode(r.Chart),
            }).ToArray()),
        };
    }

    /// <summary>
    /// Holds this run against a run of run.py on the same importer (its --out file): every copy must be
    /// byte for byte the file run.py imported (in its --work folder), every figure of every song the same.
    /// </summary>
    static int Compare(string resultsPath, List<SongRow> rows)
    {
        var results = JsonNode.Parse(File.ReadAllText(resultsPath));
        // The variant in the fallback path comes from the results file, not from this run's
        // arguments.
        string work = (string)results["args"]["work"] ?? "/tmp/pop909/work/" + (string)results["args"]["variant"];
        var theirs = results["songs"].AsArray().ToDictionary(s => (string)s["song"]);
        int sameCopies = 0, sameFigures = 0, bad = 0;
        var notes = new List<string>();
        foreach (var r in rows)
        {
            // Only this run's songs are looked up, so a subset can be held against a full run.py
            // result; songs found only there are not reported.
            if (!theirs.TryGetValue(r.Song, out var t)) { notes.Add($"{r.Song}: not in {resultsPath}"); bad++; continue; }
            string file = Path.Combine(work, "files", $"song-{r.Song}.mid");
            // A song that made no copy here (a damaged original, no MELODY) made none there either.
            bool sameCopy = r.Copy == null ? !File.Exists(file) : File.Exists(file) && File.ReadAllBytes(file).AsSpan().SequenceEqual(r.Copy);
            if (sameCopy) sameCopies++;
            else notes.Add($"{r.Song}: the copy differs from {file}");
            var differ = FiguresDiffer(t["tonrow"], r.Chart);
            if (differ == null) sameFigures++;
            else notes.Add($"{r.Song}: {differ}");
            // A song counts once even when both its copy and its figures differ, though it then
            // leaves two notes.
            if (differ != null || !sameCopy) bad++;
        }
        Console.WriteLine($"against {resultsPath}: copies identical {sameCopies} of {rows.Count}, figures identical {sameFigures} of {rows.Count}");
        // Only the printout is cut: of 25 notes, ten are shown and "15 more" follows, while the
        // returned count stays whole.
        foreach (var n in notes.Take(10)) Console.WriteLine("  " + n);
        if (notes.Count > 10) Console.WriteLine($"  ... {notes.Count - 10} more");
        return bad;
    }

    /// <summary>How run.py's figures of a song (its "tonrow" entry) differ from ours; null when they are the same.</summary>
    static string FiguresDiffer(JsonNode theirs, ChartFigures ours)
    {
        // Failing on both sides counts as agreement; failing on one side only is a difference.
        if (theirs == null || ours == null)
            return (theirs == null) == (ours == null) ? null : $"imported {(ours != null ? "here" : "by run.py")} only";
        var pairs = new (string key, double ours)[]
        {
            ("tiles", ours.Tiles), ("melody_onsets", ours.MelodyOnsets), ("precision", ours.Precision), ("recall", ours.Recall),
            ("pitch_recall", ours.PitchRecall), ("precision_in_tune", ours.PrecisionInTune), ("off_tune", ours.OffTune), ("rest_share", ours.RestShare),
        };
        // The comparison is exact, with no tolerance: 0.30000000000000004 against 0.3 is reported.
        // Every key must be present in the entry, as casting a missing one to double throws.
        var differ = pairs.Where(p => (double)theirs[p.key] != p.ours).Select(p => Invariant($"{p.key} {(double)theirs[p.key]} there, {p.ours} here")).ToList();
        return differ.Count == 0 ? null : string.Join(", ", differ);
    }

    /// <summary>
    /// Keeps the decimal point whatever the machine's locale; a plain interpolated string could
    /// print 0,5.
    /// </summary>
    static string Invariant(FormattableString s) => s.ToString(CultureInfo.InvariantCulture);

    /// <summary>Python's statistics.median.</summary>
    static double Median(IEnumerable<double> values)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        // For 1, 2, 4, 9 h is 2 and the result is (2 + 4) / 2 = 3; for 1, 2, 4 h is 1 and the
        // result is 2.
        int h = v.Count / 2;
        return v.Count % 2 == 1 ? v[h] : (v[h - 1] + v[h]) / 2;
    }

    /// <summary>The chart bench's quantile: linear between the two nearest values.</summary>
    static double Quantile(IEnumerable<double> values, double q)
    {
        var v = values.Order().ToList();
        if (v.Count == 0) return double.NaN;
        // x is a fractional index into the sorted values. For 10, 20, 30, 40, 50 and q 0.1 it is
        // 0.4, so the result lies 0.4 of the way from 10 to 20, at 14.
        double x = q * (v.Count - 1);
        int i = (int)x;
        // At q = 1, or with a single value, there is no next value to lean towards, so the last
        // one is returned as it is.
        return i + 1 >= v.Count ? v[i] : v[i] + (v[i + 1] - v[i]) * (x - i);
    }
}
