using Varnel.Platform;
using Varnel.Platform.UI;

namespace Varnel.Tonrow.Flow.Navigation;

/// <summary>Opens a popup scene when clicked (the lives popup is not offered).</summary>
public class PopupButton : MonoBehaviour
{
    public ProjectConstants.Scenes popupScene;

    protected override void Awake()
    {
        var b = GetComponent<Button>();
        if (b != null) b.onClick.AddListener(OpenSpecifiedPopup);
    }

    public void OpenSpecifiedPopup()
    {
        if (popupScene == ProjectConstants.Scenes.LivesPopup) return;
        SceneManager.Instance.OpenPopup(popupScene, null);
    }
}
