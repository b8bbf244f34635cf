/*
 * Moves each glow around its own rest position on a slow curve worked out from real time, so
 * pausing game time does not stop the drift.
 */
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow;

/// <summary>Soft glows drifting slowly behind the screens, so the night sky never stands still.</summary>
public sealed class LiveBackground : MonoBehaviour
{
    public readonly List<UiIcon> glows = new(2);
    /// <summary>Seconds for one full drift.</summary>
    public float period = 24f;
    public float reach = 120f;
    Vector2[] _home;

    protected internal override void Update()
    {
        // Rest positions are captured on the first update and again whenever the number of glows
        // changes; offsets are added to these, so movement never accumulates.
        if (_home == null || _home.Length != glows.Count)
        {
            _home = new Vector2[glows.Count];
            for (int i = 0; i < glows.Count; i++) _home[i] = glows[i] != null ? glows[i].rectTransform.anchoredPosition : Vector2.Zero;
        }
        // With period 24, the sideways swing repeats every 24 s and the vertical one, at 0.7
        // speed, about every 34 s.
        float t = (float)(Time.realtimeSinceStartup * (2 * Math.PI) / period);
        for (int i = 0; i < glows.Count; i++)
        {
            if (glows[i] == null) continue;
            float p = t + i * 2.1f;
            glows[i].rectTransform.anchoredPosition = _home[i] + new Vector2(MathF.Cos(p) * reach, MathF.Sin(p * 0.7f) * reach * 0.6f);
        }
    }
}
