using System.Text.Json;
using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Rewards.Achievements;
using Varnel.Tonrow.Tests.Platform;
using Xunit.Abstractions;

namespace Varnel.Tonrow.Tests.Data;

/// <summary>
/// The real program on one data folder, launched again and again for demo sessions
/// (<c>--headless --autoplay</c>), killed with SIGKILL at random moments, with a random data file
/// damaged between some launches. After every launch each data file must be what the game's log says
/// it last saved there (or the save a kill caught half done; a file it did not save stays as the launch
/// found it), and the folder is read back as the next start-up reads it: coins, starts, profile and
/// achievements never go backwards, except the values of a file that was damaged on purpose, and then
/// the game has kept the damaged file as a ".corrupt" copy.
/// A short soak runs with the tests; TONROW_SOAK_RUNS=200 (and TONROW_SOAK_SEED) runs a long one.
/// </summary>
[Collection("World")]
public class SoakTests
{
    readonly ITestOutputHelper _out;
    public SoakTests(ITestOutputHelper output) { _out = output; }

    /// <summary>What one launch left, as the game reads it back.</summary>
    sealed record State(int Coins, int Starts, int ProfileVersion, Dictionary<string, (int score, int stars)> Best,
        HashSet<string> Bought, Dictionary<string, int> Counters, HashSet<string> Unlocked, HashSet<string> Claimed);

    // The files a damage picks from, and whether the game always notices a damage of that file
    // (JSON that no longer parses) and keeps the copy; the achievement texts may still read.
    static readonly (string file, bool noticed)[] Targets =
    {
        ("user_data", true), ("prefs.json", true), ("game_state_data", true),
        ("achievement_data", false), ("achievement_data_property", false),
        ("achievement_data_dump", false), ("achievement_data_property_dump", false),
    };

    [Fact]
    public void Launches_kills_and_damaged_files_never_lose_what_was_saved()
    {
        int runs = int.TryParse(Environment.GetEnvironmentVariable("TONROW_SOAK_RUNS"), out int r) && r > 0 ? r : 6;
        int seed = int.TryParse(Environment.GetEnvironmentVariable("TONROW_SOAK_SEED"), out int s) ? s : 20250314;
        var rng = new Random(seed);
        string dir = FreshEngine.NewDataDir("soak");
        string log = Path.Combine(dir, "tonrow.log");
        int kills = 0, damages = 0, finished = 0, backwards = 0, saves = 0, midSave = 0, midSaveRenamed = 0;
        // How long a session lasts, from launch to its own end (about a second on a quiet machine), until one is measured.
        int sessionMs = 3000;
        var damagedFiles = new Dictionary<string, int>();
        try
        {
            State before = null;
            for (int run = 0; run < runs; run++)
            {
                // Damage after a first session, on about a third of the launches; the preferences, the profile and
                // the achievement definitions are always among them.
                (string file, bool noticed, byte[] bytes) damage = default;
                string forced = run switch { 1 => "prefs.json", 3 => "user_data", 5 => "achievement_data", _ => null };
                if (forced != null || (run > 0 && rng.NextDouble() < 0.33)) damage = Damage(dir, rng, forced);
                if (damage.file != null) { damages++; damagedFiles[damage.file] = damagedFiles.GetValueOrDefault(damage.file) + 1; }

                // What the launch finds, held against what it says it saved once it is over.
                var found = SaveOracle.Snapshot(dir, Targets.Select(t => t.file));
                long logFrom = SaveOracle.LogLength(log);

                // A kill on about half of the launches (always on the third and the fifth), at a random moment of the session.
                bool kill = run == 2 || run == 4 || (run != runs - 1 && rng.NextDouble() < 0.5);
                var clock = System.Diagnostics.Stopwatch.StartNew();
                using (var game = new GameProcess("--headless", "--autoplay", "--data-dir", dir, "--frames", "30000"))
                {
                    // A damaged file is read by the start-up: the kill comes after it, so the game has seen it.
                    if (damage.file != null)
                        Assert.True(game.WaitForLine("home screen shown"), $"run {run}: no home screen\n{game.Output}{game.Errors}");
                    if (kill)
                    {
                        // Any moment until the session would end, as long as the last one that ended by itself.
                        Thread.Sleep(rng.Next(0, Math.Max(1, sessionMs - (int)clock.ElapsedMilliseconds)));
                        if (game.Process.HasExited) kill = false;
                        else { game.Kill(); kills++; }
                    }
                    if (!kill)
                    {
                        Assert.True(0 == game.Exit(), $"run {run}: exit {game.Process.ExitCode}\n{game.Errors}");
                        finished++;
                        sessionMs = (int)clock.ElapsedMilliseconds;
                    }
                    Assert.DoesNotContain("Unhandled exception", game.Errors);
                }

                if (damage.file != null && damage.noticed)
                {
                    var copies = CorruptCopy.CopiesOf(Path.Combine(dir, damage.file));
                    Assert.True(copies.Exists(c => File.ReadAllBytes(c).AsSpan().SequenceEqual(damage.bytes)),
                        $"run {run}: the damaged {damage.file} was not kept");
                }

                var now = ReadBack(dir);
                var lines = SaveOracle.LogSince(log, logFrom);
                saves += lines.Count(l => l.Contains(SaveReport.TAG + " saved", StringComparison.Ordinal));
                var unsaved = SaveOracle.Check(dir, found, lines, out int caught, out int renamed);
                midSave += caught;
                midSaveRenamed += renamed;
                Assert.True(unsaved.Count == 0, $"run {run} ({(kill ? "killed" : "ended by itself")}, damaged {damage.file ?? "nothing"}): " +
                    $"not what the game said it saved: {string.Join("; ", unsaved)} (read back: {now.Coins} coins, profile version {now.ProfileVersion}, {now.Starts} starts)");
                if (!kill)
                {
                    // A clean exit leaves what the game held: its last saves went through whatever their path.
                    const string HELD = SaveReport.TAG + " held at exit: ";
                    string held = lines.LastOrDefault(l => l.Contains(HELD, StringComparison.Ordinal));
                    Assert.True(held != null, $"run {run}: the game did not say what it held at exit");
                    held = held[(held.IndexOf(HELD, StringComparison.Ordinal) + HELD.Length)..];
                    string left = $"coins {now.Coins}, starts {now.Starts}, profile version {now.ProfileVersion}";
                    Assert.True(held == left,
                        $"run {run} (ended by itself, damaged {damage.file ?? "nothing"}): the game held \"{held}\" at exit, the folder gives back \"{left}\"");
                }
                if (before != null)
                {
                    var (lost, explained) = Compare(before, now, damage.file);
                    Assert.True(lost.Count == 0, $"run {run} (damaged {damage.file ?? "nothing"}): went backwards: {string.Join("; ", lost)}");
                    if (explained.Count > 0) { backwards++; _out.WriteLine($"run {run}: {damage.file} damaged and kept aside; went back: {string.Join("; ", explained)}"); }
                }
                before = now;
            }
            Assert.Empty(Directory.GetFiles(dir, "*.tmp*", SearchOption.AllDirectories));
            _out.WriteLine($"seed {seed}: {runs} launches, {kills} killed with SIGKILL, {finished} ended by themselves, {damages} files damaged " +
                           $"({string.Join(", ", damagedFiles.Select(p => p.Key + " " + p.Value))}), {backwards} of them set values back " +
                           $"(each kept as .corrupt); nothing else lost; {saves} saves reported done, each file as the last of them; " +
                           $"{midSave} saves caught half done by a kill, {midSaveRenamed} of them already renamed; " +
                           $"at the end {before.Coins} coins, {before.Starts} starts, profile version {before.ProfileVersion}, " +
                           $"{before.Counters.GetValueOrDefault("numTurnPlayed")} runs counted, {before.Unlocked.Count} achievements unlocked");
        }
        finally
        {
            FreshEngine.Delete(dir);
        }
    }

    /// <summary>
    /// Damages one of the data files as a disk or a crash could: cut short, a stretch zeroed, or replaced by junk.
    /// <paramref name="only"/> when it is there (a kill early in the first session may have left it unwritten), else
    /// any; nothing when no file is there yet.
    /// </summary>
    static (string file, bool noticed, byte[] bytes) Damage(string dir, Random rng, string only = null)
    {
        var present = Targets.Where(t => File.Exists(Path.Combine(dir, t.file)) && new FileInfo(Path.Combine(dir, t.file)).Length >= 2).ToList();
        if (present.Any(t => t.file == only)) present.RemoveAll(t => t.file != only);
        if (present.Count == 0) return default;
        var (file, noticed) = present[rng.Next(present.Count)];
        string path = Path.Combine(dir, file);
        var bytes = File.ReadAllBytes(path);
        byte[] damaged;
        switch (rng.Next(3))
        {
            case 0:
                damaged = bytes[..rng.Next(1, bytes.Length)];
                break;
            case 1:
                damaged = (byte[])bytes.Clone();
                int at = rng.Next(bytes.Length), len = Math.Min(rng.Next(1, 17), bytes.Length - at);
                Array.Clear(damaged, at, len);
                if (damaged.AsSpan().SequenceEqual(bytes)) damaged[at] = 0x01;
                break;
            default:
                damaged = new byte[rng.Next(1, 64)];
                rng.NextBytes(damaged);
                damaged[0] = 0x01;
                break;
        }
        File.WriteAllBytes(path, damaged);
        return (file, noticed, damaged);
    }

    /// <summary>
    /// Reads a copy of the folder with the game's own start-up loaders (profile, preferences, start
    /// count, achievement definitions and saved progress), so the reading changes nothing in the folder itself.
    /// </summary>
    static State ReadBack(string dir)
    {
        string scratch = dir + "-read";
        if (Directory.Exists(scratch)) Directory.Delete(scratch, true);
        Directory.CreateDirectory(scratch);
        foreach (var f in Directory.GetFiles(dir)) File.Copy(f, Path.Combine(scratch, Path.GetFileName(f)));
        using var w = new DataWorld(scratch);
        var helper = AchievementHelper.Instance;
        var gm = DataBoot.Launch(withLives: false);
        gm.LoadLocalAchievementData();
        gm.RefreshAchievementData(null, null);
        gm.RestoreAchievementProgress();
        var profile = ProfileHelper.Instance.RawUserData;
        var achs = helper.GetListAchievements();
        var state = new State(
            CurrencySystem.GetCurrency(CurrencyType.Currency_Coin),
            gm.GameData.numStart - 1,
            profile.dataVersion,
            profile.listHighscore.GroupBy(e => e.itemName).ToDictionary(g => g.Key, g => (g.Max(e => e.highestScore), g.Max(e => e.highestStar))),
            new HashSet<string>(profile.listBoughtSongs),
            helper.AchievementManager.GetAllPropertiesData().Where(p => string.IsNullOrEmpty(p.tag)).ToDictionary(p => p.ID, p => p.currentValue),
            achs.Where(a => a.isUnlocked && string.IsNullOrEmpty(a.tag)).Select(a => a.ID).ToHashSet(),
            achs.Where(a => a.isClaimed && string.IsNullOrEmpty(a.tag)).Select(a => a.ID).ToHashSet());
        return state;
    }

    /// <summary>What went down between two launches: not explained by the damaged file (if any), and explained by it.</summary>
    static (List<string> lost, List<string> explained) Compare(State a, State b, string damaged)
    {
        var lost = new List<string>();
        var explained = new List<string>();
        void Check(bool holds, string file, string what)
        {
            if (!holds) (damaged == file ? explained : lost).Add(what);
        }
        Check(b.Coins >= a.Coins, "prefs.json", $"coins {a.Coins} -> {b.Coins}");
        Check(b.Starts >= a.Starts, "game_state_data", $"starts {a.Starts} -> {b.Starts}");
        Check(b.ProfileVersion >= a.ProfileVersion, "user_data", $"profile version {a.ProfileVersion} -> {b.ProfileVersion}");
        foreach (var (song, best) in a.Best)
        {
            var now = b.Best.GetValueOrDefault(song);
            Check(now.score >= best.score && now.stars >= best.stars, "user_data", $"best of {song} {best} -> {now}");
        }
        Check(b.Bought.IsSupersetOf(a.Bought), "user_data", "bought songs");
        // The saved progress lives in the profile (and the dump files the start-up falls back to).
        foreach (var (id, value) in a.Counters)
            Check(b.Counters.GetValueOrDefault(id) >= value, "user_data", $"achievement counter {id} {value} -> {b.Counters.GetValueOrDefault(id)}");
        Check(b.Unlocked.IsSupersetOf(a.Unlocked), "user_data", "unlocked achievements");
        Check(b.Claimed.IsSupersetOf(a.Claimed), "user_data", "claimed achievements");
        return (lost, explained);
    }
}
