/*
 * Shows a turning ring: Build sets eight dots around this object, and Update fades each one by how
 * long ago the bright head passed it.
 */
using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Scenes;

/// <summary>A ring of dots that chase each other round: the start tile's loading look.</summary>
public sealed class LoadingSpinner : MonoBehaviour
{
    public readonly List<SpriteRenderer> dots = new(8);
    public float speed = 1.2f;
    float _t;

    public void Build(float radius, float dot, Color color, int order)
    {
        for (int i = 0; i < 8; i++)
        {
            float a = MathF.PI / 2f - i * MathF.PI / 4f;
            dots.Add(BoardKit.Circle("dot" + i, gameObject, MathF.Cos(a) * radius, MathF.Sin(a) * radius, dot, color, order));
        }
    }

    protected override void Update()
    {
        _t += Time.deltaTime * speed;
        for (int i = 0; i < dots.Count; i++)
        {
            // The remainder keeps a minus sign, so 1 is added back: at _t 0, dot 2 gives -0.25,
            // then 0.75, so alpha 0.4.
            float phase = (_t - i / 8f) % 1f;
            if (phase < 0) phase += 1f;
            dots[i].alpha = 0.2f + 0.8f * (1f - phase);
        }
    }
}
