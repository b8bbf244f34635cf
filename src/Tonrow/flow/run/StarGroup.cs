/*
 * Shows a star rating, animated by Show or at once by ShowStatic. Both first stop a reveal still
 * in progress, which would otherwise go on changing the stars. The animation uses unscaled time,
 * so a paused time scale does not hold it up.
 */
using System.Collections;
using System.Numerics;
using Varnel.Platform;
using Varnel.Tonrow.Core;

namespace Varnel.Tonrow.Flow.Run;

/// <summary>A row of up to three stars, shown at once or one after another with a grow-and-fade.</summary>
public class StarGroup : MonoBehaviour
{
    public List<StarShape> stars = new(3);
    /// <summary>Made at each star as it lands (may be absent).</summary>
    public Prefab vfxPrefab;
    public float appearDuration = 0.25f;

    RoutineHandle _show;

    public int Shown { get { int n = 0; foreach (var s in stars) if (s != null && s.visible) n++; return n; } }

    public void Show(int total)
    {
        if (_show != null) Routines.Stop(_show);
        foreach (var s in stars)
        {
            if (s == null) continue;
            s.transform.localScale = new Vector3(2, 2, 1);
            s.alpha = 0;
            s.visible = false;
        }
        // A coroutine needs an active object; on an inactive one the stars just stay hidden.
        _show = gameObject.activeInHierarchy ? StartCoroutine(Appear(Math.Min(total, 3))) : null;
    }

    IEnumerator Appear(int count)
    {
        yield return new WaitForSecondsRealtime(0.5f);
        for (int i = 0; i < count && i < stars.Count; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            s.visible = true;
            float t = 0;
            while (t < appearDuration)
            {
                yield return null;
                t += Time.unscaledDeltaTime;
                float k = MathF.Min(1f, t / appearDuration);
                // Fast at first, then slowing: halfway, k = 0.5 gives e = 0.75, so the scale is
                // 1.25 and the alpha 0.75.
                float e = 1f - (1f - k) * (1f - k);
                float sc = 2f + (1f - 2f) * e;
                s.transform.localScale = new Vector3(sc, sc, 1);
                s.alpha = e;
            }
            vfxPrefab?.Instantiate(s.gameObject);
        }
    }

    public void ShowStatic(int total)
    {
        if (_show != null) { Routines.Stop(_show); _show = null; }
        for (int i = 0; i < stars.Count; i++)
        {
            var s = stars[i];
            if (s == null) continue;
            // Alpha and scale are reset on hidden stars too, undoing the 0 and 2 that Show sets.
            bool on = i < total;
            s.visible = on;
            s.alpha = 1;
            s.transform.localScale = Vector3.One;
        }
    }
}
