using System.Diagnostics;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.ProfileWriting;
using Varnel.Tonrow.Tests.Platform;
using Xunit.Abstractions;

namespace Varnel.Tonrow.Tests.Data;

[Collection("World")]
public class ProfileCrashTests
{
    readonly ITestOutputHelper _out;
    public ProfileCrashTests(ITestOutputHelper output) { _out = output; }

    static ProcessStartInfo Writer(string dir) => GameProcess.StartInfo("Tonrow.ProfileWriter.dll", new[] { dir });

    [Fact]
    public async Task A_profile_saved_in_a_loop_survives_a_hundred_kills_whole()
    {
        using var w = new DataWorld();
        const int KILLS = 100, LANES = 4;
        // Four writers at a time, each in a folder of its own: a kill waits mostly on a process start,
        // so the hundred kills take a quarter of the time one after another would.
        var dirs = Enumerable.Range(0, LANES).Select(l => Path.Combine(w.Dir, "player" + l)).ToArray();
        var lanes = await Task.WhenAll(dirs.Select((dir, l) => Task.Run(() => KillLoop(dir, KILLS / LANES, new Random(20250301 + l)))));
        int latest = lanes.Sum(r => r.latest), older = lanes.Sum(r => r.older), maxSaves = lanes.Max(r => r.maxSaves);
        int leftovers = dirs.Sum(d => Directory.GetFiles(d, "user_data.tmp*").Length);
        _out.WriteLine($"{KILLS} kills: every read whole ({latest} showed the last finished save, {older} the one in flight); " +
                       $"up to {maxSaves} saves per run; {leftovers} temporary files left by the kills");

        // The next launch reads the last record and clears what the kills left.
        foreach (var dir in dirs)
        {
            w.Restart();
            Varnel.Platform.DataPaths.Override(dir);
            DataBoot.Launch(withLives: false);
            Assert.True(ProfileWriter.Check(ProfileHelper.Instance.SerializedUserData()) > 0);
            Assert.Empty(Directory.GetFiles(dir, "user_data.tmp*"));
        }
    }

    static (int latest, int older, int maxSaves) KillLoop(string dir, int kills, Random rng)
    {
        Directory.CreateDirectory(dir);
        int older = 0, latest = 0, maxSaves = 0;
        for (int kill = 0; kill < kills; kill++)
        {
            using var child = Process.Start(Writer(dir))!;
            int lastDone = 0;
            var firstSave = new ManualResetEventSlim();
            child.OutputDataReceived += (_, e) =>
            {
                if (e.Data != null && int.TryParse(e.Data, out int n)) { Volatile.Write(ref lastDone, n); firstSave.Set(); }
            };
            child.BeginOutputReadLine();
            if (!firstSave.Wait(TimeSpan.FromSeconds(30)))
            {
                child.Kill();
                Assert.Fail("the writer did not start: " + child.StandardError.ReadToEnd());
            }
            Thread.Sleep(rng.Next(0, 60));
            int doneBeforeKill = Volatile.Read(ref lastDone);
            child.Kill(); // SIGKILL: no handler, no flush, no clean-up
            child.WaitForExit();
            int doneAtKill = Volatile.Read(ref lastDone);

            // Every time the file is one whole record: the last save that finished, or the one that
            // was being written when the process died.
            int n = ProfileWriter.Check(File.ReadAllText(Path.Combine(dir, "user_data")));
            Assert.True(n > 0, $"{dir}, kill {kill}: the profile does not read back whole");
            Assert.InRange(n, doneBeforeKill, doneAtKill + 1);
            if (n == doneAtKill) latest++; else older++;
            maxSaves = Math.Max(maxSaves, doneAtKill);
        }
        return (latest, older, maxSaves);
    }
}
