namespace Varnel.Platform;

/// <summary>
/// Synthetic pointers added to each frame's input right after the backend has read its own, so a
/// robot player or a demo touches the game exactly as a finger would.
/// </summary>
public static class InputInjection
{
    static readonly List<Action<InputFrame>> Sources = new(2);

    static InputInjection() => Engine.RegisterReset(Sources.Clear);

    /// <summary>Called every frame with the frame's input; add pointers to <see cref="InputFrame.fingers"/>.</summary>
    public static void Add(Action<InputFrame> source)
    {
        if (source != null && !Sources.Contains(source)) Sources.Add(source);
    }

    public static void Remove(Action<InputFrame> source) => Sources.Remove(source);

    internal static void Apply(InputFrame frame)
    {
        for (int i = 0; i < Sources.Count; i++)
        {
            try { Sources[i](frame); }
            catch (Exception e) { Log.Error($"[Input] injected input failed: {e}"); }
        }
    }
}
