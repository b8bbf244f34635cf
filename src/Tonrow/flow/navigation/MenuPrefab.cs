using Varnel.Platform;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>
/// A screen template of the menu layer: the class it makes and the builder that makes it. The
/// builder returns the root object, which carries the screen's component and its canvas.
/// </summary>
public sealed class MenuPrefab
{
    public readonly Type type;
    public readonly Prefab prefab;

    public MenuPrefab(Type type, Func<SceneObject, SceneObject> build)
    {
        this.type = type ?? throw new ArgumentNullException(nameof(type));
        prefab = new Prefab(type.Name, build ?? throw new ArgumentNullException(nameof(build)));
    }

    public static MenuPrefab Of<T>(Func<SceneObject, SceneObject> build) where T : Component => new(typeof(T), build);
}
