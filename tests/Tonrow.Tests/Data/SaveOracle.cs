using System.Text.RegularExpressions;
using Varnel.Platform;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// Holds a data folder against what the game said it saved there in one launch: each file must be
/// the last save the log reports done ("[Saves] saved NAME DIGEST"), or one reported begun after it
/// ("[Saves] writing ...") that a kill caught between the rename and its "saved" line; a file with no
/// save reported done must be as it was before the launch (a damage done on purpose included).
/// </summary>
static class SaveOracle
{
    static readonly Regex Line = new(@"\[Saves\] (writing|saved) (.+) ([0-9a-f]{16})$", RegexOptions.CultureInvariant);

    /// <summary>The digest of each file as it is now; null for a missing file.</summary>
    public static Dictionary<string, string> Snapshot(string dir, IEnumerable<string> files) =>
        files.ToDictionary(f => f, f => DigestOf(Path.Combine(dir, f)));

    static string DigestOf(string path) => File.Exists(path) ? SaveReport.Digest(File.ReadAllBytes(path)) : null;

    /// <summary>The log's length now: where the next launch's lines begin.</summary>
    public static long LogLength(string log) => File.Exists(log) ? new FileInfo(log).Length : 0;

    /// <summary>The log's lines written from <paramref name="from"/> on.</summary>
    public static string[] LogSince(string log, long from)
    {
        if (!File.Exists(log)) return Array.Empty<string>();
        using var fs = new FileStream(log, FileMode.Open, FileAccess.Read, FileShare.ReadWrite);
        fs.Seek(from, SeekOrigin.Begin);
        using var reader = new StreamReader(fs);
        return reader.ReadToEnd().Split('\n', StringSplitOptions.RemoveEmptyEntries).Select(l => l.TrimEnd('\r')).ToArray();
    }

    /// <summary>
    /// How the files of <paramref name="before"/> in <paramref name="dir"/> differ from what <paramref name="logLines"/> report
    /// saved; empty when they agree. <paramref name="caught"/>: the files whose save was begun and not reported done
    /// (a kill caught it), <paramref name="renamed"/> of them already holding it.
    /// </summary>
    public static List<string> Check(string dir, Dictionary<string, string> before, IEnumerable<string> logLines, out int caught, out int renamed)
    {
        caught = renamed = 0;
        var reports = new Dictionary<string, List<(bool done, string digest)>>();
        foreach (var line in logLines)
        {
            var m = Line.Match(line);
            if (!m.Success) continue;
            string file = m.Groups[2].Value;
            if (!reports.TryGetValue(file, out var list)) reports[file] = list = new();
            list.Add((m.Groups[1].Value == "saved", m.Groups[3].Value));
        }
        var wrong = new List<string>();
        foreach (var (file, was) in before)
        {
            var list = reports.GetValueOrDefault(file) ?? new();
            int last = list.FindLastIndex(e => e.done);
            string expected = last >= 0 ? list[last].digest : was;
            var inFlight = list.Skip(last + 1).Where(e => !e.done).Select(e => e.digest).ToList();
            string now = DigestOf(Path.Combine(dir, file));
            if (inFlight.Count > 0) caught++;
            if (now != expected && inFlight.Contains(now)) renamed++;
            if (now == expected || inFlight.Contains(now)) continue;
            var saved = list.Where(e => e.done).Select(e => e.digest).ToList();
            int at = now == null ? -1 : saved.LastIndexOf(now);
            string holds = now == null ? "no file"
                : at >= 0 ? $"save {at + 1} of the {saved.Count} it reported done ({now})"
                : now == was ? $"the file as it was before the launch ({now})"
                : $"a content no save reported ({now})";
            string wanted = last >= 0 ? $"save {saved.Count} of {saved.Count} ({expected})" : $"the file as it was before the launch ({expected ?? "none"})";
            if (inFlight.Count > 0) wanted += $" or the one being written ({string.Join(", ", inFlight)})";
            wrong.Add($"{file} holds {holds}, not {wanted}");
        }
        return wrong;
    }
}
