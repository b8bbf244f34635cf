/*
 * Shows a notice for durationLive seconds and then reports back to its caller. Show stores the
 * callback and starts the Live routine, Live closes the dialog when the time is up, and OnClosing
 * hands control on.
 */
using System.Collections;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Flow.Navigation;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>The short "finished" notice after the song's end; when it goes, the game ends.</summary>
public class PopupNoticeFinish : HomeDialog<PopupNoticeFinish>
{
    public float durationLive = 2.0f;
    public Action onHided;
    RoutineHandle _live;

    public static void Show(Action onHided)
    {
        var p = OpenWith(Build);
        p.onHided = onHided;
        // A timer left from an earlier Show would close the new notice too soon.
        if (p._live != null) Routines.Stop(p._live);
        p._live = p.StartCoroutine(p.Live());
    }

    IEnumerator Live()
    {
        // Real time keeps the wait independent of the game's time scale.
        yield return new WaitForSecondsRealtime(durationLive);
        _live = null;
        Close();
    }

    // There is no hide animation: the closing itself completes it.
    protected override void OnClosing()
    {
        // The field is emptied before the call, so a callback runs once, and one that calls Show
        // again keeps its newly stored callback.
        var done = onHided;
        onHided = null;
        Helpers.Callback(done);
    }

    static PopupNoticeFinish Build(SceneObject root)
    {
        var canvas = HomeUi.Canvas(root, nameof(PopupNoticeFinish));
        var p = canvas.gameObject.AddComponent<PopupNoticeFinish>();
        var card = HomeUi.Card(canvas.gameObject, null, 760, 260, 200);
        var l = HomeUi.Text(card.gameObject, "Text", "Song finished!", 80, new(0.5f, 0.5f), default, new(700, 200));
        l.font = Fonts.LatinBold;
        l.color = UiStyle.Gold;
        return p;
    }
}
