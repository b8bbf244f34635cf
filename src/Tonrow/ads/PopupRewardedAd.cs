using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The rewarded advert: it must run to its end to earn the reward. The pill at the top counts the
/// seconds down around a coin ("Reward in 12 s"), a bar at the foot fills as it plays, and the close
/// button at the top left ends it at once, earning nothing.
/// </summary>
public sealed class PopupRewardedAd : FullScreenAdDialog
{
    public const string TEXT_HINT = "Watch to the end to earn your reward";

    public AdCountdownRing ring;
    public Label labelCountdown;
    public ProgressBar progress;

    /// <summary>The countdown text for so many seconds left.</summary>
    public static string CountdownText(int seconds) => seconds > 0 ? "Reward in " + seconds + " s" : "Reward earned";

    protected override void OnTick(AdSession s)
    {
        float p = s.Length <= 0 ? 1f : s.Elapsed / s.Length;
        ring.progress = p;
        progress.value = p;
    }

    protected override void OnSecondsChanged(int seconds) => labelCountdown.text = CountdownText(seconds);

    public static PopupRewardedAd Build(SceneObject parent)
    {
        var root = BuildFrame<PopupRewardedAd>(parent, nameof(PopupRewardedAd));
        var d = root.GetComponent<PopupRewardedAd>();
        d.buttonClose = CloseButton(root, new Vector2(0, 1), new Vector2(TonrowStyle.Margin - 10, -70), d.OnClickClose);

        var pill = Ui.Image(root, "Countdown", TonrowStyle.Chip, 55);
        pill.outlineColor = TonrowStyle.ChipOutline;
        pill.outlineWidth = 2f;
        pill.raycastTarget = false;
        pill.rectTransform.Place(new Vector2(1, 1), new Vector2(-TonrowStyle.Margin + 10, -70), new Vector2(440, 110), new Vector2(1, 1));
        var ring = Ui.Rect(pill.gameObject, "Ring").gameObject.AddComponent<AdCountdownRing>();
        ring.rectTransform.Place(new Vector2(0, 0.5f), new Vector2(10, 0), new Vector2(90, 90), new Vector2(0, 0.5f));
        ring.thickness = 8f;
        var coin = TonrowUi.Icon(ring.gameObject, IconKind.Coin, 52f);
        coin.rectTransform.Place(new Vector2(0.5f, 0.5f), Vector2.Zero, new Vector2(52, 52));
        var text = Ui.Label(pill.gameObject, "Text", CountdownText(1), 42f, TextAnchor.MiddleLeft);
        text.font = Fonts.LatinBold;
        text.overflow = TextOverflow.Shrink;
        text.rectTransform.Stretch(118, 24, 0, 0);
        d.ring = ring;
        d.labelCountdown = text;

        var bar = Ui.ProgressBar(root, "Progress");
        bar.smoothing = 0.2f;
        bar.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 190), new Vector2(1080 - 2 * TonrowStyle.Margin - 40, 16), new Vector2(0.5f, 0));
        d.progress = bar;
        var hint = TonrowUi.Caption(root, "Hint", TEXT_HINT, TextAnchor.MiddleCenter);
        hint.rectTransform.Place(new Vector2(0.5f, 0), new Vector2(0, 100), new Vector2(960, 60), new Vector2(0.5f, 0));
        return d;
    }
}
