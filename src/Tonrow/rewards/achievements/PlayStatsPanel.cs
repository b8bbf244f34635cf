/*
 * Builds three statistic cards and fills them with the totals kept by HighScoreManager. Build
 * creates the panel and stores the value label that Row returns for each card; Refresh then writes
 * the figures through those labels, so it needs a panel made by Build. The figures are a snapshot
 * and change only when Refresh runs again.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Data;
using Varnel.Tonrow.Flow.Look;
using Varnel.Tonrow.Utils;

namespace Varnel.Tonrow.Rewards.Achievements;

/// <summary>The statistics tab of the awards screen: runs played, time played and songs finished, one card each.</summary>
public sealed class PlayStatsPanel : Component
{
    public Label labelPlays, labelTime, labelFinished;

    public void Refresh()
    {
        // Without a score manager the cards read as zero plays, zero seconds and zero finished
        // songs instead of failing.
        var (plays, seconds, finished) = HighScoreManager.HasInstance ? HighScoreManager.Instance.Totals() : (0, 0.0, 0);
        labelPlays.text = NumberText.N0(plays);
        labelTime.text = TimePlayed(seconds);
        labelFinished.text = NumberText.N0(finished);
    }

    /// <summary>"2 h 05 min", "12 min", "40 s": the time played as a player reads it, in the current language.</summary>
    public static string TimePlayed(double seconds)
    {
        // NaN, infinite, zero and negative times count as 0, and fractions are cut off, so 59.9
        // shows as 59 s.
        long s = double.IsFinite(seconds) && seconds > 0 ? (long)seconds : 0;
        if (s < 60) return Localization.GetOr("stats_time_s", "{0} s", NumberText.N0(s));
        long minutes = s / 60;
        if (minutes < 60) return Localization.GetOr("stats_time_m", "{0} min", NumberText.N0(minutes));
        // 7500 s is 125 minutes, giving 2 h 05 min. Hours do not roll over into days: 90000 s
        // gives 25 h 00 min. Translations must keep {0} for hours and {1} for the padded minutes.
        return Localization.GetOr("stats_time_hm", "{0} h {1} min", NumberText.N0(minutes / 60), (minutes % 60).ToString("00", System.Globalization.CultureInfo.InvariantCulture));
    }

    public static PlayStatsPanel Build(SceneObject parent)
    {
        var rt = Ui.Rect(parent, "Statistics");
        rt.Stretch(TonrowStyle.Margin, TonrowStyle.Margin, TonrowStyle.TopBarHeight + 300, TonrowStyle.BottomBarHeight + TonrowStyle.SpaceM);
        var stack = rt.gameObject.AddComponent<VerticalLayout>();
        stack.spacing = TonrowStyle.SpaceM;
        var p = rt.gameObject.AddComponent<PlayStatsPanel>();
        p.labelPlays = Row(rt.gameObject, "Plays", IconKind.Piano, "stats_plays");
        p.labelTime = Row(rt.gameObject, "Time", IconKind.Music, "stats_time");
        p.labelFinished = Row(rt.gameObject, "Finished", IconKind.Star, "stats_finished");
        return p;
    }

    // One card: an icon, what it counts, and the figure in gold on the right.
    static Label Row(SceneObject parent, string name, IconKind icon, string key)
    {
        var face = Ui.Image(parent, name, new Color(1, 1, 1, 0.08f), 30);
        face.outlineColor = new Color(1, 1, 1, 0.12f);
        face.outlineWidth = 2;
        face.rectTransform.sizeDelta = new Vector2(0, 170);
        var i = TonrowUi.Icon(face.gameObject, icon, 84);
        // The star keeps the colour it was created with; the other icons are tinted gold.
        if (icon != IconKind.Star) i.color = UiStyle.Gold;
        i.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(40, 0), new Vector2(84, 84), new Vector2(0, 0.5f));
        var what = Ui.Label(face.gameObject, "Label", "", TonrowStyle.BodySize, TextAnchor.MiddleLeft).Localize(key);
        what.overflow = TextOverflow.Fit;
        // The left inset of 160 clears the icon, which ends at 40 + 84 = 124; the right inset of
        // 360 is the figure's width of 320 plus its margin of 40. Resize them together or the
        // texts overlap.
        what.rectTransform.Stretch(160, 360, 20, 20);
        // Shows "0" until the first Refresh.
        var value = Ui.Label(face.gameObject, "Value", "0", 60, TextAnchor.MiddleRight);
        value.font = Fonts.LatinBold;
        value.color = UiStyle.Gold;
        value.overflow = TextOverflow.Fit;
        value.rectTransform.Place(new Vector2(1, 0.5f), new Vector2(-40, 0), new Vector2(320, 90), new Vector2(1, 0.5f));
        return value;
    }
}
