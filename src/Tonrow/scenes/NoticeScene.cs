using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Popups;

namespace Varnel.Tonrow.Scenes;

/// <summary>
/// A screen of its own for a launch that cannot go on (the data folder is in use or unusable): the
/// logo, a panel with what happened and an OK button. It needs nothing of the game's data, so it
/// can be shown before anything is loaded and while another copy of the game holds the data folder.
/// </summary>
public static class NoticeScene
{
    /// <summary>Builds the screen; <paramref name="onClose"/> runs when OK is pressed (or Escape / Enter).</summary>
    public static SceneObject Show(string heading, string message, Action onClose)
    {
        var root = new SceneObject("Notice");
        var canvas = Ui.CreateCanvas("Canvas", 0, root);
        TonrowUi.Background(canvas.gameObject);
        TonrowUi.Logo(canvas.gameObject);
        var panel = PopupShell.Panel(canvas.gameObject, "Panel", heading, new Vector2(920, 640));
        var text = Ui.Label(panel.gameObject, "Message", message, TonrowStyle.BodySize);
        // Whole inside the panel, however long the reason (a path can be long).
        text.overflow = TextOverflow.Fit;
        text.rectTransform.Stretch(TonrowStyle.SpaceL, 160, TonrowStyle.SpaceL, 220);
        var ok = Ui.Button(panel.gameObject, "ButtonOk", "OK", onClose, ButtonStyle.Primary);
        ok.GetComponent<RectTransform>().Place(new Vector2(0.5f, 0f), new Vector2(0, TonrowStyle.SpaceL), new Vector2(380, UiStyle.ButtonHeight), new Vector2(0.5f, 0f));
        root.AddComponent<NoticeKeys>().onClose = onClose;
        return root;
    }

    sealed class NoticeKeys : MonoBehaviour
    {
        public Action onClose;

        protected override void Update()
        {
            if (Input.GetKeyDown(Key.Escape) || Input.GetKeyDown(Key.Enter)) onClose?.Invoke();
        }
    }
}
