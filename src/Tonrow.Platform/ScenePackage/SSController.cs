using Varnel.Platform.UI;

namespace Varnel.Platform.ScenePackage;

/// <summary>
/// The controller of one scene of the scene-and-popup package: the package hands it the object the
/// scene was opened with, tells it each time its scene comes on top, and gives it the back key
/// while its scene is on top. Put it on a root object of the scene.
/// </summary>
public abstract class SSController : MonoBehaviour
{
    /// <summary>The name the scene was opened by.</summary>
    public string SceneName { get; internal set; }
    /// <summary>Opened above the current screen rather than as the screen itself.</summary>
    public bool IsPopup { get; internal set; }

    /// <summary>The object passed when the scene was opened (may be null).</summary>
    public virtual void OnSet(object data) { }

    /// <summary>The scene became the top one: just opened, or uncovered by a closing popup.</summary>
    public virtual void OnActive() { }

    /// <summary>The back key (Escape) was pressed while this scene was on top.</summary>
    public virtual void OnKeyBack() { }

    /// <summary>The button Enter presses while this scene is the top card (none for most screens).</summary>
    public Button mainButton;
}
