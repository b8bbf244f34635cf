using System;
using System.Collections.Generic;
using Varnel.Platform;

namespace Varnel.Tonrow.Rewards.Shop;

/// <summary>A stop of a background's gradient: a colour at a height (0 top, 1 bottom).</summary>
public readonly struct ColorStop
{
    public readonly float position;
    public readonly Color color;
    public ColorStop(float position, Color color) { this.position = position; this.color = color; }
    public ColorStop(float position, int rgb) : this(position, Color.FromRgb(rgb)) { }
}

/// <summary>One background theme: how it is sold and the gradient its picture is made from.</summary>
public class ShopBackGroundModel
{
    public ShopSellType type;
    public int cost;
    public string name = "";
    public ColorStop[] colorStops = Array.Empty<ColorStop>();
    /// <summary>A soft light near the top of the picture, as a share of white (0 none).</summary>
    public float glow;

    public const int PICTURE_WIDTH = 108, PICTURE_HEIGHT = 192;

    Texture2D _sprite;

    /// <summary>The picture, made from the gradient on first use.</summary>
    public Texture2D sprite
    {
        get
        {
            if (_sprite == null && Engine.IsRunning)
                _sprite = Texture2D.FromPixels("background/" + name, PICTURE_WIDTH, PICTURE_HEIGHT, RenderPixels(PICTURE_WIDTH, PICTURE_HEIGHT));
            return _sprite;
        }
        set => _sprite = value;
    }

    /// <summary>The colour of the gradient at height <paramref name="t"/> (0 top, 1 bottom).</summary>
    public Color ColorAt(float t)
    {
        var stops = colorStops;
        if (stops.Length == 0) return Color.Black;
        if (t <= stops[0].position) return stops[0].color;
        for (int i = 1; i < stops.Length; i++)
        {
            if (t <= stops[i].position)
            {
                float span = stops[i].position - stops[i - 1].position;
                return Color.Lerp(stops[i - 1].color, stops[i].color, span <= 0 ? 1 : (t - stops[i - 1].position) / span);
            }
        }
        return stops[^1].color;
    }

    /// <summary>RGBA8 pixels, row by row from the top: the vertical gradient with its glow.</summary>
    public byte[] RenderPixels(int width, int height)
    {
        var px = new byte[width * height * 4];
        float cx = width * 0.5f, cy = height * 0.22f, radius = width * 0.9f;
        for (int y = 0; y < height; y++)
        {
            var row = ColorAt(height == 1 ? 0 : (float)y / (height - 1));
            for (int x = 0; x < width; x++)
            {
                var c = row;
                if (glow > 0)
                {
                    float dx = x - cx, dy = y - cy;
                    float d = MathF.Sqrt(dx * dx + dy * dy) / radius;
                    float g = glow * MathF.Max(0, 1 - d) * MathF.Max(0, 1 - d);
                    c = Color.Lerp(c, Color.White, g);
                }
                int o = (y * width + x) * 4;
                px[o] = ToByte(c.R); px[o + 1] = ToByte(c.G); px[o + 2] = ToByte(c.B); px[o + 3] = 255;
            }
        }
        return px;
    }

    static byte ToByte(float v) => (byte)MathF.Round(Mathf.Clamp01(v) * 255f);
}
