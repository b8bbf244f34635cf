using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Core;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>
/// The board's side panels in a landscape window: the song's author and its progress in time on
/// the left (name, best, score and stars move there from the top of the lanes), the streak, the
/// counts of each combo word and the lane keys on the right. Texts change only when their values do.
/// </summary>
public sealed class RunSidePanels : MonoBehaviour
{
    public TextRenderer labelAuthor, labelTime, labelStreak, labelPerfect, labelGreat, labelCool;
    public HudBar timeBar;
    public readonly List<SpriteRenderer> keyFaces = new(4);

    int _tallyShown = -1, _secondsShown = -1, _totalShown = -1;
    string _authorShown;

    // After the frame's taps, so the counts shown are this frame's; and at once when the window
    // turns landscape, so its first frame shows them too.
    protected override void LateUpdate() => Refresh();
    protected override void OnEnable() => Refresh();

    void Refresh()
    {
        // Enabled as it is made, before its parts are given to it.
        if (labelTime == null || labelStreak == null) return;
        var gp = TonrowGamePlay.Instance;
        var song = gp?.CachedLevelData?.songData;
        if (labelAuthor != null && song?.author != _authorShown) labelAuthor.text = _authorShown = song?.author ?? "";

        if (RunTally.Version != _tallyShown)
        {
            _tallyShown = RunTally.Version;
            labelStreak.text = ScoreTexts.Get(RunTally.Streak);
            labelPerfect.text = ScoreTexts.Get(RunTally.Perfect);
            labelGreat.text = ScoreTexts.Get(RunTally.Great);
            labelCool.text = ScoreTexts.Get(RunTally.Cool);
        }

        var (elapsed, total) = SongTime(gp);
        int secs = (int)elapsed, all = (int)MathF.Ceiling(total);
        if (secs != _secondsShown || all != _totalShown)
        {
            _secondsShown = secs;
            _totalShown = all;
            labelTime.text = Clock(secs) + " / " + Clock(all);
        }
        if (timeBar != null) timeBar.value = total > 0 ? Mathf.Clamp01(elapsed / total) : 0;

        for (int lane = 0; lane < keyFaces.Count; lane++) keyFaces[lane].color = Input.GetKey(BoardKeys.Lanes[lane]) ? TonrowStyle.KeyCapLit : TonrowStyle.KeyCap;
    }

    /// <summary>The song's time at the last tile played, and its length, in seconds of the song.</summary>
    public static (float elapsed, float total) SongTime(TonrowGamePlay gp)
    {
        var tiles = gp?.listTilesData;
        if (tiles == null || tiles.Count == 0) return (0, 0);
        var last = tiles[^1];
        float total = last.startTime + last.duration;
        int played = Math.Clamp(gp.numTileConsumed, 0, tiles.Count);
        float elapsed = played == 0 ? 0 : tiles[played - 1].startTime + tiles[played - 1].duration;
        return (Math.Clamp(elapsed, 0, total), total);
    }

    static string Clock(int seconds) => NumberText.N0(seconds / 60) + ":" + (seconds % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture);
}
