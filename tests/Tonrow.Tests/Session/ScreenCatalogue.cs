using System.Reflection;
using Varnel.Platform;
using Varnel.Tonrow.Flow.Home;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Prompts;
using Varnel.Tonrow.Flow.Run;
using Varnel.Tonrow.Rewards.Screens;
using Varnel.Tonrow.Scenes;

namespace Varnel.Tonrow.Tests.Session;

/// <summary>
/// Every screen and popup of the game, read from its own registries, so that a new one joins the
/// list by itself: the scenes its builders register (screens, the menu frame, the popup scenes) and
/// every window class of the menu layer (each concrete <see cref="Dialog"/> and <see cref="Menu"/>).
/// The random player notes which of them it met; <see cref="Unreachable"/> names those no session
/// can meet, each with the reason, and the reason is checked against the game's code.
/// </summary>
public static class ScreenCatalogue
{
    static readonly Assembly Game = typeof(MenuHome).Assembly;

    /// <summary>The scene's entry in the list.</summary>
    public static string Scene(string name) => "scene " + name;

    /// <summary>A window class's entry in the list.</summary>
    public static string Window(Type type) => type.Name;

    /// <summary>
    /// Every screen there is: the scenes registered by the game's own builders (read once a game has
    /// started, when all of them are registered) and the game's window classes.
    /// </summary>
    public static SortedSet<string> All()
    {
        var all = new SortedSet<string>(StringComparer.Ordinal);
        foreach (var (name, build) in SceneSystem.Registered)
            if (build.Method.DeclaringType?.Assembly == Game) all.Add(Scene(name));
        foreach (var t in Game.GetTypes())
            if (!t.IsAbstract && (typeof(Dialog).IsAssignableFrom(t) || typeof(Menu).IsAssignableFrom(t))) all.Add(Window(t));
        return all;
    }

    /// <summary>Notes what is on screen now, the loaded scenes and the windows open in the menu layer, with the action that first met each.</summary>
    public static void NoteShown(IDictionary<string, int> seen, int action)
    {
        var loaded = SceneSystem.LoadedScenes;
        for (int i = 0; i < loaded.Count; i++) seen.TryAdd(Scene(loaded[i].name), action);
        if (!MenuManager.HasInstance) return;
        var m = MenuManager.Instance;
        foreach (var d in m.dialogs)
            if (d != null && !d.IsDestroyed && d.gameObject.activeInHierarchy) seen.TryAdd(Window(d.GetType()), action);
        foreach (var menu in m.menuStack)
            if (menu != null && !menu.IsDestroyed && menu.gameObject.activeInHierarchy) seen.TryAdd(Window(menu.GetType()), action);
    }

    /// <summary>
    /// Screens that no random session can reach, with why; each reason's check returns null while
    /// the reason holds, else what changed (then the screen can be reached and leaves this list).
    /// </summary>
    public static readonly IReadOnlyDictionary<string, (string why, Func<string> check)> Unreachable =
        new Dictionary<string, (string, Func<string>)>
        {
            [Window(typeof(MenuUnlockedSongs))] = (
                "nothing in the game opens it: only GameEndingHandler.ShowUnlockedSongs does, and nothing calls that; songs unlocked by stars are shown by the SongUnlockedPopup scene",
                () => OpenedOnlyBy(typeof(MenuUnlockedSongs), Method(typeof(GameEndingHandler), nameof(GameEndingHandler.ShowUnlockedSongs)))
                      ?? CalledOnlyBy(Method(typeof(GameEndingHandler), nameof(GameEndingHandler.ShowUnlockedSongs)))),
            [Window(typeof(PopupReceiveItem))] = (
                "only --open-scene PopupReceiveItem opens it (RewardScreens.ShowDebugScreen); no reward of the game shows it",
                () => OpenedOnlyBy(typeof(PopupReceiveItem), Method(typeof(RewardScreens), nameof(RewardScreens.ShowDebugScreen)))),
            [Scene(GameBoardScene.Name)] = (
                "the bare board opens only for --play of a file already in the game's two-track layout, a start that leaves out the home screen every random session plays from (and the board's own Replay)",
                () => CalledOnlyBy(Method(typeof(GameBoardScene), nameof(GameBoardScene.Open)), Method(typeof(GameBoot), nameof(GameBoot.OpenSong)))
                      ?? CalledOnlyBy(Method(typeof(GameBoot), nameof(GameBoot.OpenSong)), Method(typeof(GameBoot), nameof(GameBoot.Start)))),
            [Window(typeof(PopupPurchaseSuggestion))] = (
                "it opens only when a pack can be bought, and this version sells none (the shop says \"Not sold in this version\")",
                () => PurchaseSuggestion.PacksForSale().Count == 0 ? null : "a pack is now for sale"),
            [Scene(PlaceholderScene.Name)] = (
                "registered at every start and opened by nothing: no code of the game names the scene but its own",
                () => NameUsedOnlyBy(PlaceholderScene.Name, typeof(PlaceholderScene))),
        };

    // ------------------------------------------------------------------ who calls what

    static MethodBase Method(Type t, string name) => t.GetMethod(name, Every & ~BindingFlags.DeclaredOnly);

    /// <summary>
    /// Null when the window is opened (its Show, Open or OpenWith, its own or those it inherits) from
    /// outside its own class only by <paramref name="allowed"/>; else who else opens it.
    /// </summary>
    public static string OpenedOnlyBy(Type window, params MethodBase[] allowed) =>
        Only(m => m.Name is "Show" or "Open" or "OpenWith" && m.DeclaringType != null &&
                  (m.DeclaringType == window || m.DeclaringType.IsConstructedGenericType && m.DeclaringType.GenericTypeArguments.Contains(window)),
             $"{window.Name} is now opened", allowed, caller => IsIn(caller.DeclaringType, window));

    /// <summary>Null when every method of the game that calls <paramref name="target"/> is one of <paramref name="allowed"/>; else who else does.</summary>
    public static string CalledOnlyBy(MethodBase target, params MethodBase[] allowed)
    {
        if (target == null) return "a method named in the reason is gone";
        return Only(m => Same(m, target), $"{Describe(target)} is now called", allowed, _ => false);
    }

    static string Only(Func<MethodBase, bool> callee, string what, MethodBase[] allowed, Func<MethodBase, bool> own)
    {
        if (Array.IndexOf(allowed, null) >= 0) return "a method named in the reason is gone";
        var others = Callers(callee).Where(c => !own(c) && !allowed.Any(a => Same(a, c))).Select(Describe).Distinct().ToList();
        return others.Count == 0 ? null : $"{what} by {string.Join(", ", others)}";
    }

    /// <summary>Null when no method of the game outside <paramref name="owner"/> has the text <paramref name="name"/> in its code; else which do.</summary>
    public static string NameUsedOnlyBy(string name, Type owner)
    {
        var users = ScanIl((m, il, i) =>
        {
            if (il[i] != 0x72 || il[i + 4] != 0x70) return false;
            try { return m.Module.ResolveString(BitConverter.ToInt32(il, i + 1)) == name; }
            catch (ArgumentException) { return false; }
        });
        var others = users.Where(m => !IsIn(m.DeclaringType, owner)).Select(Describe).ToList();
        return others.Count == 0 ? null : $"\"{name}\" is now named by {string.Join(", ", others)}";
    }

    static bool IsIn(Type t, Type owner)
    {
        for (; t != null; t = t.DeclaringType) if (t == owner) return true;
        return false;
    }

    static bool Same(MethodBase a, MethodBase b) => a.MetadataToken == b.MetadataToken && a.Module == b.Module;

    static string Describe(MethodBase m) => $"{m.DeclaringType?.FullName}.{m.Name}";

    static readonly BindingFlags Every = BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.Instance | BindingFlags.Static | BindingFlags.DeclaredOnly;

    /// <summary>
    /// The game's methods whose code calls a method <paramref name="callee"/> takes, or makes a
    /// delegate of it (a lambda counts as its own method), read from their IL: call, callvirt, newobj
    /// and ldftn, with their method token resolved.
    /// </summary>
    static List<MethodBase> Callers(Func<MethodBase, bool> callee) => ScanIl((m, il, i) =>
    {
        if (!(il[i] is 0x28 or 0x6F or 0x73 || (il[i] == 0x06 && i > 0 && il[i - 1] == 0xFE))) return false;
        // Method tokens only: a definition, a reference or a generic instantiation.
        if (il[i + 4] is not (0x06 or 0x0A or 0x2B)) return false;
        try
        {
            var target = m.Module.ResolveMethod(BitConverter.ToInt32(il, i + 1),
                m.DeclaringType is { IsGenericType: true } t ? t.GetGenericArguments() : null,
                m.IsGenericMethod ? m.GetGenericArguments() : null);
            return target != null && callee(target);
        }
        catch (Exception e) when (e is ArgumentException or BadImageFormatException or TypeLoadException) { return false; }
    });

    /// <summary>Every method and constructor of the game whose IL has, at some byte, an instruction <paramref name="match"/> takes (an opcode and its 4-byte operand).</summary>
    static List<MethodBase> ScanIl(Func<MethodBase, byte[], int, bool> match)
    {
        var found = new List<MethodBase>();
        foreach (var type in Game.GetTypes())
        {
            foreach (var m in type.GetMethods(Every).Cast<MethodBase>().Concat(type.GetConstructors(Every)))
            {
                byte[] il;
                try { il = m.GetMethodBody()?.GetILAsByteArray(); }
                catch (Exception e) when (e is InvalidOperationException or BadImageFormatException) { continue; }
                if (il == null) continue;
                for (int i = 0; i + 4 < il.Length; i++)
                    if (match(m, il, i)) { found.Add(m); break; }
            }
        }
        return found;
    }
}
