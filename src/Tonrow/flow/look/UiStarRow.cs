/*
 * Shows a result as up to three stars, either at once or landing one by one. Build makes the row
 * and its marks; ShowStatic sets them directly, while Show darkens them and starts Appear. Appear
 * animates through each mark's lit flag, alpha and scale, and the mark draws itself from its
 * state. Both ways in first stop a running Appear, so two never work on the same stars.
 */
using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Platform.Audio;
using Varnel.Platform.UI;
using Varnel.Tonrow.Audio;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>A five-pointed star drawn in its rectangle on a canvas; gold when lit, faint when not.</summary>
public sealed class UiStarMark : Widget
{
    public bool lit;
    public Color litColor = UiStyle.Gold, litShade = UiStyle.GoldDeep, offColor = new(1f, 1f, 1f, 0.18f);
    /// <summary>
    /// Corners of a star of radius 1, computed once and shared by every mark. Even entries are
    /// tips, odd ones notches: the first is (0, -1), the top, the next about (-0.27, -0.37).
    /// </summary>
    static readonly Vector2[] Unit = MakeUnit();

    public UiStarMark() { raycastTarget = false; }

    static Vector2[] MakeUnit()
    {
        var u = new Vector2[10];
        for (int i = 0; i < 10; i++)
        {
            float a = MathF.PI / 2f + i * MathF.PI / 5f;
            float len = (i & 1) == 0 ? 1f : 0.46f;
            u[i] = new Vector2(MathF.Cos(a) * len, -MathF.Sin(a) * len);
        }
        return u;
    }

    protected override void DrawWidget(ref UiDrawContext ctx)
    {
        var r = ScreenRect;
        var centre = r.Center;
        // Half the shorter side, so the star keeps its shape in an oblong rectangle: 200 by 120
        // gives 60.
        float R = MathF.Min(r.W, r.H) / 2;
        var c = FinalColor(lit ? litColor : offColor, ctx);
        var shade = FinalColor(lit ? litShade : offColor, ctx);
        if (c.A <= 0.001f) return;
        for (int i = 0; i < 10; i++)
        {
            var a = centre + Unit[i] * R;
            // The modulo closes the outline: corner 9 joins back to corner 0.
            var b = centre + Unit[(i + 1) % 10] * R;
            ref var d = ref ctx.Add(DrawKind.Triangle, this);
            // For a triangle, Rect carries two corners rather than a position and size; P3 is the
            // third.
            d.Rect = new RectF(a.X, a.Y, b.X, b.Y);
            d.P3 = centre;
            d.Color = i < 5 ? c : shade;
        }
    }
}

/// <summary>A row of up to three stars on a canvas, lit at once or one after another with a grow-and-fade.</summary>
public sealed class UiStarRow : MonoBehaviour
{
    public readonly List<UiStarMark> stars = new(3);
    public float appearDuration = 0.25f;
    /// <summary>A sound per star as it lands, first to third (may be empty: a silent row).</summary>
    public List<AudioClip> sounds = new(3);
    /// <summary>
    /// Set while Appear is waiting or running, so that ShowStatic can stop it.
    /// </summary>
    RoutineHandle _show;

    public int Lit { get { int n = 0; foreach (var s in stars) if (s.lit) n++; return n; } }

    public static UiStarRow Build(SceneObject parent, string name, float size, float gap)
    {
        var rt = Ui.Rect(parent, name);
        // Three stars and two gaps: size 100 and gap 20 give 340, with stars at 0, 120 and 240.
        rt.sizeDelta = new Vector2(size * 3 + gap * 2, size);
        var row = rt.gameObject.AddComponent<UiStarRow>();
        for (int i = 0; i < 3; i++)
        {
            var srt = Ui.Rect(rt.gameObject, "Star" + i);
            srt.Place(new Vector2(0, 0.5f), new Vector2(i * (size + gap), 0), new Vector2(size, size), new Vector2(0, 0.5f));
            row.stars.Add(srt.gameObject.AddComponent<UiStarMark>());
        }
        return row;
    }

    public void ShowStatic(int total)
    {
        if (_show != null) { Routines.Stop(_show); _show = null; }
        for (int i = 0; i < stars.Count; i++)
        {
            stars[i].lit = i < total;
            // Alpha and scale are reset too, since a stopped Appear may leave a star half grown.
            stars[i].alpha = 1;
            stars[i].transform.localScale = Vector3.One;
        }
    }

    /// <summary>All dark, then after 0.5 s each earned star grows in from twice its size, in real time.</summary>
    public void Show(int total)
    {
        ShowStatic(0);
        // An inactive row starts no routine and stays dark.
        if (gameObject.activeInHierarchy) _show = StartCoroutine(Appear(Math.Min(total, 3)));
    }

    IEnumerator Appear(int count)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        for (int i = 0; i < count && i < stars.Count; i++)
        {
            var s = stars[i];
            s.lit = true;
            if (i < sounds.Count) SoundManager.PlayIfAny(sounds[i]);
            float t = 0;
            while (t < appearDuration)
            {
                float k = MathF.Min(1f, t / appearDuration);
                // Quadratic ease-out: halfway through, e is 0.75, so the star is at 1.25 times its
                // size and 75 % opaque.
                float e = 1f - (1f - k) * (1f - k);
                float sc = 2f - e;
                s.transform.localScale = new Vector3(sc, sc, 1);
                s.alpha = e;
                yield return null;
                t += Time.unscaledDeltaTime;
            }
            // The loop ends before k reaches 1, so the final state is set here. A duration of zero
            // skips the loop and lands the star at once.
            s.transform.localScale = Vector3.One;
            s.alpha = 1;
        }
        _show = null;
    }
}
