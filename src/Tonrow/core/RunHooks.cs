using Varnel.Platform;
using Varnel.Tonrow.Audio;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Rewards.Achievements;

namespace Varnel.Tonrow.Core;

/// <summary>
/// The run's calls into the systems around it, each a no-op while that system has not been set up
/// (a board opened on its own, a test): a tap must never create a manager as a side effect.
/// </summary>
internal static class RunHooks
{
    public static void PlayPianoNotes(List<NoteData> notes, float timeRatio, bool respectTimeStampDifferent, float delay, float loudness = 1f)
    {
        if (MidiPlayer.HasInstance) MidiPlayer.Instance.PlayPianoNotes(notes, timeRatio, respectTimeStampDifferent, delay, loudness);
    }

    public static void PlayPianoNote(int noteID, float volume)
    {
        if (MidiPlayer.HasInstance) MidiPlayer.Instance.PlayPianoNote(noteID, volume);
    }

    public static void LogAchievement(string key, int amount)
    {
        // A practice makes no progress: its slow, looped stretches would be achievements for free.
        if (TonrowGamePlay.HasInstance && TonrowGamePlay.Instance.Practice != null) return;
        if (AchievementHelper.HasInstance) AchievementHelper.Instance.LogAchievement(key, amount);
    }

    /// <summary>The game configuration when it is loaded.</summary>
    public static GameConfigModel Configs => GameManager.HasInstance ? GameManager.Instance.configs : null;

    /// <summary>A song's best of the high-score table, 0 without one.</summary>
    public static int Best(string storeID, ScoreType type) =>
        storeID != null && HighScoreManager.HasInstance ? HighScoreManager.Instance.GetHighScore(storeID, type) : 0;

    /// <summary>Opens the home screen through the screens' navigator; a board opened on its own has none.</summary>
    public static void OpenHome()
    {
        if (SceneManager.HasInstance && SceneManager.Instance.IsInitialized)
            SceneManager.Instance.OpenScene(ProjectConstants.Scenes.HomeUI, null, false);
        else Log.Info("[TonrowGamePlay] home screen requested, but no screens are loaded");
    }
}
