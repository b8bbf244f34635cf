using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Flow.Look;

/// <summary>
/// Soft glows drifting slowly behind the screens while the player is there. Left alone, the sky
/// eases to a stop, so a screen at rest is a still picture the window need not draw again.
/// </summary>
public sealed class LiveBackground : MonoBehaviour
{
    public readonly List<UiIcon> glows = new(2);
    /// <summary>Seconds for one full drift.</summary>
    public float period = 24f;
    public float reach = 120f;
    /// <summary>Seconds without a key, click or mouse move before the drift eases to a stop.</summary>
    public float restAfter = 6f;
    Vector2[] _home;
    double _phase;
    float _speed = 1f;

    protected override void Update()
    {
        if (_home == null || _home.Length != glows.Count)
        {
            _home = new Vector2[glows.Count];
            for (int i = 0; i < glows.Count; i++) _home[i] = glows[i] != null ? glows[i].rectTransform.anchoredPosition : Vector2.Zero;
        }
        bool active = Time.realtimeSinceStartup - Input.LastActivity < restAfter;
        float dt = Time.unscaledDeltaTime;
        // About a second to stop or to set off again.
        _speed = Mathf.MoveTowards(_speed, active ? 1f : 0f, dt);
        if (_speed <= 0f) return;
        _phase += dt * _speed * (2 * Math.PI) / period;
        float t = (float)_phase;
        for (int i = 0; i < glows.Count; i++)
        {
            if (glows[i] == null) continue;
            float p = t + i * 2.1f;
            glows[i].rectTransform.anchoredPosition = _home[i] + new Vector2(MathF.Cos(p) * reach, MathF.Sin(p * 0.7f) * reach * 0.6f);
        }
    }
}
