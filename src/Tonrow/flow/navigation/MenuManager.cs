using Varnel.Platform;
using Varnel.Platform.ScenePackage;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// The newer screens: a stack of menus and a list of open dialogs, drawn one above the other by
/// canvas sorting order, one typed instance per screen class made from its template, and the back
/// key routed to the window on top. Screens register their templates once
/// (<see cref="RegisterMenuTemplate{T}"/>, <see cref="RegisterDialogTemplate{T}"/>); a manager made
/// later starts with them.
/// </summary>
public class MenuManager : MonoBehaviour
{
    static MenuManager s_Instance;
    // Templates are code, like scene builders: they outlive a reset of the game world.
    static readonly List<MenuPrefab> RegisteredMenus = new();
    static readonly List<MenuPrefab> RegisteredDialogs = new();

    static MenuManager() => Engine.RegisterReset(() => s_Instance = null);

    /// <summary>The manager; one that keeps itself across scene loads is made on first use.</summary>
    public static MenuManager Instance
    {
        get
        {
            if (s_Instance != null && !s_Instance.IsDestroyed) return s_Instance;
            s_Instance = null;
            var go = new SceneObject(nameof(MenuManager));
            SceneObject.DontDestroyOnLoad(go);
            go.AddComponent<MenuManager>();
            return s_Instance;
        }
    }

    public static bool HasInstance => s_Instance != null && !s_Instance.IsDestroyed;

    /// <summary>Opened when the manager is made (may be absent).</summary>
    public MenuPrefab mainMenu;
    public bool isDontDestroyOnLoad = true;
    public List<MenuPrefab> menuPrefabs = new();
    public List<MenuPrefab> dialogPrefabs = new();
    public readonly Stack<Menu> menuStack = new();
    public readonly List<Dialog> dialogs = new();

    int _backHandledFrame = -1;

    public static void RegisterMenuTemplate<T>(Func<SceneObject, SceneObject> build) where T : Menu => Register(RegisteredMenus, MenuPrefab.Of<T>(build));
    public static void RegisterDialogTemplate<T>(Func<SceneObject, SceneObject> build) where T : Dialog => Register(RegisteredDialogs, MenuPrefab.Of<T>(build));

    /// <summary>Registers a dialog's template unless the manager in use has one for it already (made on first opening).</summary>
    public static void EnsureDialogTemplate<T>(Func<SceneObject, SceneObject> build) where T : Dialog
    {
        if (HasInstance && s_Instance.dialogPrefabs.Exists(p => p.type == typeof(T))) return;
        RegisterDialogTemplate<T>(build);
    }

    static void Register(List<MenuPrefab> list, MenuPrefab p)
    {
        list.RemoveAll(x => x.type == p.type);
        list.Add(p);
        if (HasInstance)
        {
            var own = list == RegisteredMenus ? s_Instance.menuPrefabs : s_Instance.dialogPrefabs;
            own.RemoveAll(x => x.type == p.type);
            own.Add(p);
        }
    }

    /// <summary>
    /// True when this layer's top window is drawn above the scene layer's top popup (or no popup is
    /// open): the back key is theirs then. A popup scene over the home list gets it itself.
    /// </summary>
    public static bool TakesBackKey() => HasInstance && (s_Instance.OwnsBackKey() || s_Instance._backHandledFrame == Time.frameCount);

    bool OwnsBackKey()
    {
        if (dialogs.Count == 0 && menuStack.Count == 0) return false;
        var scenes = SSSceneManager.Instance;
        if (scenes == null || scenes.PopupCount == 0) return true;
        return TopOrderUnder(int.MaxValue) > scenes.TopPopupOrder;
    }

    /// <summary>The highest sorting order among the open windows that lies below <paramref name="limit"/>.</summary>
    int TopOrderUnder(int limit)
    {
        int top = int.MinValue;
        foreach (var d in dialogs)
        {
            int o = OrderOf(d.canvas);
            if (o < limit && o > top) top = o;
        }
        if (TopMenu != null)
        {
            int o = OrderOf(TopMenu.canvas);
            if (o < limit && o > top) top = o;
        }
        return top;
    }

    protected override void Awake()
    {
        if (HasInstance && s_Instance != this)
        {
            Log.Warning("[MenuManager] a second manager removes itself");
            SceneObject.DestroyImmediate(gameObject);
            return;
        }
        s_Instance = this;
        if (isDontDestroyOnLoad) SceneObject.DontDestroyOnLoad(gameObject);
        foreach (var p in RegisteredMenus) if (!menuPrefabs.Exists(x => x.type == p.type)) menuPrefabs.Add(p);
        foreach (var p in RegisteredDialogs) if (!dialogPrefabs.Exists(x => x.type == p.type)) dialogPrefabs.Add(p);
        SSSceneManager.BackKeyTakenElsewhere = TakesBackKey;
        SSSceneManager.OrderTakenElsewhere = () => HasInstance ? s_Instance.TopOrderUnder(SSSceneManager.LOADING_ORDER) : int.MinValue;
    }

    protected override void Start()
    {
        if (mainMenu == null) return;
        var go = mainMenu.prefab.Instantiate(gameObject);
        go.Name = mainMenu.type.Name;
        var menu = go.GetComponent<Menu>();
        if (menu != null) OpenMenu(menu);
    }

    protected override void OnDestroy()
    {
        if (s_Instance == this) s_Instance = null;
    }

    Menu TopMenu => menuStack.Count > 0 ? menuStack.Peek() : null;

    static int OrderOf(Canvas c) => c != null ? c.sortingOrder : 0;

    // The dialogs above everything (adverts, congratulations) keep a band of their own: a dialog or a
    // menu opened while one of them shows goes under it, so an advert is never covered by a popup
    // that happens to open during it.
    static int OrderInBand(Dialog d) => d.IsTopOverAll ? 0 : Math.Min(OrderOf(d.canvas), Dialog.TOP_OVER_ALL_ORDER - 10);

    // ---- menus ----

    public void OpenMenu(Menu menu)
    {
        if (menu == null) return;
        var canvas = menu.canvas;
        int top = 0;
        if (dialogs.Count > 0)
        {
            top = OrderOf(canvas);
            foreach (var d in dialogs) top = Math.Max(top, OrderInBand(d));
        }
        if (menuStack.Count > 0)
        {
            if (menu.DisableMenusUnderneath)
            {
                foreach (var m in menuStack)
                {
                    if (m == menu) continue;
                    m.gameObject.SetActive(false);
                    if (m.DisableMenusUnderneath) break;
                }
            }
            int topOrder = OrderOf(TopMenu.canvas);
            if (topOrder > top) top = topOrder;
        }
        if (canvas != null) canvas.sortingOrder = top + 1;
        if (menuStack.Count > 0 && TopMenu != menu) TopMenu.OnMenuBecameInvisible();
        menu.OnMenuBecameVisible();
        if (!menuStack.Contains(menu)) menuStack.Push(menu);
        Log.Info("OpenMenu: " + menu.name);
    }

    public void CloseMenu(Menu menu)
    {
        if (menuStack.Count == 0)
        {
            Log.Error(string.Format("{0} cannot be closed because menu stack is empty", menu?.GetType()));
            return;
        }
        if (menuStack.Peek() != menu)
        {
            Log.Error(string.Format("{0} cannot be closed because it is not on top of stack", menu?.GetType()));
            return;
        }
        CloseTopMenu();
    }

    public void CloseTopMenu()
    {
        if (menuStack.Count == 0) return;
        var closed = menuStack.Pop();
        if (closed.DestroyWhenClosed) SceneObject.Destroy(closed.gameObject);
        else closed.gameObject.SetActive(false);
        if (dialogs.Count == 0)
        {
            TopMenu?.OnMenuBecameVisible();
            ReactivateMenus();
            return;
        }
        var above = LastDialogAboveReference();
        if (above != null)
        {
            above.gameObject.SetActive(true);
            above.OnDialogBecameVisible();
        }
        else if (TopMenu != null)
        {
            ReactivateMenus();
            TopMenu.OnMenuBecameVisible();
        }
    }

    /// <summary>Switches menus back on from the top down, stopping after the first that hides those below it.</summary>
    void ReactivateMenus()
    {
        foreach (var m in menuStack)
        {
            m.gameObject.SetActive(true);
            if (m.DisableMenusUnderneath) break;
        }
    }

    /// <summary>
    /// Enter presses the main button of the card on top, of either layer: the open dialog or scene
    /// popup drawn highest. A card without one (a list, an advert) takes the key and does nothing.
    /// </summary>
    void PressMainButton(Component card)
    {
        Button button = card is Dialog d ? d.mainButton : card is SSController c ? c.mainButton : null;
        if (button != null && !button.IsDestroyed && button.isActiveAndEnabled && button.interactable) button.Click();
    }

    /// <summary>The card on top of either layer: the open dialog or the scene popup drawn highest; null when neither.</summary>
    Component TopCard()
    {
        var dialog = TopDialog();
        int top = dialog != null ? OrderOf(dialog.canvas) : int.MinValue;
        var package = SSSceneManager.Instance;
        var ctl = package?.TopController;
        if (ctl != null && !ctl.IsDestroyed && ctl.IsPopup && package.TopPopupOrder >= top) return ctl;
        return dialog;
    }

    // The card Enter would press, and the input update at which it came on top: a press read before
    // then (two quick Enters, the second shown a frame late) was meant for the card it replaced.
    Component _enterCard;
    int _enterCardSince;

    Component NoteTopCard()
    {
        var card = TopCard();
        if (!ReferenceEquals(card, _enterCard))
        {
            _enterCard = card;
            _enterCardSince = Input.Updates;
        }
        return card;
    }

    // A card that came during this frame's updates is on record before the next frame's keys are read.
    protected override void LateUpdate() => NoteTopCard();

    /// <summary>The open dialog drawn highest (the last of equals), or null.</summary>
    public Dialog TopDialog()
    {
        Dialog top = null;
        foreach (var d in dialogs)
            if (d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy && (top == null || OrderOf(d.canvas) >= OrderOf(top.canvas))) top = d;
        return top;
    }

    /// <summary>The last open dialog drawn above the top menu (or above the first dialog when no menu is open).</summary>
    Dialog LastDialogAboveReference()
    {
        if (dialogs.Count == 0) return null;
        int reference = TopMenu != null ? OrderOf(TopMenu.canvas) : OrderOf(dialogs[0].canvas);
        Dialog found = null;
        foreach (var d in dialogs) if (OrderOf(d.canvas) > reference) found = d;
        return found;
    }

    // ---- dialogs ----

    public void OpenDialog(Dialog dialog)
    {
        if (dialog == null || dialog.canvas == null) return;
        int top = 0;
        if (dialogs.Count > 0)
        {
            top = OrderInBand(dialog);
            foreach (var d in dialogs) top = Math.Max(top, OrderInBand(d));
        }
        if (TopMenu != null && OrderOf(TopMenu.canvas) > top) top = OrderOf(TopMenu.canvas);
        // Above a popup scene that is open: under its shield the dialog could not be touched.
        int popup = SSSceneManager.Instance?.TopPopupOrder ?? int.MinValue;
        if (popup > top) top = popup;
        dialog.canvas.sortingOrder = top + 1;
        if (!dialogs.Contains(dialog)) dialogs.Add(dialog);
        TopMenu?.OnMenuBecameInvisible();
        dialog.OnDialogBecameVisible();
    }

    public void CloseDialog(Dialog dialog)
    {
        if (dialog == null || !dialogs.Remove(dialog)) return;
        if (dialog.DestroyWhenClosed) SceneObject.Destroy(dialog.gameObject);
        else dialog.gameObject.SetActive(false);
        if (menuStack.Count == 0 && dialogs.Count == 0) return;
        var above = LastDialogAboveReference();
        if (above != null && above.gameObject.activeInHierarchy) above.OnDialogBecameVisible();
        else if (TopMenu != null)
        {
            ReactivateMenus();
            TopMenu.OnMenuBecameVisible();
        }
    }

    // ---- templates ----

    public MenuPrefab GetPrefab<T>() where T : Menu => Find(menuPrefabs, typeof(T));
    public MenuPrefab GetDialogPrefab<T>() where T : Dialog => Find(dialogPrefabs, typeof(T));

    static MenuPrefab Find(List<MenuPrefab> list, Type t)
    {
        foreach (var p in list) if (p != null && p.type == t) return p;
        throw new MissingReferenceException("Prefab not found for type " + t.Name);
    }

    public T CreateInstance<T>() where T : Menu => Create<T>(GetPrefab<T>());
    public T CreateDialog<T>() where T : Dialog => Create<T>(GetDialogPrefab<T>());

    T Create<T>(MenuPrefab p) where T : Component
    {
        var go = p.prefab.Instantiate(gameObject);
        go.Name = typeof(T).Name;
        var c = go.GetComponent<T>();
        if (c == null) throw new MissingReferenceException("The template of " + typeof(T).Name + " made no " + typeof(T).Name);
        return c;
    }

    // ---- back key ----

    protected override void Update()
    {
        var card = NoteTopCard();
        if (card != null && Input.GetKeyDownAfter(Key.Enter, _enterCardSince)) PressMainButton(card);
        if (!Input.backPressed) return;
        var scenes = SSSceneManager.Instance;
        if (scenes != null && scenes.BackHandledFrame == Time.frameCount) return;
        if (!OwnsBackKey()) return;
        _backHandledFrame = Time.frameCount;
        // The window drawn highest takes the key: the top dialog when it lies above the top menu.
        var dialog = TopDialog();
        var menu = TopMenu;
        if (dialog != null && (menu == null || OrderOf(dialog.canvas) > OrderOf(menu.canvas))) dialog.OnBackPressed();
        else menu?.OnBackPressed();
    }
}
