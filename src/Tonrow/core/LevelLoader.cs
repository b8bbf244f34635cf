using Varnel.Platform;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Core;

/// <summary>
/// Loads one song for the game scene: fetches its file through the download cache (so a version
/// in hand is never fetched again), parses it and announces the two note tracks a run needs.
/// </summary>
public class LevelLoader : MonoBehaviour
{
    public static int NoteTrack = 1;
    public static int PlaybackTrack = 0;
    const float DOWNLOAD_TIMEOUT = 15f;

    public event Action<string> OnDownloadSongError;
    public event Action<bool, LevelDataModel> OnSongParsed;
    public event Action<float> OnDownloadSongProgress;

    public LevelDataModel m_levelData;
    // Each load gets a number; answers of a load that a newer one replaced are dropped.
    int _loadNumber;

    public void Initialize() { }

    public void DownLoadAndCacheSongData(SongDataModel songData)
    {
        int load = ++_loadNumber;
        m_levelData = new LevelDataModel { songData = songData };
        string url = DataSettings.Resolve(songData?.songURL);
        if (!AssetDownloader.IsRemoteAddress(url))
        {
            // A catalogue row names a web address or a shipped file, never another local file.
            HLog.W("LevelLoader", "song '" + songData?.storeID + "' has no address to fetch: " + songData?.songURL);
            OnError("The song has no file to download");
            return;
        }
        var downloader = AssetDownloader.Instance;
        downloader.StartCoroutine(downloader.DownloadAndCacheAssetRoutine(
            url, songData.version,
            p => { if (IsCurrent(load)) OnProgressChanged(p); },
            e => { if (IsCurrent(load)) OnError(e); },
            r => IsCurrent(load) ? OnLevelDownloadCompleted(r) : MidiParser.TryParse(r?.bytes, out _, out _),
            true, DOWNLOAD_TIMEOUT, DataSettings.SongDownloadDeadline));
    }

    bool IsCurrent(int load) => load == _loadNumber && !IsDestroyed;

    /// <summary>Parses the downloaded song and announces it; false when the file is no song, so the download cache drops it.</summary>
    public bool OnLevelDownloadCompleted(NetRequest response)
    {
        if (!MidiParser.TryParse(response?.bytes, out var midi, out var error))
        {
            HLog.W("LevelLoader", "song file of " + m_levelData?.songData?.storeID + " cannot be read: " + error);
            OnSongParsed?.Invoke(false, null);
            return false;
        }
        m_levelData.BPM = midi.beatsPerMinute;
        m_levelData.denominator = midi.denominator;
        m_levelData.tickPerQuarterNote = (int)midi.deltaTickPerQuarterNote;
        midi.notesData.TryGetValue(NoteTrack, out m_levelData.noteData);
        midi.notesData.TryGetValue(PlaybackTrack, out m_levelData.playbackData);
        bool playable = m_levelData.noteData != null && m_levelData.playbackData != null;
        if (playable) OnSongParsed?.Invoke(true, m_levelData);
        else OnSongParsed?.Invoke(false, null);
        return playable;
    }

    public void OnError(string message) => OnDownloadSongError?.Invoke(message);

    public void OnProgressChanged(float progress) => OnDownloadSongProgress?.Invoke(progress);
}
