using System.Numerics;
using System.Text;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Varnel.Tonrow.Flow.Startup;
using Varnel.Tonrow.Songs;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Home;

/// <summary>
/// The player's own songs at play: MIDI files dropped on the window become songs one after another,
/// each imported on a worker thread under a small progress card, and show at once under "My songs".
/// A drop during a run, or before the home screen is up, waits. Files that make no song are named in
/// one message with the reason; a file whose song the player has already is kept only once the player
/// says to replace it. A song is deleted from its row, with its tiles and scores, after asking.
/// </summary>
public sealed class OwnSongsController : MonoSingleton<OwnSongsController>
{
    const string TAG = "OwnSongs";
    /// <summary>Seconds the card says what was added.</summary>
    const float DONE_SECONDS = 2.5f;
    /// <summary>Above the screens and popups, under the dialogs that cover everything.</summary>
    const int SORTING_ORDER = 29500;

    /// <summary>A file to add: a dropped one asks before it replaces a song; one handed over by a command replaces it, as --add-song does, and tells its caller how it ended.</summary>
    readonly record struct Waiting(string Path, bool Replace, Action<OwnSongImport> Done);

    readonly Queue<Waiting> _waiting = new();
    Action<OwnSongImport> _currentDone;
    readonly List<OwnSongImport> _failed = new();
    Task<OwnSongImport> _job;
    OwnSongImport _current, _asking;
    /// <summary>A batch runs from its first file to the end of its last: whether one runs, whether it added a song, and how many files it has dealt with.</summary>
    bool _inBatch, _anyAdded;
    int _batchDone;
    bool _ready;

    Canvas _card;
    CanvasGroup _cardGroup;
    Label _cardText;
    ProgressBar _cardBar;
    float _doneUntil;
    float _cardAlpha;

    /// <summary>True while files wait, are imported or wait for the player's answer.</summary>
    public bool Busy => _waiting.Count > 0 || _job != null || _asking != null;

    /// <summary>Created at start-up: listens for drops from the first frame.</summary>
    public static void Create()
    {
        var c = Instance;
        GameInitializer.EnteredGame += c.OnEnteredGame;
    }

    void OnEnteredGame() => _ready = true;

    /// <summary>Files to add, as if dropped on the window.</summary>
    public void Add(IEnumerable<string> paths)
    {
        foreach (var p in paths)
            if (!string.IsNullOrWhiteSpace(p)) _waiting.Enqueue(new Waiting(p, false, null));
    }

    /// <summary>A file handed over by a command: imported as a drop is (the same card, the same message), a song of the same id replaced; <paramref name="done"/> hears the outcome.</summary>
    public void Add(string path, Action<OwnSongImport> done) => _waiting.Enqueue(new Waiting(path, true, done));

    protected override void Update()    {
        var dropped = Input.DroppedFiles;
        if (dropped.Count > 0)
        {
            HLog.D(TAG, $"{dropped.Count} file(s) dropped on the window");
            Add(dropped);
        }
        if (_job != null && _job.IsCompleted)
        {
            // A fault of the import itself is a file that made no song, not a stuck queue.
            if (_job.IsFaulted)
            {
                HLog.E(TAG, "importing " + _current?.FileName + " failed: " + _job.Exception?.GetBaseException());
                _job = null;
                _failed.Add(_current.Broken());
                _batchDone++;
                Tell(_current);
            }
            else Finish(_job.Result);
        }
        if (_job == null && _asking == null && _waiting.Count > 0 && CanStart()) StartNext();
        if (_job == null && _asking == null && _waiting.Count == 0 && _inBatch) EndBatch();
        UpdateCard();
    }

    bool CanStart() => WaitingFor == null;

    /// <summary>
    /// What the next file waits for, or null: the home screen once up with the catalogue, the launch's
    /// own popups (the first song, the bonus, the daily reward), the end of a run.
    /// </summary>
    public string WaitingFor =>
        !_ready ? "the home screen"
        : LaunchPopups.Busy || PopupSplashAds.IsOpen || PopupFirstTimeStart.IsOpen ? "the launch's popups"
        : !GameManager.HasInstance || GameManager.Instance.storeData == null ? "the catalogue"
        : SceneSystem.IsLoaded(ProjectConstants.GAME_BOARD_SCENE) || (SceneManager.HasInstance && SceneManager.Instance.CurrentScene == ProjectConstants.Scenes.MainGame) ? "the end of the run"
        : null;

    void StartNext()
    {
        var next = _waiting.Dequeue();
        if (!_inBatch) { _failed.Clear(); _anyAdded = false; }
        _inBatch = true;
        var import = _current = new OwnSongImport(next.Path);
        _currentDone = next.Done;
        ShowCard(Working(import));
        // A dropped song of a key the player has already waits for the player's word before it is kept.
        Func<string, bool> save = next.Replace ? null : id => !OwnSongs.Contains(id);
        _job = Task.Run(() => import.Run(save));
    }

    /// <summary>The caller of a handed-over file hears how it ended.</summary>
    void Tell(OwnSongImport import)
    {
        var done = _currentDone;
        _currentDone = null;
        if (done == null) return;
        try { done(import); }
        catch (Exception e) { HLog.E(TAG, "the listener of " + import.FileName + " failed: " + e); }
    }

    string Working(OwnSongImport import)
    {
        int total = _batchDone + _waiting.Count + 1;
        return total > 1
            ? Localization.GetOr("own_adding_count", "Adding {0}… ({1} of {2})", import.FileName, _batchDone + 1, total)
            : Localization.GetOr("own_adding", "Adding {0}…", import.FileName);
    }

    void Finish(OwnSongImport import)
    {
        _job = null;
        if (import.Failure != null)
        {
            _failed.Add(import);
            _batchDone++;
            Tell(import);
            return;
        }
        if (import.Saved == null)
        {
            _asking = import;
            AskToReplace(import);
            return;
        }
        Added(import.Saved);
        Tell(import);
    }

    void AskToReplace(OwnSongImport import)
    {
        var existing = OwnSongs.Find(import.Id);
        string name = existing?.name ?? import.SongName;
        PopupMessage.Ask(Localization.GetOr("own_replace", "You already have \"{0}\" in My songs. Replace it with this file?", name),
            Localization.GetOr("own_replace_yes", "Replace"), () => Replace(import),
            Localization.GetOr("own_keep", "Keep"), () => { _asking = null; _batchDone++; });
    }

    void Replace(OwnSongImport import)
    {
        _asking = null;
        _current = import;
        ShowCard(Working(import));
        _job = Task.Run(() => import.Keep());
    }

    void Added(SongDataModel song)
    {
        _batchDone++;
        _anyAdded = true;
        OwnSongs.MarkFresh(song.storeID);
        HLog.D(TAG, "added " + song.storeID + " ('" + song.name + "')");
        ShowCard(Localization.GetOr("own_added", "Added to My songs: {0}", song.name));
        RefreshScreens(OwnSongs.CATEGORY);
    }

    void EndBatch()
    {
        _inBatch = false;
        _batchDone = 0;
        _doneUntil = _anyAdded ? Time.unscaledTime + DONE_SECONDS : 0;
        if (_failed.Count > 0) ShowFailures(_failed);
    }

    /// <summary>One message for the files of a drop that made no song, each with its reason.</summary>
    static void ShowFailures(List<OwnSongImport> failed)
    {
        string text;
        if (failed.Count == 1)
            text = Localization.GetOr("own_failed_one", "\"{0}\" could not be added: {1}.", failed[0].FileName, failed[0].Reason());
        else
        {
            var sb = new StringBuilder(Localization.GetOr("own_failed_many", "These files could not be added:"));
            foreach (var f in failed.Take(6)) sb.Append('\n').Append(f.FileName).Append(": ").Append(f.Reason());
            if (failed.Count > 6) sb.Append("\n…");
            text = sb.ToString();
        }
        PopupMessage.Ask(text, Localization.GetOr("own_ok", "OK"), null, null, null);
    }

    /// <summary>The catalogue takes the own songs anew; the home list (on <paramref name="category"/>) and the song list show them.</summary>
    static void RefreshScreens(string category)
    {
        var gm = GameManager.Instance;
        OwnSongs.MergeInto(gm, gm.storeData);
        if (MenuHome.IsOpen) MenuHome.Instance.ShowCategory(category);
        var list = SceneObject.FindObjectOfType<SongListView>();
        if (list != null && list.gameObject.activeInHierarchy) list.RefreshSongList();
    }

    // ---- deleting ----

    /// <summary>Asks, then deletes the song with its tiles and scores.</summary>
    public static void AskToDelete(SongDataModel song)
    {
        if (song == null || !SongNaming.IsOwnId(song.storeID)) return;
        PopupMessage.Ask(Localization.GetOr("own_delete", "Delete \"{0}\" from My songs? Its stars and best score go with it.", song.name),
            Localization.GetOr("own_delete_yes", "Delete"), () => Delete(song.storeID),
            Localization.GetOr("own_cancel", "Cancel"), null);
    }

    /// <summary>The song goes: its file, row and tiles, its scores and its place as the last song.</summary>
    public static bool Delete(string id)
    {
        if (!OwnSongs.Delete(id)) return false;
        var profile = ProfileHelper.Instance;
        profile.ListBoughtSongs?.Remove(id);
        var scores = HighScoreManager.Instance.GetCurrentHighScoreList();
        if (scores != null && scores.RemoveAll(s => s.itemName == id) > 0) HighScoreManager.Instance.RefreshMetric();
        profile.SaveLocalUserData();
        var gm = GameManager.Instance;
        if (gm.sessionData?.lastLevel?.songData?.storeID == id) gm.sessionData.lastLevel = null;
        if (gm.sessionData?.currentLevel?.songData?.storeID == id) gm.sessionData.currentLevel = null;
        if (gm.gameData != null && gm.gameData.lastPlaySongID == id)
        {
            gm.gameData.lastPlaySongID = "";
            gm.SaveGameData();
        }
        HLog.D(TAG, "deleted " + id);
        string current = MenuHome.IsOpen ? MenuHome.Instance.catalogItems.Find(t => t.isSelected)?.catalogName : null;
        RefreshScreens(current);
        return true;
    }

    // ---- the progress card ----

    void ShowCard(string text)
    {
        EnsureCard();
        _cardText.text = text;
        _doneUntil = float.MaxValue;
    }

    void UpdateCard()
    {
        if (_card == null) return;
        bool working = _job != null || _inBatch && _asking == null;
        float progress = _job != null ? (_batchDone + CurrentProgress()) / Math.Max(1, _batchDone + _waiting.Count + 1) : 1f;
        _cardBar.value = progress;
        bool shown = working || Time.unscaledTime < _doneUntil;
        if (_asking != null) shown = false;
        float target = shown ? 1f : 0f;
        // Fades in and out, never pops.
        float step = Time.unscaledDeltaTime / TonrowStyle.FadeTime;
        _cardAlpha = target > _cardAlpha ? Math.Min(target, _cardAlpha + step) : Math.Max(target, _cardAlpha - step);
        _cardGroup.alpha = _cardAlpha;
        _card.gameObject.SetActive(_cardAlpha > 0);
    }

    float CurrentProgress() => _current?.Progress ?? 0f;

    void EnsureCard()
    {
        if (_card != null) return;
        _card = Ui.CreateCanvas("OwnSongsCard", SORTING_ORDER, gameObject);
        var root = _card.gameObject;
        var panel = Ui.Panel(root, "Card");
        panel.raycastTarget = false;
        panel.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -(TonrowStyle.TopBarHeight + TonrowStyle.SpaceM)), new Vector2(960, 170), new Vector2(0.5f, 1));
        _cardGroup = panel.gameObject.AddComponent<CanvasGroup>();
        _cardGroup.blocksRaycasts = false;
        var icon = TonrowUi.Icon(panel.gameObject, IconKind.Music, 72);
        icon.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(TonrowStyle.SpaceL + 36, 10), new Vector2(72, 72));
        _cardText = Ui.Label(panel.gameObject, "Text", "", TonrowStyle.CaptionSize + 4, TextAnchor.MiddleLeft);
        _cardText.rectTransform.Stretch(TonrowStyle.SpaceL + 96, TonrowStyle.SpaceL, 30, 60);
        _cardBar = Ui.ProgressBar(panel.gameObject, "Progress");
        _cardBar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(48, 34), new Vector2(960 - 2 * TonrowStyle.SpaceL - 96, 16), new Vector2(0.5f, 0));
        _cardAlpha = 0;
    }
}
