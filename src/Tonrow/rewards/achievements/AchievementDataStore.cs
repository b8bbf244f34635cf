using System;
using Varnel.Platform;
using Varnel.Utils;

namespace Varnel.Tonrow;

/// <summary>
/// The achievement files of the data folder: the definitions as last loaded and the two dumps of
/// progress, plain text through the game's file utilities (written whole), read back at start-up.
/// </summary>
public static class AchievementDataStore
{
    public const string ACHIEVEMENT_DATA_FILE = "achievement_data";
    public const string ACHIEVEMENT_DATA_DUMP_FILE = "achievement_data_dump";
    public const string ACHIEVEMENT_PROPERTY_DATA_FILE = "achievement_data_property";
    public const string ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE = "achievement_data_property_dump";

    /// <summary>Writes both dumps of the helper (an empty dump leaves its file as it was).</summary>
    public static void SaveAchievementValue(AchievementHelper helper)
    {
        if (helper == null) return;
        var props = helper.DumpCurrentProperties();
        if (!string.IsNullOrEmpty(props)) Write(ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE, props);
        var achs = helper.DumpUnlockedAndClaimedAchievements();
        if (!string.IsNullOrEmpty(achs)) Write(ACHIEVEMENT_DATA_DUMP_FILE, achs);
    }

    /// <summary>The saved dumps, each null when its file is missing or unreadable.</summary>
    public static (string propertyDump, string achievementDump) LoadAchievementValue() =>
        (Read(ACHIEVEMENT_PROPERTY_DATA_DUMP_FILE), Read(ACHIEVEMENT_DATA_DUMP_FILE));

    /// <summary>The key of the game's own data files: empty, so they are plain UTF-8 text.</summary>
    public const string ENCRYPTION_KEY = "";

    public static bool Write(string name, string text)
    {
        try { return FileUtilities.SaveFileWithPassword(text, name, ENCRYPTION_KEY) != null; }
        catch (Exception e) { HLog.E(AchievementHelper.TAG, "could not write " + name + ": " + e.Message); return false; }
    }

    public static string Read(string name)
    {
        try { return FileUtilities.LoadFileWithPassword(name, ENCRYPTION_KEY); }
        catch (Exception e) { HLog.E(AchievementHelper.TAG, "could not read " + name + ": " + e.Message); return null; }
    }
}
