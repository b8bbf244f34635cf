/*
 * Shows a text with a play and a close button. Show stores the caller's action, OnPlay closes the
 * popup and then runs it, and the close button leaves without running it.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Utils;

/// <summary>Temporary stand-in for the congratulation popup of the rewards: a new song, with "Play" and a close.</summary>
public class PopupCongratsSong : StandInMenu<PopupCongratsSong>
{
    public Label labelText;
    Action _onPlay;

    public static void Show(string text, Action onPlay)
    {
        var p = OpenWith(Build);
        p.labelText.text = text;
        p._onPlay = onPlay;
    }

    void OnPlay()
    {
        // The action is taken out and cleared before closing, so a second press cannot run it
        // again, and it starts only after Close has been called, which lets it open another
        // screen.
        var play = _onPlay;
        _onPlay = null;
        Close();
        Helpers.Callback(play);
    }

    static PopupCongratsSong Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupCongratsSong));
        var go = canvas.gameObject;
        var p = go.AddComponent<PopupCongratsSong>();
        p.canvas = canvas;
        HomeUi.Backdrop(go);
        var card = HomeUi.Card(go, "Congratulations!", 880, 640).gameObject;
        var mid = new Vector2(0.5f, 0.5f);
        p.labelText = HomeUi.Text(card, "Text", "", 54, mid, new(0, 70), new(800, 120));
        p.labelText.color = UiStyle.Gold;
        HomeUi.Button(card, "Play", "Play", mid, new(0, -110), new(440, 140), p.OnPlay, ButtonStyle.Gold);
        HomeUi.Button(card, "Cancel", "CLOSE", mid, new(0, -250), new(340, 100), Close, ButtonStyle.Secondary);
        return p;
    }
}
