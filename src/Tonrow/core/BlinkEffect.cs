/*
 * Play and Stop flip one flag and show or hide the glow to match; while it is set, Update moves
 * the glow's alpha along a repeating wave.
 */
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>A glow over a held long tile that pulses while it plays.</summary>
public class BlinkEffect : MonoBehaviour
{
    public SpriteRenderer glow;
    public float period = 0.5f;
    public float minAlpha = 0.15f, maxAlpha = 0.55f;

    bool _playing;
    float _t;

    public bool IsPlaying => _playing;

    public void Play()
    {
        _playing = true;
        _t = 0;
        RefreshVisibility();
    }

    public void Stop()
    {
        _playing = false;
        RefreshVisibility();
    }

    public void RefreshVisibility()
    {
        if (glow != null) glow.visible = _playing;
    }

    protected override void Update()
    {
        if (!_playing || glow == null) return;
        _t += Time.deltaTime;
        float phase = (_t % period) / period;
        // Raised cosine, 0 at both ends of a period and 1 halfway: by default alpha is 0.15 at 0
        // s, 0.55 at 0.25 s.
        float wave = 0.5f - 0.5f * MathF.Cos(phase * MathF.PI * 2f);
        glow.alpha = minAlpha + (maxAlpha - minAlpha) * wave;
    }
}
