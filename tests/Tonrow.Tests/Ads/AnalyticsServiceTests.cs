/*
 * Checks the event log that AnalyticsService writes into the data folder, one JSON object to a
 * line. The constructor switches the service on, fixes its clock and collects error lines from the
 * log; the tests then log events and read the file back. The service is static, so its settings
 * are set again for each test and the log handler is removed in Dispose.
 */
using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Analytics;

namespace Varnel.Tonrow.Tests.Ads;

[Collection("World")]
public class AnalyticsServiceTests : IDisposable
{
    readonly AdsWorld _world = new();
    readonly List<string> _errors = new();
    /// <summary>
    /// Kept in a field so that Dispose removes the very delegate that was added; the static event
    /// would otherwise hold on to it after the test.
    /// </summary>
    readonly Action<LogLevel, string> _onLog;

    public AnalyticsServiceTests()
    {
        // The list is locked because log lines may be written from other threads.
        _onLog = (level, line) => { if (level == LogLevel.Error) lock (_errors) _errors.Add(line); };
        Log.LineWritten += _onLog;
        AnalyticsService.EnabledOverride = true;
        // A fixed time lets the test compare the written timestamp exactly, down to its
        // milliseconds (".250Z").
        AnalyticsService.UtcNow = () => new DateTime(2025, 3, 1, 12, 30, 5, 250, DateTimeKind.Utc);
    }

    public void Dispose()
    {
        Log.LineWritten -= _onLog;
        _world.Dispose();
    }

    string FilePath => Path.Combine(_world.DataDir, AnalyticsService.FileName);

    /// <summary>
    /// Clone detaches each element from its JsonDocument, so it does not depend on the document's
    /// lifetime.
    /// </summary>
    List<JsonElement> Lines() => File.ReadAllLines(FilePath).Where(l => l.Length > 0)
        .Select(l => JsonDocument.Parse(l).RootElement.Clone()).ToList();

    [Fact]
    public void Each_event_is_one_json_line_with_its_time_name_and_parameters_appended_after_earlier_runs()
    {
        AnalyticsService.LogEvent("Song start", ("Song_name", "Maple Leaf Rag"));
        AnalyticsService.LogClick("Auto Play");
        // The service lets go of the file here, so the text appended by hand comes after its
        // events.
        AnalyticsService.Close();
        // A later run appends; a line cut short by a crash does not swallow the next event.
        File.AppendAllText(FilePath, "{\"time\":\"2025-03-01T12:");
        AnalyticsService.LogEvent("Level finish", ("song", "x\"y"), ("score", 1234), ("star", 2.5f), ("new_best", true), ("none", null));

        var raw = File.ReadAllLines(FilePath);
        // Two events, the cut-off text and the new event make four lines. The cut-off text has no
        // line end, so the service must start a new line before writing.
        Assert.Equal(4, raw.Length);
        Assert.ThrowsAny<JsonException>(() => JsonDocument.Parse(raw[2]));
        var lines = raw.Where((_, i) => i != 2).Select(l => JsonDocument.Parse(l).RootElement).ToList();

        Assert.Equal("2025-03-01T12:30:05.250Z", lines[0].GetProperty("time").GetString());
        Assert.Equal("Song start", lines[0].GetProperty("name").GetString());
        Assert.Equal("Maple Leaf Rag", lines[0].GetProperty("params").GetProperty("Song_name").GetString());
        Assert.Equal("Click", lines[1].GetProperty("name").GetString());
        Assert.Equal("Auto Play", lines[1].GetProperty("params").GetProperty("item").GetString());
        var p = lines[2].GetProperty("params");
        Assert.Equal("x\"y", p.GetProperty("song").GetString());
        Assert.Equal(1234, p.GetProperty("score").GetInt32());
        Assert.Equal(2.5, p.GetProperty("star").GetDouble());
        Assert.True(p.GetProperty("new_best").GetBoolean());
        Assert.Equal(JsonValueKind.Null, p.GetProperty("none").ValueKind);
    }

    [Fact]
    public void A_full_disk_is_logged_once_the_events_are_dropped_and_writing_resumes_when_space_returns()
    {
        // On Linux, every write to /dev/full fails with "no space left", which stands for a full
        // disk without filling one.
        File.CreateSymbolicLink(FilePath, "/dev/full");
        for (int i = 0; i < 5; i++) AnalyticsService.LogEvent("lost", ("i", i));
        Assert.Equal(5, AnalyticsService.Dropped);
        Assert.Single(_errors, e => e.Contains("[Analytics]"));

        // Removing the link lets the next event create an ordinary file at the same path.
        File.Delete(FilePath);
        AnalyticsService.LogEvent("kept");
        AnalyticsService.LogEvent("kept too");

        Assert.Equal(new[] { "kept", "kept too" }, Lines().Select(l => l.GetProperty("name").GetString()));
        Assert.Single(_errors, e => e.Contains("[Analytics]"));
    }

    [Fact]
    public void The_analytics_off_flag_writes_nothing()
    {
        // The constructor forced the service on; null removes that override so that the
        // command-line option decides.
        AnalyticsService.EnabledOverride = null;
        GameBoot.Start(GameOptions.Parse(new[] { "--analytics", "off" }));
        AnalyticsService.LogEvent("Song start", ("Song_name", "x"));
        Assert.False(File.Exists(FilePath));

        GameBoot.Start(GameOptions.Parse(new[] { "--analytics", "on" }));
        AnalyticsService.LogEvent("Song start", ("Song_name", "x"));
        Assert.Single(Lines());
    }
}
