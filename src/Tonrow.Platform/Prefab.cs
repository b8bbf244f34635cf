namespace Varnel.Platform;

/// <summary>
/// A template: builds a fresh object tree each time it is instantiated. Scene data is code, so a
/// template is a builder rather than a copied object graph.
/// </summary>
public sealed class Prefab
{
    readonly Func<SceneObject, SceneObject> _build;
    public readonly string Name;

    public Prefab(string name, Func<SceneObject, SceneObject> build) { Name = name; _build = build; }

    /// <summary>Builds the template under <paramref name="parent"/> (or as a root of the active scene).</summary>
    public SceneObject Instantiate(SceneObject parent = null) => _build(parent);

    public T Instantiate<T>(SceneObject parent = null) where T : class => Instantiate(parent).GetComponent<T>();
}
