using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Data;

/// <summary>
/// Stands for the app's Android plug-in that the remote settings switch: it is created with no
/// arguments, given the activity, then told an activation time or to disable its adverts. On the
/// desktop there is no Java side, so it logs what it is told; <see cref="Calls"/> keeps the calls.
/// </summary>
public sealed class ActivationPlugin
{
    const string TAG = "ANDROID PLUGIN";
    public readonly string className;
    public static readonly List<string> Calls = new();

    static ActivationPlugin() => Varnel.Platform.Engine.RegisterReset(() => { lock (Calls) Calls.Clear(); });

    public ActivationPlugin(string className) { this.className = className; }

    public void Call(string method, params object[] args)
    {
        string line = method + "(" + string.Join(", ", args ?? Array.Empty<object>()) + ")";
        lock (Calls) Calls.Add(line);
        HLog.D(TAG, className + "." + line);
    }

    /// <summary>The plug-in as the game creates it: the activity first, then the request.</summary>
    public static ActivationPlugin Create()
    {
        var p = new ActivationPlugin(DataSettings.ActivationPluginClass);
        p.Call("SetActivity", "currentActivity");
        return p;
    }
}
