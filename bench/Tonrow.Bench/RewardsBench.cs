using BenchmarkDotNet.Attributes;
using Varnel.Platform;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Bench;

/// <summary>The achievement hook every tile press calls, over the built-in definitions: its cost and that it allocates nothing.</summary>
[MemoryDiagnoser]
[ShortRunJob]
public class RewardsBench
{
    AchievementHelper _helper;

    [GlobalSetup]
    public void Setup()
    {
        DataPaths.Override(Path.Combine(Path.GetTempPath(), "tonrow-bench-rewards"));
        Engine.Init(new HeadlessBackend());
        Engine.ResetAll();
        Log.ToConsole = false;
        _helper = AchievementHelper.Instance;
        _helper.InitializeWithCSV(Resources.LoadText("achievementProperties"), Resources.LoadText("achievement"));
    }

    /// <summary>A note hit: two counters (lasting and daily) and their conditions.</summary>
    [Benchmark]
    public void NoteHitHook() => _helper.LogAchievement("totalNoteHit", 1);

    /// <summary>A hook no achievement counts.</summary>
    [Benchmark]
    public void UncountedHook() => _helper.LogAchievement("totalMiss", 1);
}
