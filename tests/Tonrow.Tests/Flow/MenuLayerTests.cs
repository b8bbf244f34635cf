/*
 * Opens small probe menus and dialogs through MenuManager and checks their sorting order, their
 * visibility callbacks, who receives the back key and when an instance is destroyed or reused.
 * Each probe counts the calls it receives, and the tests read those counts through the static
 * Instance of its type. A template has to be registered before the first Open of a type, because
 * Open builds the screen from it and throws when there is none. A test that closes something steps
 * the world before it looks at the result.
 */
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Events;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Flow.Popups;
using Scn = Varnel.Tonrow.Flow.Navigation.ProjectConstants.Scenes;

namespace Varnel.Tonrow.Tests.Flow;

/// <summary>
/// The counters belong to the instance, so a screen built anew starts from zero while one that was
/// only hidden keeps its counts.
/// </summary>
public sealed class MenuA : Menu<MenuA>
{
    public int visible, invisible, backs;
    public override void OnMenuBecameVisible() => visible++;
    public override void OnMenuBecameInvisible() => invisible++;
    public override void OnBackPressed() => backs++;
}

public sealed class MenuB : Menu<MenuB>
{
    public int backs;
    public override void OnBackPressed() => backs++;
}

public sealed class DialogC : Dialog<DialogC>
{
    public int backs, shown;
    public override void OnDialogBecameVisible() => shown++;
    public override void OnBackPressed() => backs++;
}

/// <summary>
/// Behaves as a top-over-all dialog only because RegisterTemplates sets IsTopOverAll; the class
/// itself sets nothing.
/// </summary>
public sealed class TopDialog : Dialog<TopDialog>
{
    public int backs;
    public override void OnBackPressed() => backs++;
}

/// <summary>
/// RegisterTemplates leaves this type out on purpose: opening it has to fail for want of a
/// template.
/// </summary>
public sealed class NeverRegistered : Dialog<NeverRegistered> { }

[Collection("World")]
public class MenuLayerTests
{
    /// <summary>
    /// The object is switched off before the component is added and switched on only after setUp
    /// has run, so values such as IsTopOverAll or DestroyWhenClosed are already in place when it
    /// becomes active. Activating it earlier would let the component start with its defaults.
    /// </summary>
    static SceneObject Build<T>(SceneObject parent, Action<T> setUp = null) where T : Component, new()
    {
        var canvas = Ui.CreateCanvas(typeof(T).Name, 0, parent);
        canvas.gameObject.SetActive(false);
        var c = canvas.gameObject.AddComponent<T>();
        setUp?.Invoke(c);
        canvas.gameObject.SetActive(true);
        return canvas.gameObject;
    }

    /// <summary>
    /// Registers factories only: nothing is built until an Open runs the lambda and hands it the
    /// parent. A test that needs another setup registers its own template instead of calling this.
    /// </summary>
    static void RegisterTemplates()
    {
        MenuManager.RegisterMenuTemplate<MenuA>(p => Build<MenuA>(p));
        MenuManager.RegisterMenuTemplate<MenuB>(p => Build<MenuB>(p));
        MenuManager.RegisterDialogTemplate<DialogC>(p => Build<DialogC>(p));
        MenuManager.RegisterDialogTemplate<TopDialog>(p => Build<TopDialog>(p, d => d.IsTopOverAll = true));
    }

    [Fact]
    public void Menus_stack_by_sorting_order_and_hide_and_show_those_below()
    {
        using var w = new FlowWorld();
        RegisterTemplates();
        MenuA.Open();
        var a = MenuA.Instance;
        Assert.Equal(1, a.canvas.sortingOrder);
        MenuB.Open();
        var b = MenuB.Instance;
        Assert.Equal(2, b.canvas.sortingOrder);
        // Covering a menu deactivates its whole object and reports it invisible once; it stays in
        // the stack and is not destroyed.
        Assert.False(a.gameObject.activeSelf);
        Assert.Equal(1, a.invisible);

        MenuB.Close();
        w.Step();
        Assert.True(b.IsDestroyed);
        Assert.Null(MenuB.Instance);
        Assert.True(a.gameObject.activeSelf);
        // The first count comes from the menu's own opening, the second from the closing of MenuB,
        // which uncovers it.
        Assert.Equal(2, a.visible);
        Assert.Single(MenuManager.Instance.menuStack);
    }

    /// <summary>
    /// Covers both refusals: a close while the stack is empty, and a close of a menu that lies
    /// under another. Each one is logged, not thrown.
    /// </summary>
    [Fact]
    public void Closing_a_menu_that_is_not_on_top_logs_and_changes_nothing()
    {
        using var w = new FlowWorld();
        RegisterTemplates();
        var manager = MenuManager.Instance;
        manager.CloseMenu(null);
        Assert.Contains(w.Errors, e => e.Contains("cannot be closed because menu stack is empty"));

        MenuA.Open();
        MenuB.Open();
        MenuA.Close();
        w.Step();

        // Compared as a whole, full type name included, so moving or renaming MenuA means changing
        // this text too.
        Assert.Contains(w.Errors, e => e == "Varnel.Tonrow.Tests.Flow.MenuA cannot be closed because it is not on top of stack");
        // The stack lists its top first, so MenuB, opened last, leads the array.
        Assert.Equal(new Menu[] { MenuB.Instance, MenuA.Instance }, manager.menuStack.ToArray());
        Assert.False(MenuA.Instance.IsDestroyed);
    }

    /// <summary>
    /// Three receivers are set up one over the other: a screen, a menu and a dialog. A press must
    /// reach just the uppermost, which the counts of the two below prove by staying at zero.
    /// </summary>
    [Fact]
    public void The_back_key_goes_to_the_dialog_above_the_top_menu_only()
    {
        using var w = new FlowWorld();
        RegisterTemplates();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.ResultUI, null, false);
        var screen = (ProbeController)w.Package.GetController("ResultUI");
        MenuA.Open();
        DialogC.Open();
        // The menu sorts at 1, so the dialog opened over it gets 2.
        Assert.Equal(2, DialogC.Instance.canvas.sortingOrder);

        w.PressBack();

        Assert.Equal(1, DialogC.Instance.backs);
        Assert.Equal(0, MenuA.Instance.backs);
        Assert.Equal(0, screen.backs);

        DialogC.Close();
        w.Step();
        w.PressBack();
        Assert.Equal(1, MenuA.Instance.backs);
        // Even with the dialog gone the screen hears nothing, since the open menu takes the press
        // before the scenes do.
        Assert.Equal(0, screen.backs);
    }

    /// <summary>
    /// Separates drawing order from opening order: DialogC is the last opened but is drawn lower,
    /// so a router that simply took the newest dialog would fail here.
    /// </summary>
    [Fact]
    public void The_back_key_goes_to_the_dialog_drawn_highest_not_to_the_last_opened()
    {
        using var w = new FlowWorld();
        RegisterTemplates();
        var sm = w.StartNavigation(withMenu: false);
        sm.OpenScene(Scn.ResultUI, null, false);
        MenuA.Open();
        TopDialog.Open();
        w.Step();
        // Opened later, it still goes under the congratulation-like dialog above everything.
        DialogC.Open();
        Assert.True(DialogC.Instance.canvas.sortingOrder < TopDialog.Instance.canvas.sortingOrder);

        w.PressBack();

        Assert.Equal(1, TopDialog.Instance.backs);
        Assert.Equal(0, DialogC.Instance.backs);
        Assert.Equal(0, MenuA.Instance.backs);
    }

    [Fact]
    public void A_dialog_top_over_all_ends_at_30000()
    {
        using var w = new FlowWorld();
        RegisterTemplates();
        MenuA.Open();
        DialogC.Open();
        var opened = new List<string>();
        // The listener is added after DialogC has opened, so the list holds the event of TopDialog
        // alone. The event carries the short type name, without namespace.
        EventManager.Instance.AddListener<OnDialogOpen>(e => opened.Add(e.type));
        TopDialog.Open();
        Assert.Equal(Dialog.TOP_OVER_ALL_ORDER, TopDialog.Instance.canvas.sortingOrder);
        Assert.Equal(new[] { "TopDialog" }, opened);
        // It stays above everything else on screen, a dialog opened after it included.
        w.Step();
        DialogC.Open();
        Assert.True(DialogC.Instance.canvas.sortingOrder < Dialog.TOP_OVER_ALL_ORDER);
    }

    [Fact]
    public void A_screen_without_template_raises_the_missing_reference_error()
    {
        using var w = new FlowWorld();
        var e = Assert.Throws<MissingReferenceException>(() => NeverRegistered.Open());
        Assert.Equal("Prefab not found for type NeverRegistered", e.Message);
        // Closing a dialog that was never opened must return quietly; an exception here would fail
        // the test.
        NeverRegistered.Close();
    }

    [Fact]
    public void The_message_dialog_closes_through_its_tween_transition()
    {
        using var w = new FlowWorld();
        int closes = 0;
        EventManager.Instance.AddListener<OnDialogClose>(_ => closes++);
        PopupMessage.Show("Saved!");
        w.StepSeconds(0.4);
        Assert.Contains("Saved!", Ui.LabelsOnScreen());
        // The instance is held from before the click, because the checks after the closing need
        // the very object that was shown.
        var first = PopupMessage.Instance;

        Assert.True(w.World.ClickLabel("OK"));
        // The click only starts the hiding. The close event, the removal from the dialog list and
        // the destruction are checked after another 0.4 s, when the transition has run out.
        Assert.Equal(MenuTransitionState.Hide, first.menuTransition.state);
        w.StepSeconds(0.4);

        Assert.Equal(1, closes);
        Assert.Empty(MenuManager.Instance.dialogs);
        Assert.True(first.IsDestroyed);
        Assert.DoesNotContain("Saved!", Ui.LabelsOnScreen());
    }

    [Fact]
    public void A_dialog_kept_when_closed_is_reused_by_the_next_open()
    {
        using var w = new FlowWorld();
        // With DestroyWhenClosed off, Close only deactivates the object. The next Open must
        // activate that same object again rather than run the template a second time.
        MenuManager.RegisterDialogTemplate<DialogC>(p => Build<DialogC>(p, d => d.DestroyWhenClosed = false));
        DialogC.Open();
        var first = DialogC.Instance;
        DialogC.Close();
        w.Step();
        Assert.False(first.gameObject.activeSelf);
        DialogC.Open();
        Assert.Same(first, DialogC.Instance);
        Assert.True(first.gameObject.activeSelf);
    }
}
