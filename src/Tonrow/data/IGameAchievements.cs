namespace Varnel.Tonrow.Data;

/// <summary>
/// What the data code needs of the achievement system: take definitions, give and restore dumps.
/// The achievement helper registers itself in <see cref="GameManager.Achievements"/>; without one,
/// the texts are still read and written but nobody interprets them.
/// </summary>
public interface IGameAchievements
{
    void InitializeWithCSV(string propertyData, string achievementData);
    /// <summary>
    /// Definitions in and the saved progress put back: only then do its dumps stand for the player's
    /// progress and may replace the stored ones.
    /// </summary>
    bool IsReady { get; }
    void RestoreAchievementDataFromDump(string propertyDump, string achievementDump);
    string DumpCurrentProperties();
    string DumpUnlockedAndClaimedAchievements();
}
