using Varnel.Platform.Tweening;
using Varnel.Platform.UI;

namespace Varnel.Platform.ScenePackage;

/// <summary>
/// The scene-and-popup package: one scene at a time is the screen, popup scenes stack above it, a
/// menu scene (the persistent frame) lives beside them, and a counted loading indicator with an
/// input shield covers everything. Scenes are found by name in <see cref="SceneSystem"/> and loaded
/// additively, so the package's own scene (the first one) stays. Each scene's canvases are lifted
/// into the band of its role, so what sits on top is drawn on top whatever orders its builder used.
/// Derive from it to add a first-scene hand-over.
/// </summary>
public class SSSceneManager : MonoBehaviour
{
    // Sorting bands: screens under the frame, the frame under the newer menus and dialogs (1 and
    // up), popups above those, the loading shield above all but dialogs that insist on the top.
    public const int SCREEN_ORDER = -2000;
    public const int MENU_ORDER = -1000;
    public const int POPUP_ORDER = 10000;
    public const int POPUP_STEP = 100;
    public const int LOADING_ORDER = 29000;
    /// <summary>Seconds a popup takes to fade in or out (real time).</summary>
    public const float POPUP_FADE = 0.16f;

    static SSSceneManager s_Instance;
    static SSSceneManager() => Engine.RegisterReset(() => { s_Instance = null; BackKeyTakenElsewhere = null; OrderTakenElsewhere = null; });

    public static SSSceneManager Instance => s_Instance != null && !s_Instance.IsDestroyed ? s_Instance : null;

    /// <summary>True when another layer has a modal window open and takes the back key itself.</summary>
    public static Func<bool> BackKeyTakenElsewhere;
    /// <summary>The highest sorting order another layer draws below the loading shield; a new popup goes above it.</summary>
    public static Func<int> OrderTakenElsewhere;

    /// <summary>The frame in which the back key last went to a scene (so another layer does not take it too).</summary>
    public int BackHandledFrame { get; private set; } = -1;

    /// <summary>Raised with a scene's name each time it becomes the top scene.</summary>
    public event Action<string> onSceneActivated;

    public SSLoading loading;
    /// <summary>Builds the loading indicator when the package starts.</summary>
    public bool createLoading = true;

    sealed class Entry
    {
        public string name;
        public Scene scene;
        public SSController controller;
        /// <summary>Popups: the groups of the shield and of every canvas, faded together.</summary>
        public List<CanvasGroup> fades;
        public SceneObject shield;
        /// <summary>The highest sorting order among the scene's canvases.</summary>
        public int topOrder = int.MinValue;

        public void SetFade(float a, bool blocks)
        {
            if (fades == null) return;
            foreach (var g in fades) if (g != null && !g.IsDestroyed) { g.alpha = a; g.blocksRaycasts = blocks; }
        }
    }

    Entry _screen, _menu;
    readonly List<Entry> _popups = new(4);
    bool _firstSceneReported;

    public string CurrentScreenName => _screen?.name;
    public string MenuSceneName => _menu?.name;
    public int PopupCount => _popups.Count;
    /// <summary>The name of the top popup, else of the screen; null when nothing is shown.</summary>
    public string TopSceneName => _popups.Count > 0 ? _popups[^1].name : _screen?.name;
    public SSController TopController => _popups.Count > 0 ? _popups[^1].controller : _screen?.controller;
    /// <summary>The highest sorting order the top popup draws with; <see cref="int.MinValue"/> when no popup is open.</summary>
    public int TopPopupOrder => _popups.Count > 0 ? _popups[^1].topOrder : int.MinValue;

    public bool IsPopupOpen(string name)
    {
        foreach (var p in _popups) if (p.name == name) return true;
        return false;
    }

    /// <summary>The controller of a shown scene (screen, popup or menu) by name, or null.</summary>
    public SSController GetController(string name)
    {
        if (_screen?.name == name) return _screen.controller;
        if (_menu?.name == name) return _menu.controller;
        for (int i = _popups.Count - 1; i >= 0; i--) if (_popups[i].name == name) return _popups[i].controller;
        return null;
    }

    protected internal override void Awake()
    {
        if (Instance != null && Instance != this)
        {
            Log.Warning("[SS] a second scene package removes itself");
            SceneObject.Destroy(gameObject);
            return;
        }
        s_Instance = this;
        SceneObject.DontDestroyOnLoad(gameObject);
        if (createLoading && loading == null) loading = SSLoading.Create(gameObject, LOADING_ORDER);
    }

    protected internal override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    protected internal override void Start()
    {
        if (_firstSceneReported) return;
        _firstSceneReported = true;
        OnFirstSceneLoaded();
    }

    /// <summary>Called once, on the first frame after the package's own scene has loaded.</summary>
    protected virtual void OnFirstSceneLoaded() => Log.Info("[SS] first scene loaded");

    protected internal override void Update()
    {
        if (!Input.backPressed || BackHandledFrame == Time.frameCount) return;
        if (BackKeyTakenElsewhere != null && BackKeyTakenElsewhere()) return;
        var top = TopController;
        if (top == null || top.IsDestroyed) return;
        BackHandledFrame = Time.frameCount;
        SafeCall(top, static c => c.OnKeyBack());
    }

    // ---- screens and popups ----

    /// <summary>Shows a scene as the one current screen (popups above the old one close at once).</summary>
    public bool ShowScreen(string name, object data = null)
    {
        if (!CanLoad(name)) return false;
        while (_popups.Count > 0) CloseTopPopup(true, null);
        if (_screen != null) { Unload(_screen); _screen = null; }
        _screen = Load(name, data, SCREEN_ORDER, false);
        if (_screen != null) Activate(_screen);
        return _screen != null;
    }

    /// <summary>Shows a scene above the current screen, dimming and shielding what lies below.</summary>
    public bool ShowPopup(string name, object data = null)
    {
        if (!CanLoad(name)) return false;
        for (int i = _popups.Count - 1; i >= 0; i--)
        {
            // One copy of a popup at a time: a second request replaces the first.
            if (_popups[i].name != name) continue;
            Log.Warning($"[SS] popup '{name}' is open already; it is replaced");
            Unload(_popups[i]);
            _popups.RemoveAt(i);
        }
        int order = POPUP_ORDER + POPUP_STEP * _popups.Count;
        // A window of the other layer opened over an earlier popup stays below this newer one (its shield included).
        int other = OrderTakenElsewhere?.Invoke() ?? int.MinValue;
        if (other >= order - 1 && other < LOADING_ORDER - POPUP_STEP) order = other + 2;
        var e = Load(name, data, order, true);
        if (e == null) return false;
        _popups.Add(e);
        e.SetFade(0f, true);
        Tweens.Float(0f, 1f, POPUP_FADE, v => e.SetFade(v, true)).SetEase(Ease.OutCubic).SetUpdate(true).SetLink(e.shield).SetId(e);
        Activate(e);
        return true;
    }

    /// <summary>
    /// Closes the top popup (fading out unless <paramref name="immediate"/>), or the screen when no
    /// popup is open. The scene beneath becomes active at once; <paramref name="onClosed"/> runs once
    /// the closed scene is gone.
    /// </summary>
    public void Close(bool immediate = false, Action onClosed = null)
    {
        if (_popups.Count > 0) { CloseTopPopup(immediate, onClosed); return; }
        if (_screen != null)
        {
            Unload(_screen);
            _screen = null;
        }
        onClosed?.Invoke();
    }

    void CloseTopPopup(bool immediate, Action onClosed)
    {
        var e = _popups[^1];
        _popups.RemoveAt(_popups.Count - 1);
        Tweens.Kill(e);
        if (immediate || e.shield == null || !e.shield.activeInHierarchy)
        {
            Unload(e);
            onClosed?.Invoke();
        }
        else
        {
            // No longer on top: it stops catching the pointer while it fades.
            float from = e.fades.Count > 0 ? e.fades[0].alpha : 1f;
            Tweens.Float(from, 0f, POPUP_FADE, v => e.SetFade(v, false)).SetEase(Ease.OutQuad).SetUpdate(true).SetId(e)
                .OnComplete(() => { Unload(e); onClosed?.Invoke(); });
        }
        if (!immediate)
        {
            var top = _popups.Count > 0 ? _popups[^1] : _screen;
            if (top != null) Activate(top);
        }
    }

    /// <summary>Loads the menu scene beside the screens; it stays until another menu scene replaces it.</summary>
    public bool LoadMenu(string name)
    {
        if (_menu != null && _menu.name == name && _menu.scene.isLoaded) return true;
        if (!CanLoad(name)) return false;
        if (_menu != null) Unload(_menu);
        _menu = Load(name, null, MENU_ORDER, false);
        return _menu != null;
    }

    // ---- loading indicator ----

    /// <summary>One more show: the shield goes on and the indicator appears.</summary>
    public void ShowLoading()
    {
        if (loading == null) return;
        loading.ShieldOn = true;
        loading.gameObject.SetActive(true);
        loading.counter++;
    }

    /// <summary>One show fewer; the last one hides the indicator. Cancels a pending delayed hide.</summary>
    public void HideLoading()
    {
        if (loading == null) return;
        if (loading.IsShown)
        {
            loading.counter--;
            if (loading.counter <= 0)
            {
                loading.counter = 0;
                loading.ShieldOn = false;
                loading.gameObject.SetActive(false);
            }
        }
        loading.CancelDelayedHide();
    }

    /// <summary>Hides the indicator whatever its count after <paramref name="seconds"/> of real time.</summary>
    public void HideLoadingDelayed(float seconds)
    {
        if (loading == null) return;
        loading.HideDelayed(seconds, () =>
        {
            loading.counter = 0;
            loading.ShieldOn = false;
            loading.gameObject.SetActive(false);
        });
    }

    // ---- inner working ----

    static bool CanLoad(string name)
    {
        if (!string.IsNullOrEmpty(name) && SceneSystem.IsRegistered(name)) return true;
        Log.Error($"[SS] no scene named '{name}'");
        return false;
    }

    Entry Load(string name, object data, int orderBase, bool popup)
    {
        Scene scene;
        try { scene = SceneSystem.Load(name, LoadSceneMode.Additive); }
        catch (Exception ex) { Log.Error($"[SS] loading '{name}' failed: {ex.Message}"); return null; }
        var e = new Entry { name = name, scene = scene };
        var canvases = new List<Canvas>();
        foreach (var root in scene.GetRootGameObjects())
        {
            root.GetComponentsInChildren(canvases, true);
            if (e.controller == null) e.controller = root.GetComponentInChildren<SSController>(true);
        }
        foreach (var c in canvases)
        {
            c.sortingOrder += orderBase;
            e.topOrder = Math.Max(e.topOrder, c.sortingOrder);
        }
        if (popup) AddPopupShield(e, orderBase, canvases);
        if (e.controller != null)
        {
            e.controller.SceneName = name;
            e.controller.IsPopup = popup;
            var ctl = e.controller;
            SafeCall(ctl, c => c.OnSet(data));
        }
        return e;
    }

    /// <summary>A dim full-screen shield under the popup's canvases, inside the popup's scene.</summary>
    static void AddPopupShield(Entry e, int orderBase, List<Canvas> canvases)
    {
        var previous = SceneSystem.ActiveScene;
        SceneSystem.SetActiveScene(e.scene);
        try
        {
            var shieldCanvas = Ui.CreateCanvas("PopupShield", orderBase - 1);
            var dim = Ui.Image(shieldCanvas.gameObject, "Dim", UiStyle.Dim);
            dim.rectTransform.Stretch();
            dim.rectTransform.fillsWindow = true;
            e.shield = shieldCanvas.gameObject;
            e.fades = new List<CanvasGroup>(canvases.Count + 1) { shieldCanvas.gameObject.AddComponent<CanvasGroup>() };
            foreach (var c in canvases) e.fades.Add(c.GetComponent<CanvasGroup>() ?? c.gameObject.AddComponent<CanvasGroup>());
        }
        finally { SceneSystem.SetActiveScene(previous); }
    }

    void Unload(Entry e)
    {
        if (e?.scene == null || !e.scene.isLoaded) return;
        // Names are unique among what the package shows, so the name finds this very scene.
        SceneSystem.Unload(e.scene.name);
    }

    void Activate(Entry e)
    {
        if (e.controller != null && !e.controller.IsDestroyed) SafeCall(e.controller, static c => c.OnActive());
        try { onSceneActivated?.Invoke(e.name); }
        catch (Exception ex) { Log.Error($"[SS] scene-activated listener failed: {ex}"); }
    }

    static void SafeCall(SSController c, Action<SSController> a)
    {
        try { a(c); }
        catch (Exception ex) { Log.Error($"[SS] {c}: {ex}"); }
    }
}
