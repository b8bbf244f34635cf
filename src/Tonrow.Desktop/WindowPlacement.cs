using System.Globalization;
using System.Text.Json;
using Varnel.Platform;

namespace Varnel.Tonrow.Desktop;

/// <summary>A monitor's place and size on the desktop, in pixels.</summary>
public readonly record struct MonitorArea(int X, int Y, int Width, int Height)
{
    public bool Holds(int x, int y) => x >= X && y >= Y && x < X + Width && y < Y + Height;
}

/// <summary>
/// Where the window was and how big, and whether it was full screen: kept in the data folder
/// (<c>window.json</c>, written whole) so the next launch opens as the last one closed.
/// </summary>
public sealed record WindowPlacement(int X, int Y, int Width, int Height, bool FullScreen)
{
    public const string FileName = "window.json";

    /// <summary>Part of the monitor's height a first window takes: room left for the desktop's panels.</summary>
    const float FIRST_SHARE = 0.8f;

    /// <summary>
    /// The first launch's window: the monitor's own shape decides, a wide 16:9 window on a landscape
    /// monitor and the 9:16 column on a portrait one, centred and never larger than the monitor.
    /// </summary>
    public static WindowPlacement FirstFor(MonitorArea m, int minWidth, int minHeight)
    {
        bool landscape = m.Width >= m.Height;
        float aspect = landscape ? 16f / 9f : 9f / 16f;
        float h = m.Height * FIRST_SHARE, w = h * aspect;
        if (w > m.Width * FIRST_SHARE) { w = m.Width * FIRST_SHARE; h = w / aspect; }
        int iw = Math.Max(minWidth, (int)MathF.Round(w)), ih = Math.Max(minHeight, (int)MathF.Round(h));
        return new WindowPlacement(m.X + (m.Width - iw) / 2, m.Y + (m.Height - ih) / 2, iw, ih, false);
    }

    /// <summary>
    /// This placement made to fit today's monitors: a window whose top-left corner is on no monitor
    /// any more (one unplugged) is centred on the first, and one larger than its monitor shrinks to it.
    /// </summary>
    public WindowPlacement FitTo(IReadOnlyList<MonitorArea> monitors, int minWidth, int minHeight)
    {
        if (monitors.Count == 0) return this with { Width = Math.Max(minWidth, Width), Height = Math.Max(minHeight, Height) };
        // The title bar must be reachable: the point a little inside the corner is what is checked.
        MonitorArea? on = null;
        foreach (var m in monitors) if (m.Holds(X + 16, Y + 16)) { on = m; break; }
        var mon = on ?? monitors[0];
        int w = Math.Clamp(Width, minWidth, Math.Max(minWidth, mon.Width));
        int h = Math.Clamp(Height, minHeight, Math.Max(minHeight, mon.Height));
        if (on == null) return new WindowPlacement(mon.X + (mon.Width - w) / 2, mon.Y + (mon.Height - h) / 2, w, h, FullScreen);
        int x = Math.Clamp(X, mon.X, Math.Max(mon.X, mon.X + mon.Width - w));
        int y = Math.Clamp(Y, mon.Y, Math.Max(mon.Y, mon.Y + mon.Height - h));
        return new WindowPlacement(x, y, w, h, FullScreen);
    }

    public string ToJson() => string.Create(CultureInfo.InvariantCulture,
        $"{{\"x\":{X},\"y\":{Y},\"width\":{Width},\"height\":{Height},\"fullScreen\":{(FullScreen ? "true" : "false")}}}\n");

    /// <summary>The placement in a file's text, or null (logged) when the text is not one.</summary>
    public static WindowPlacement Parse(string text)
    {
        try
        {
            using var doc = JsonDocument.Parse(text);
            var r = doc.RootElement;
            int Int(string name) => r.GetProperty(name).GetInt32();
            var p = new WindowPlacement(Int("x"), Int("y"), Int("width"), Int("height"),
                r.TryGetProperty("fullScreen", out var fs) && fs.ValueKind == JsonValueKind.True);
            if (p.Width <= 0 || p.Height <= 0) throw new FormatException($"a window of {p.Width}x{p.Height}");
            return p;
        }
        catch (Exception e) when (e is JsonException or FormatException or InvalidOperationException or KeyNotFoundException)
        {
            Log.Warning($"[Window] {FileName} is not a window's place ({e.Message}); the window opens at its first size");
            return null;
        }
    }

    /// <summary>The placement kept in this file, or null when there is none or it cannot be read.</summary>
    public static WindowPlacement Load(string path)
    {
        try { return File.Exists(path) ? Parse(File.ReadAllText(path)) : null; }
        catch (IOException e) { Log.Warning($"[Window] cannot read {path}: {e.Message}"); return null; }
        catch (UnauthorizedAccessException e) { Log.Warning($"[Window] cannot read {path}: {e.Message}"); return null; }
    }

    public bool Save(string path) => AtomicFile.TryWriteAllText(path, ToJson());
}
