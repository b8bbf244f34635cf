/*
 * Turns linear time progress into eased progress through one pure function that a tween calls on
 * each step, unless it has a custom curve. Evaluate pins both ends, then picks a formula by enum
 * value; the bounce curves share OutBounce, mirrored or halved as needed. No state is kept, so the
 * same input gives the same result and curves can be sampled in any order.
 */
namespace Varnel.Platform.Tweening;

/// <summary>Easing curves: how a tween's progress (0..1 in time) maps to progress in value.</summary>
public enum Ease
{
    Linear,
    InSine, OutSine, InOutSine,
    InQuad, OutQuad, InOutQuad,
    InCubic, OutCubic, InOutCubic,
    InQuart, OutQuart, InOutQuart,
    InQuint, OutQuint, InOutQuint,
    InExpo, OutExpo, InOutExpo,
    InCirc, OutCirc, InOutCirc,
    InBack, OutBack, InOutBack,
    InElastic, OutElastic, InOutElastic,
    InBounce, OutBounce, InOutBounce,
    /// <summary>Jumps from start to end at the midpoint of the time.</summary>
    Flash,
}

public static class Easing
{
    /// <summary>
    /// BackS makes InBack dip to about -0.1 near t = 0.42. InOutBack halves its curve, so the
    /// larger BackS2 is needed to keep that dip at about -0.1.
    /// </summary>
    const float BackS = 1.70158f, BackS2 = BackS * 1.525f;
    const float TwoPi = MathF.PI * 2f;

    /// <summary>Eased progress for time progress <paramref name="t"/> in 0..1 (back and elastic overshoot it).</summary>
    public static float Evaluate(Ease ease, float t)
    {
        // Pins the ends exactly, which some formulas miss: InExpo would give 2^-10, about 0.001,
        // at 0. It also keeps the square roots of the circular curves from going negative.
        if (t <= 0f) return 0f;
        if (t >= 1f) return 1f;
        switch (ease)
        {
            case Ease.Linear: return t;
            case Ease.InSine: return 1f - MathF.Cos(t * MathF.PI * 0.5f);
            case Ease.OutSine: return MathF.Sin(t * MathF.PI * 0.5f);
            case Ease.InOutSine: return -0.5f * (MathF.Cos(MathF.PI * t) - 1f);
            case Ease.InQuad: return t * t;
            case Ease.OutQuad: return t * (2f - t);
            // The factor makes both halves meet at 0.5: here 2 * 0.25, and likewise 4, 8 and 16
            // for the higher powers below.
            case Ease.InOutQuad: return t < 0.5f ? 2f * t * t : 1f - 2f * (1f - t) * (1f - t);
            case Ease.InCubic: return t * t * t;
            case Ease.OutCubic: { float u = 1f - t; return 1f - u * u * u; }
            case Ease.InOutCubic: return t < 0.5f ? 4f * t * t * t : 1f - 4f * (1f - t) * (1f - t) * (1f - t);
            case Ease.InQuart: return t * t * t * t;
            case Ease.OutQuart: { float u = 1f - t; return 1f - u * u * u * u; }
            case Ease.InOutQuart: { if (t < 0.5f) return 8f * t * t * t * t; float u = 1f - t; return 1f - 8f * u * u * u * u; }
            case Ease.InQuint: return t * t * t * t * t;
            case Ease.OutQuint: { float u = 1f - t; return 1f - u * u * u * u * u; }
            case Ease.InOutQuint: { if (t < 0.5f) return 16f * t * t * t * t * t; float u = 1f - t; return 1f - 16f * u * u * u * u * u; }
            case Ease.InExpo: return MathF.Pow(2f, 10f * (t - 1f));
            case Ease.OutExpo: return 1f - MathF.Pow(2f, -10f * t);
            case Ease.InOutExpo: return t < 0.5f ? 0.5f * MathF.Pow(2f, 20f * t - 10f) : 1f - 0.5f * MathF.Pow(2f, -20f * t + 10f);
            case Ease.InCirc: return 1f - MathF.Sqrt(1f - t * t);
            case Ease.OutCirc: { float u = t - 1f; return MathF.Sqrt(1f - u * u); }
            case Ease.InOutCirc:
                return t < 0.5f ? 0.5f * (1f - MathF.Sqrt(1f - 4f * t * t)) : 0.5f * (MathF.Sqrt(1f - (2f * t - 2f) * (2f * t - 2f)) + 1f);
            case Ease.InBack: return t * t * ((BackS + 1f) * t - BackS);
            case Ease.OutBack: { float u = t - 1f; return u * u * ((BackS + 1f) * u + BackS) + 1f; }
            case Ease.InOutBack:
            {
                // Doubles time so each half runs a full back curve: u goes 0..1, then -1..0 after
                // the shift.
                float u = t * 2f;
                if (u < 1f) return 0.5f * (u * u * ((BackS2 + 1f) * u - BackS2));
                u -= 2f;
                return 0.5f * (u * u * ((BackS2 + 1f) * u + BackS2) + 2f);
            }
            case Ease.InElastic: return -MathF.Pow(2f, 10f * t - 10f) * MathF.Sin((t * 10f - 10.75f) * (TwoPi / 3f));
            // A sine with a period of 0.3 in t under a decaying power of two; at t = 0.15 it
            // reaches about 1.35 before settling on 1.
            case Ease.OutElastic: return MathF.Pow(2f, -10f * t) * MathF.Sin((t * 10f - 0.75f) * (TwoPi / 3f)) + 1f;
            case Ease.InOutElastic:
                return t < 0.5f
                    ? -0.5f * MathF.Pow(2f, 20f * t - 10f) * MathF.Sin((20f * t - 11.125f) * (TwoPi / 4.5f))
                    : 0.5f * MathF.Pow(2f, -20f * t + 10f) * MathF.Sin((20f * t - 11.125f) * (TwoPi / 4.5f)) + 1f;
            case Ease.InBounce: return 1f - OutBounce(1f - t);
            case Ease.OutBounce: return OutBounce(t);
            case Ease.InOutBounce: return t < 0.5f ? 0.5f * (1f - OutBounce(1f - 2f * t)) : 0.5f * (1f + OutBounce(2f * t - 1f));
            case Ease.Flash: return t < 0.5f ? 0f : 1f;
            // A value outside the enum is treated as linear.
            default: return t;
        }
    }

    /// <summary>
    /// Four parabolas, each shifted to its own centre and raised. Since n equals d squared, each
    /// one touches 1 where the next begins. For t = 0.5 the second applies: t becomes about -0.045,
    /// giving 0.0156 + 0.75 = 0.766.
    /// </summary>
    static float OutBounce(float t)
    {
        const float n = 7.5625f, d = 2.75f;
        if (t < 1f / d) return n * t * t;
        if (t < 2f / d) { t -= 1.5f / d; return n * t * t + 0.75f; }
        if (t < 2.5f / d) { t -= 2.25f / d; return n * t * t + 0.9375f; }
        t -= 2.625f / d;
        return n * t * t + 0.984375f;
    }
}
