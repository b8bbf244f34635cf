namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>The usual screen of the menu layer: a dialog shown and hidden through its class.</summary>
public abstract class SimpleMenu<T> : Dialog<T> where T : SimpleMenu<T>
{
    public static void Show() => Open();
    public static void Hide() => Close();
}
