using System.Numerics;
using Varnel.Platform;

namespace Varnel.Tonrow.Core;

/// <summary>The red tile drawn where a wrong tap landed.</summary>
public class NoteDie : MonoBehaviour
{
    public SpriteRenderer sprite;

    /// <summary>Vertical scale in hundredths of a plain tile's height, as the marker art is cut.</summary>
    public int VerticalScale { get; private set; } = 100;

    public void Setup(int height)
    {
        VerticalScale = (int)(height / 480f * 100f);
        if (sprite != null) sprite.size = new Vector2(sprite.size.X, MathF.Max(0, 480f * VerticalScale / 100f - 6f));
    }
}
