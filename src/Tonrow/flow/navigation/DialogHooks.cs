using Varnel.Platform;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>Where the dialog requests of the adverts and prompts go; the screens install theirs at start-up.</summary>
public static class DialogHooks
{
    static IDialogHooks _current;

    static DialogHooks() => Engine.RegisterReset(() => _current = null);

    public static IDialogHooks Current
    {
        get => _current ??= new HeadlessDialogHooks();
        set => _current = value;
    }
}
