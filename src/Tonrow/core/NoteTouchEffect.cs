using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>The glow under a finger that holds a long tile. Its "show" switch fades it in and out.</summary>
public class NoteTouchEffect : MonoBehaviour
{
    public SpriteRenderer spriteRenderer;
    /// <summary>An outer halo that breathes with the glow.</summary>
    public SpriteRenderer halo;
    public float fadeIn = 0.08f, fadeOut = 0.2f;

    bool _show;
    float _level;
    float _t;

    public bool Show => _show;
    public float Level => _level;

    protected override void Awake() => Apply();

    /// <summary>The animation's "show" parameter.</summary>
    public void SetShow(bool show)
    {
        _show = show;
        if (show) { _t = 0; if (spriteRenderer != null) spriteRenderer.visible = true; if (halo != null) halo.visible = true; }
    }

    protected override void Update()
    {
        float dt = Time.deltaTime;
        float target = _show ? 1f : 0f;
        float rate = dt / (_show ? fadeIn : fadeOut);
        _level = _level < target ? MathF.Min(target, _level + rate) : MathF.Max(target, _level - rate);
        _t += dt;
        Apply();
    }

    void Apply()
    {
        // The sprite is switched off once the fade-out completes, on again when showing starts.
        bool on = _show || _level > 0f;
        if (spriteRenderer != null) { spriteRenderer.visible = on; spriteRenderer.alpha = _level; }
        if (halo != null)
        {
            halo.visible = on;
            float breathe = 0.75f + 0.25f * MathF.Sin(_t * 9f);
            halo.alpha = _level * 0.55f * breathe;
            float s = 1f + 0.08f * MathF.Sin(_t * 9f);
            halo.transform.localScale = new Vector3(s, s, 1);
        }
    }
}
