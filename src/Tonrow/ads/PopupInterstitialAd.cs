/*
 * Shows a full-screen advert whose single top-right corner holds either the countdown or the close
 * button. Build creates both at the same spot with the button hidden, and OnTick swaps them when
 * the session's CanClose changes. The button's own active flag is the only record of which one is
 * showing, so nothing else should toggle it.
 */
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Ads;

/// <summary>
/// The interstitial advert: a ring at the top right counts down the seconds until it may be
/// closed, then turns into the close button. The back key closes it only from then on too.
/// </summary>
public sealed class PopupInterstitialAd : FullScreenAdDialog
{
    public AdCountdownRing ring;
    public Label labelCountdown;
    public Label labelCloseIn;

    public static string CloseInText(int seconds) => "Close in " + seconds + " s";

    protected override void OnTick(AdSession s)
    {
        bool closable = s.CanClose;
        // Acts only when the visible state differs from the session's, so the pop-in plays once
        // per change instead of restarting on each tick.
        if (buttonClose.gameObject.activeSelf != closable)
        {
            buttonClose.gameObject.SetActive(closable);
            ring.gameObject.SetActive(!closable);
            labelCloseIn.gameObject.SetActive(!closable);
            if (closable) TonrowUi.PopIn(buttonClose.transform);
        }
        // A length of zero or less counts as full, avoiding a division by zero; 3 s of 12 gives
        // 0.25.
        if (!closable) ring.progress = s.Length <= 0 ? 1f : s.Elapsed / s.Length;
    }

    protected override void OnSecondsChanged(int seconds)
    {
        if (seconds <= 0) return;
        labelCountdown.text = seconds.ToString();
        labelCloseIn.text = CloseInText(seconds);
    }

    /// <summary>
    /// Moves a child of the frame sideways, negative being left; a missing child is skipped
    /// silently, so renaming one loses its shift.
    /// </summary>
    static void Shift(SceneObject root, string child, float dx)
    {
        var rt = root.FindChild(child)?.GetComponent<RectTransform>();
        if (rt != null) rt.anchoredPosition += new Vector2(dx, 0);
    }

    public static PopupInterstitialAd Build(SceneObject parent)
    {
        var root = BuildFrame<PopupInterstitialAd>(parent, nameof(PopupInterstitialAd));
        var d = root.GetComponent<PopupInterstitialAd>();
        var corner = new Vector2(1, 1);
        var at = new Vector2(-TonrowStyle.Margin + 10, -70);
        d.buttonClose = CloseButton(root, corner, at, d.OnClickClose);
        d.buttonClose.gameObject.SetActive(false);
        // No close button at the left here: the badge takes its place.
        Shift(root, "AdBadge", -130);
        Shift(root, "Sponsor", -130);

        var ring = Ui.Rect(root, "Ring").gameObject.AddComponent<AdCountdownRing>();
        ring.rectTransform.Place(corner, at, new Vector2(110, 110), corner);
        ring.thickness = 9f;
        var number = Ui.Label(ring.gameObject, "Seconds", "", 48f);
        number.font = Fonts.LatinBold;
        number.rectTransform.Stretch();
        var closeIn = TonrowUi.Caption(root, "CloseIn", "", TextAnchor.MiddleRight);
        // Starts 130 left of the ring's right edge; the ring is 110 wide, which leaves a gap of
        // 20.
        closeIn.rectTransform.Place(corner, new Vector2(at.X - 130, at.Y), new Vector2(360, 110), corner);
        d.ring = ring;
        d.labelCountdown = number;
        d.labelCloseIn = closeIn;
        return d;
    }
}
