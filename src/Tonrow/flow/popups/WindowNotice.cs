using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.UI;
using Varnel.Tonrow.Flow.Look;

namespace Varnel.Tonrow.Flow.Popups;

/// <summary>
/// A short line of news at the top of the window (a keyboard plugged in or gone) that fades in,
/// stays a few seconds and fades out, above every screen and across scene changes. It takes no
/// taps. A newer line replaces the one showing.
/// </summary>
public sealed class WindowNotice : MonoBehaviour
{
    public const int SORTING_ORDER = 29500;
    public const float FADE = 0.18f, HOLD = 3.2f;
    const float PAD = 50f, MAX_WIDTH = 940f, ONE_LINE = 104f, TWO_LINES = 160f;

    static WindowNotice s_instance;

    public Label label;
    public RectTransform pill;
    public CanvasGroup group;
    float _age = -1;

    static WindowNotice() => Engine.RegisterReset(() => s_instance = null);

    /// <summary>The line showing now, or null.</summary>
    public static string Showing => s_instance != null && !s_instance.IsDestroyed && s_instance._age >= 0 ? s_instance.label.text : null;

    public static void Show(string text)
    {
        if (string.IsNullOrEmpty(text)) return;
        if (s_instance == null || s_instance.IsDestroyed) s_instance = Build();
        var n = s_instance;
        n.label.text = text;
        // The pill fits its line, up to the width of the screen; a longer line (a long device name,
        // a language that runs longer) takes a second line rather than shrinking out of reading.
        n.label.overflow = TextOverflow.Overflow;
        float natural = n.label.PreferredWidth + 2 * PAD;
        bool twoLines = natural > MAX_WIDTH;
        n.label.overflow = TextOverflow.Fit;
        n.pill.sizeDelta = new Vector2(Math.Clamp(natural, 360, MAX_WIDTH), twoLines ? TWO_LINES : ONE_LINE);
        s_instance._age = 0;
        s_instance.group.alpha = 0;
        s_instance.gameObject.SetActive(true);
    }

    static WindowNotice Build()
    {
        var canvas = Ui.CreateCanvas("WindowNotice", SORTING_ORDER);
        var root = canvas.gameObject;
        SceneObject.DontDestroyOnLoad(root);
        var group = root.AddComponent<CanvasGroup>();
        group.blocksRaycasts = false;
        var pill = Ui.Panel(root, "Pill");
        pill.raycastTarget = false;
        pill.cornerRadius = 48;
        pill.rectTransform.Place(new Vector2(0.5f, 1), new Vector2(0, -(TonrowStyle.TopBarHeight + 40)), new Vector2(MAX_WIDTH, ONE_LINE), new Vector2(0.5f, 1));
        var text = Ui.Label(pill.gameObject, "Text", "", 40f);
        text.overflow = TextOverflow.Fit;
        text.raycastTarget = false;
        text.rectTransform.Stretch(PAD, PAD, 12, 12);
        var n = root.AddComponent<WindowNotice>();
        n.label = text;
        n.pill = pill.rectTransform;
        n.group = group;
        return n;
    }

    protected override void Update()
    {
        if (_age < 0) return;
        // Real time, so the line goes on while a run is paused; a long frame (a screen loading) counts
        // as a short one, so the line is not gone before anyone could read it.
        _age += MathF.Min(Time.unscaledDeltaTime, 0.05f);
        float a = _age < FADE ? _age / FADE : _age < FADE + HOLD ? 1f : 1f - (_age - FADE - HOLD) / (FADE * 2);
        a = Math.Clamp(a, 0f, 1f);
        group.alpha = 1f - (1f - a) * (1f - a);
        if (_age >= FADE * 3 + HOLD)
        {
            _age = -1;
            gameObject.SetActive(false);
        }
    }
}
