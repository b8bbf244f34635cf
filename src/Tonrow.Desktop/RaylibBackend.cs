using System.Numerics;
using System.Runtime.CompilerServices;
using System.Runtime.InteropServices;
using Raylib_cs;
using Varnel.Platform;
using PColor = Varnel.Platform.Color;
using RColor = Raylib_cs.Color;
using RFont = Raylib_cs.Font;
using RTexture = Raylib_cs.Texture2D;

namespace Varnel.Tonrow.Desktop;

/// <summary>The real window: drawing through Raylib, mouse and keyboard, the audio device.</summary>
public sealed unsafe partial class RaylibBackend : IBackend
{
    // A landscape window may be lower than a portrait one: its text scales with the height either way.
    public const int MIN_WIDTH = 360, MIN_HEIGHT = 480;
    public string Name => "raylib";
    public bool IsHeadless => false;
    public int Width => Raylib.GetScreenWidth();
    public int Height => Raylib.GetScreenHeight();
    public bool HasFocus => Raylib.IsWindowFocused();
    // Raylib takes the window's close request afresh at each read of the window's events and
    // forgets the one before, and the events are read many times a frame: kept here until the frame
    // loop asks, a close (the window's close button) would count only when the last read brought it.
    bool _closeRequested;
    public bool CloseRequested => _closeRequested;
    public bool IsFullscreen => _borderless;
    public double Clock => Raylib.GetTime();

    readonly Dictionary<int, RTexture> _textures = new();
    readonly Dictionary<int, LoadedFont> _fonts = new();
    int _nextTexture = 1, _nextFont = 1;
    bool _borderless;
    string _pendingScreenshot;
    public bool LastScreenshotOk { get; private set; }
    internal static readonly Dictionary<Key, KeyboardKey> KeyMap = BuildKeyMap();
    static readonly Dictionary<KeyboardKey, Key> KeyBack = KeyMap.ToDictionary(kv => kv.Value, kv => kv.Key);

    /// <summary>
    /// Opens the window at <paramref name="width"/> × <paramref name="height"/>; with no size (0 or
    /// less) it opens where the last launch's window was (<see cref="WindowPlacement"/>) or, the first
    /// time, at a size that fits the monitor in its orientation, and keeps its place for the next one.
    /// The place is kept in the data folder this process holds; without one (a second copy's notice)
    /// the window opens at its first size and nothing there is read or written.
    /// </summary>
    public RaylibBackend(int width, int height, string title)
    {
        Raylib.SetTraceLogLevel(TraceLogLevel.Warning);
        bool placed = width <= 0 || height <= 0;
        if (placed && DataFolderLock.HeldFolder is { } folder) _placementFile = Path.Combine(folder, WindowPlacement.FileName);
        // Hidden until it is placed, so a remembered window does not flash at the default place first.
        var flags = ConfigFlags.ResizableWindow | ConfigFlags.Msaa4xHint | ConfigFlags.VSyncHint;
        if (placed) flags |= ConfigFlags.HiddenWindow;
        Raylib.SetConfigFlags(flags);
        Raylib.InitWindow(placed ? MIN_WIDTH : width, placed ? MIN_HEIGHT : height, title);
        // Without a window every later call would touch a window that is not there.
        if (!Raylib.IsWindowReady()) throw new InvalidOperationException("the graphics library could not open one");
        // Smaller than this, no text of the game can be read.
        Raylib.SetWindowMinSize(MIN_WIDTH, MIN_HEIGHT);
        // Escape is the game's back key, not a way to close the window.
        Raylib.SetExitKey(KeyboardKey.Null);
        if (placed) PlaceWindow();
        OpenRawPresses();
    }

    public void SetFullscreen(bool on)
    {
        if (on == _borderless) return;
        // Full screen is a borderless window over the whole monitor, at the monitor's resolution;
        // leaving it gives back the window's own size and place.
        Raylib.ToggleBorderlessWindowed();
        _borderless = on;
        if (_keepsPlacement) SavePlacement();
    }

    // The window's place is kept only when the program chose it: a --size window (a screenshot, a
    // test) leaves the player's own window as it was.
    readonly string _placementFile;
    bool _keepsPlacement => _placementFile != null;
    WindowPlacement _placement;
    double _placementChangedAt = -1;
    /// <summary>Seconds a moved or resized window rests before its place is written: a drag writes once.</summary>
    const double PLACEMENT_REST = 1.0;

    static List<MonitorArea> Monitors()
    {
        var list = new List<MonitorArea>();
        for (int i = 0, n = Raylib.GetMonitorCount(); i < n; i++)
        {
            var at = Raylib.GetMonitorPosition(i);
            int w = Raylib.GetMonitorWidth(i), h = Raylib.GetMonitorHeight(i);
            if (w > 0 && h > 0) list.Add(new MonitorArea((int)at.X, (int)at.Y, w, h));
        }
        return list;
    }

    void PlaceWindow()
    {
        var monitors = Monitors();
        var kept = _keepsPlacement ? WindowPlacement.Load(_placementFile) : null;
        int current = Math.Clamp(Raylib.GetCurrentMonitor(), 0, Math.Max(0, monitors.Count - 1));
        var p = kept?.FitTo(monitors, MIN_WIDTH, MIN_HEIGHT)
                ?? (monitors.Count > 0 ? WindowPlacement.FirstFor(monitors[current], MIN_WIDTH, MIN_HEIGHT)
                                       : new WindowPlacement(0, 0, 540, 960, false));
        Raylib.SetWindowSize(p.Width, p.Height);
        Raylib.SetWindowPosition(p.X, p.Y);
        Raylib.ClearWindowState(ConfigFlags.HiddenWindow);
        _placement = p with { FullScreen = false };
        Log.Info($"[Window] {(kept != null ? "as last time" : _keepsPlacement ? "first launch" : "not kept (no data folder of its own)")}: {p.Width}x{p.Height} at {p.X},{p.Y}{(p.FullScreen ? ", full screen" : "")}");
        if (p.FullScreen) SetFullscreen(true);
    }

    /// <summary>Notes a moved or resized window (not full screen, whose place is the monitor's) and writes it once it rests.</summary>
    void TrackPlacement(double now)
    {
        if (!_keepsPlacement || _placement == null) return;
        if (!_borderless)
        {
            // Read every frame: a new record only when the window did move or change size.
            var at = Raylib.GetWindowPosition();
            int x = (int)at.X, y = (int)at.Y;
            if (x != _placement.X || y != _placement.Y || Width != _placement.Width || Height != _placement.Height || _placement.FullScreen)
            {
                _placement = new WindowPlacement(x, y, Width, Height, false);
                _placementChangedAt = now;
            }
        }
        if (_placementChangedAt >= 0 && now - _placementChangedAt >= PLACEMENT_REST) SavePlacement();
    }

    void SavePlacement()
    {
        if (_placement == null || !_keepsPlacement) return;
        _placementChangedAt = -1;
        (_placement with { FullScreen = _borderless }).Save(_placementFile);
    }

    int _fps = 60;
    public void SetTargetFps(int fps)
    {
        _fps = fps;
        // The frame's wait is ours: Raylib's waits first and reads the window's events after, which
        // merges a click shorter than its wait into no click at all.
        Raylib.SetTargetFPS(0);
    }
    public void SetTitle(string title) => Raylib.SetWindowTitle(title);

    // What the window reported between two frames, read every couple of milliseconds while a frame
    // waits its turn: each press is counted, so a click or key tap between two frames still counts.
    // A click whose press and release come in one read leaves the button's state as it was; the
    // X server's raw events still show that press.
    bool _sampledDown;
    int _sampledPresses;
    float _sampledWheel;
    /// <summary>Wheel notches read in all, for the log.</summary>
    double _wheelNotches;
    readonly byte[] _sampledKeys = new byte[(int)Key.Count];
    readonly System.Text.StringBuilder _sampledText = new();
    /// <summary>Milliseconds between two reads of the window's events while a frame waits.</summary>
    const int SAMPLE_MS = 2;

    /// <summary>
    /// The wheel's move is what the last read of the window's events brought, and stays so until the
    /// next read: it is taken once right after each read, or a notch would count at every sample.
    /// The close request is taken with it.
    /// </summary>
    void TakeWheel()
    {
        float w = Raylib.GetMouseWheelMove();
        _sampledWheel += w;
        _wheelNotches += Math.Abs(w);
        _closeRequested |= Raylib.WindowShouldClose();
    }

    void Sample()
    {
        bool down = Raylib.IsMouseButtonDown(MouseButton.Left);
        if (down && !_sampledDown) _sampledPresses += WindowPress();
        _sampledDown = down;
        _sampledPresses += RawPresses();
        // The key queue holds every press since the last read, also of a key already let go.
        for (int code = Raylib.GetKeyPressed(); code != 0; code = Raylib.GetKeyPressed())
            if (KeyBack.TryGetValue((KeyboardKey)code, out var k) && _sampledKeys[(int)k] < 255) _sampledKeys[(int)k]++;
        // The characters the layout made of the keys (a text field's input), each one once.
        for (int ch = Raylib.GetCharPressed(); ch != 0; ch = Raylib.GetCharPressed())
            if (ch >= 0x20 && ch <= 0x10FFFF && (ch < 0xD800 || ch > 0xDFFF) && _sampledText.Length < 256) _sampledText.Append(char.ConvertFromUtf32(ch));
    }

    /// <summary>Waits until the frame's time is up, reading the window's events as it waits.</summary>
    void WaitForFrame()
    {
        Sample();
        double end = _frameStartedAt + 1.0 / Math.Max(1, _fps);
        while (true)
        {
            double left = end - Raylib.GetTime();
            if (left <= 0.0002) break;
            Thread.Sleep(Math.Max(0, Math.Min(SAMPLE_MS, (int)(left * 1000))));
            PollEvents();
            Sample();
        }
        // A frame late by more than one (a slow draw) starts the next count afresh.
        double now = Raylib.GetTime();
        _frameStartedAt = now - end > 1.0 / Math.Max(1, _fps) ? now : end;
    }

    double _frameStartedAt;

    public void PollInput(InputFrame f)
    {
        f.Clear();
        Sample();
        var m = Raylib.GetMousePosition();
        f.mousePosition = new Vector2(m.X, m.Y);
        f.mouseDown = Raylib.IsMouseButtonDown(MouseButton.Left);
        f.mousePresses = _sampledPresses;
        f.wheel = _sampledWheel;
        foreach (var (k, rk) in KeyMap) f.keysDown[(int)k] = Raylib.IsKeyDown(rk);
        Array.Copy(_sampledKeys, f.keyPresses, _sampledKeys.Length);
        _sampledPresses = 0;
        _sampledWheel = 0;
        Array.Clear(_sampledKeys);
        f.typed.Append(_sampledText);
        _sampledText.Clear();
        // Backspace held down deletes on, as in any text field: the system's repeats count as presses.
        if (Raylib.IsKeyPressedRepeat(KeyboardKey.Backspace) && f.keyPresses[(int)Key.Backspace] < 255) f.keyPresses[(int)Key.Backspace]++;
        if (f.keyPresses[(int)Key.F11] > 0) SetFullscreen(!_borderless);
        // Files dropped on the window: the list is copied and raylib's own freed at once.
        if (Raylib.IsFileDropped()) f.droppedFiles.AddRange(Raylib.GetDroppedFiles());
    }

    // A frame that looks like the last one drawn is not drawn again: the window keeps its picture
    // and the frame only waits its turn and reads the window's events. Drawing a still menu 60
    // times a second in software costs several cores for nothing.
    int _lastHash, _lastAmbientHash;
    double _lastDrawnAt;
    int _lastW, _lastH;
    /// <summary>A still picture is drawn again this often anyway, in case the window lost it.</summary>
    const double REDRAW_AT_REST = 2.0;
    /// <summary>Frames a second of a screen at rest whose only motion is ambient.</summary>
    const double AMBIENT_FPS = 12;
    public long FramesDrawn { get; private set; }
    public long FramesKept { get; private set; }

    public void Present(DrawList list)
    {
        int hash = list.ContentHash(out int ambientHash);
        double now = Raylib.GetTime(), since = now - _lastDrawnAt;
        TrackPlacement(now);
        bool same = FramesDrawn > 0 && hash == _lastHash && Width == _lastW && Height == _lastH && _pendingScreenshot == null;
        if (same && since < (ambientHash == _lastAmbientHash ? REDRAW_AT_REST : 1.0 / AMBIENT_FPS))
        {
            KeepPicture();
            return;
        }
        _lastHash = hash;
        _lastAmbientHash = ambientHash;
        _lastW = Width;
        _lastH = Height;
        _lastDrawnAt = now;
        FramesDrawn++;
        // The events up to now are read before the draw, which may take a while in software.
        PollEvents();
        Sample();
        Draw(list);
        WaitForFrame();
    }

    void KeepPicture()
    {
        FramesKept++;
        PollEvents();
        WaitForFrame();
    }

    void Draw(DrawList list)
    {
        // Before the frame's draws start: a font's old atlas may not go while they are batched.
        GrowFonts(list);
        Raylib.BeginDrawing();
        Raylib.ClearBackground(new RColor(6, 6, 14, 255));
        RectF clip = default;
        bool clipping = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            bool wantClip = !c.Clip.IsEmpty;
            if (wantClip != clipping || (wantClip && !SameRect(c.Clip, clip)))
            {
                if (clipping) Raylib.EndScissorMode();
                if (wantClip) Raylib.BeginScissorMode((int)c.Clip.X, (int)c.Clip.Y, (int)MathF.Ceiling(c.Clip.W), (int)MathF.Ceiling(c.Clip.H));
                clipping = wantClip; clip = c.Clip;
            }
            DrawOne(ref c);
        }
        if (clipping) Raylib.EndScissorMode();
        if (_pendingScreenshot != null)
        {
            // Draws are batched until the frame ends; flush them so the capture holds this frame.
            Rlgl.DrawRenderBatchActive();
            var img = Raylib.LoadImageFromScreen();
            LastScreenshotOk = Raylib.ExportImage(img, _pendingScreenshot);
            Raylib.UnloadImage(img);
            if (!LastScreenshotOk) Log.Error($"[Window] could not write screenshot {_pendingScreenshot}");
            _pendingScreenshot = null;
        }
        Raylib.EndDrawing();
        // Ending the frame read the window's events too.
        TakeWheel();
    }

    static bool SameRect(RectF a, RectF b) => a.X == b.X && a.Y == b.Y && a.W == b.W && a.H == b.H;

    static RColor C(PColor c) => new(
        (byte)Math.Clamp((int)(c.R * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.G * 255f + 0.5f), 0, 255),
        (byte)Math.Clamp((int)(c.B * 255f + 0.5f), 0, 255), (byte)Math.Clamp((int)(c.A * 255f + 0.5f), 0, 255));

    void DrawOne(ref DrawCommand c)
    {
        var r = c.Rect;
        switch (c.Kind)
        {
            case DrawKind.Rect:
                if (r.IsEmpty) return;
                DrawRect(r, c.Color, c.Gradient ? c.Color2 : c.Color, c.Radius);
                break;
            case DrawKind.RectLines:
            {
                var rr = new Rectangle(r.X, r.Y, r.W, r.H);
                float minSide = MathF.Min(r.W, r.H);
                if (c.Radius > 0 && minSide > 0)
                    Raylib.DrawRectangleRoundedLinesEx(rr, MathF.Min(1f, 2f * c.Radius / minSide), 12, MathF.Max(1, c.Thickness), C(c.Color));
                else Raylib.DrawRectangleLinesEx(rr, MathF.Max(1, c.Thickness), C(c.Color));
                break;
            }
            case DrawKind.Circle:
            {
                var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
                float rad = MathF.Min(r.W, r.H) / 2;
                if (c.Gradient) Raylib.DrawCircleGradient((int)center.X, (int)center.Y, rad, C(c.Color), C(c.Color2));
                else Raylib.DrawCircleV(center, rad, C(c.Color));
                break;
            }
            case DrawKind.Ring:
            {
                var center = new Vector2(r.X + r.W / 2, r.Y + r.H / 2);
                float outer = MathF.Min(r.W, r.H) / 2;
                Raylib.DrawRing(center, MathF.Max(0, outer - c.Thickness), outer, c.Angle0, c.Angle1, 48, C(c.Color));
                break;
            }
            case DrawKind.Line:
                Raylib.DrawLineEx(new Vector2(r.X, r.Y), new Vector2(r.Right, r.Bottom), MathF.Max(1, c.Thickness), C(c.Color));
                break;
            case DrawKind.Triangle:
                // Raylib wants counter-clockwise corners; draw both windings so either order shows.
                Raylib.DrawTriangle(new Vector2(r.X, r.Y), new Vector2(r.W, r.H), c.P3, C(c.Color));
                Raylib.DrawTriangle(new Vector2(r.X, r.Y), c.P3, new Vector2(r.W, r.H), C(c.Color));
                break;
            case DrawKind.Texture:
                if (!_textures.TryGetValue(c.Texture, out var tex)) return;
                var src = new Rectangle(c.Source.X, c.Source.Y, c.Source.W, c.Source.H);
                var dst = new Rectangle(r.X + r.W / 2, r.Y + r.H / 2, r.W, r.H);
                Raylib.DrawTexturePro(tex, src, dst, new Vector2(r.W / 2, r.H / 2), -c.Rotation, C(c.Color));
                break;
            case DrawKind.Text:
                if (string.IsNullOrEmpty(c.Text)) return;
                var font = FontFor(c.Font);
                Raylib.DrawTextEx(font, PlainSpaces(c.Text), new Vector2(r.X, r.Y), c.FontSize, c.Spacing, C(c.Color));
                break;
        }
    }

    static void DrawRect(RectF r, PColor top, PColor bottom, float radius)
    {
        radius = MathF.Min(radius, MathF.Min(r.W, r.H) / 2);
        bool gradient = top != bottom;
        if (radius < 1f)
        {
            if (gradient) Raylib.DrawRectangleGradientV((int)r.X, (int)r.Y, (int)MathF.Ceiling(r.W), (int)MathF.Ceiling(r.H), C(top), C(bottom));
            else Raylib.DrawRectangleRec(new Rectangle(r.X, r.Y, r.W, r.H), C(top));
            return;
        }
        float roundness = MathF.Min(1f, 2f * radius / MathF.Min(r.W, r.H));
        if (!gradient)
        {
            Raylib.DrawRectangleRounded(new Rectangle(r.X, r.Y, r.W, r.H), roundness, 12, C(top));
            return;
        }
        // A rounded gradient: a fan of triangles over the outline, each corner coloured by its
        // height, so the colour runs evenly from top to bottom with no seams.
        DrawRoundedGradient(r, top, bottom, radius);
    }

    static readonly Vector2[] Outline = new Vector2[4 * 9];

    static void DrawRoundedGradient(RectF r, PColor top, PColor bottom, float radius)
    {
        const int seg = 8;
        int n = 0;
        void Corner(float cx, float cy, float a0)
        {
            for (int i = 0; i <= seg; i++)
            {
                float a = a0 + i * (MathF.PI / 2) / seg;
                Outline[n++] = new Vector2(cx + MathF.Cos(a) * radius, cy - MathF.Sin(a) * radius);
            }
        }
        // Counter-clockwise on screen (y down): top-right, top-left, bottom-left, bottom-right.
        Corner(r.Right - radius, r.Y + radius, 0);
        Corner(r.X + radius, r.Y + radius, MathF.PI / 2);
        Corner(r.X + radius, r.Bottom - radius, MathF.PI);
        Corner(r.Right - radius, r.Bottom - radius, MathF.PI * 1.5f);
        var center = r.Center;
        var cc = C(PColor.Lerp(top, bottom, 0.5f));
        Rlgl.DisableBackfaceCulling();
        Rlgl.Begin(DrawMode.Triangles);
        for (int i = 0; i < n; i++)
        {
            var a = Outline[i];
            var b = Outline[(i + 1) % n];
            Rlgl.Color4ub(cc.R, cc.G, cc.B, cc.A);
            Rlgl.Vertex2f(center.X, center.Y);
            var ca = C(PColor.Lerp(top, bottom, (a.Y - r.Y) / r.H));
            Rlgl.Color4ub(ca.R, ca.G, ca.B, ca.A);
            Rlgl.Vertex2f(a.X, a.Y);
            var cb = C(PColor.Lerp(top, bottom, (b.Y - r.Y) / r.H));
            Rlgl.Color4ub(cb.R, cb.G, cb.B, cb.A);
            Rlgl.Vertex2f(b.X, b.Y);
        }
        Rlgl.End();
        Rlgl.EnableBackfaceCulling();
    }

    RFont FontFor(int id) => id != 0 && _fonts.TryGetValue(id, out var f) ? f.font : Raylib.GetFontDefault();

    /// <summary>Writes the next presented frame to a PNG file.</summary>
    public bool SaveScreenshot(string path)
    {
        _pendingScreenshot = Path.GetFullPath(path);
        return true;
    }

    public int CreateTexture(int width, int height, byte[] rgba)
    {
        RTexture tex;
        fixed (byte* p = rgba)
        {
            var img = new Raylib_cs.Image { Data = p, Width = width, Height = height, Mipmaps = 1, Format = PixelFormat.UncompressedR8G8B8A8 };
            tex = Raylib.LoadTextureFromImage(img);
        }
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        int id = _nextTexture++;
        _textures[id] = tex;
        return id;
    }

    public (int id, int width, int height) LoadImage(byte[] encoded)
    {
        if (encoded == null || encoded.Length < 8) return (0, 0, 0);
        var img = Raylib.LoadImageFromMemory(".png", encoded);
        if (img.Width == 0) return (0, 0, 0);
        var tex = Raylib.LoadTextureFromImage(img);
        Raylib.UnloadImage(img);
        Raylib.SetTextureFilter(tex, TextureFilter.Bilinear);
        int id = _nextTexture++;
        _textures[id] = tex;
        return (id, tex.Width, tex.Height);
    }

    // Decoding is the CPU half of LoadImage and touches no GPU state, so it may run on a worker.
    public DecodedImage DecodeImage(byte[] encoded)
    {
        if (encoded == null || encoded.Length < 8) return null;
        var img = Raylib.LoadImageFromMemory(".png", encoded);
        if (img.Width <= 0 || img.Height <= 0 || img.Data == null) return null;
        try
        {
            Raylib.ImageFormat(ref img, PixelFormat.UncompressedR8G8B8A8);
            var rgba = new byte[img.Width * img.Height * 4];
            new ReadOnlySpan<byte>(img.Data, rgba.Length).CopyTo(rgba);
            return new DecodedImage(img.Width, img.Height, rgba);
        }
        finally { Raylib.UnloadImage(img); }
    }


    /// <summary>A loaded font with what it takes to build its atlas again with more characters.</summary>
    sealed class LoadedFont
    {
        public byte[] ttf;
        public GlyphSet glyphs;
        public RFont font;
        public bool grow;
    }

    /// <summary>Atlas glyphs are rasterised at this size: big titles stay sharp, mipmaps keep small text smooth.</summary>
    public const int FONT_BASE_SIZE = 96;
    const int FONT_PADDING = 4;

    public int LoadFont(byte[] ttf, IReadOnlyList<int> codepoints)
    {
        if (ttf == null || ttf.Length < 16) return 0;
        var glyphs = new GlyphSet(codepoints);
        var f = BuildFont(ttf, glyphs.ToArray());
        if (f.GlyphCount <= 0 || f.Texture.Id == 0) return 0;
        int id = _nextFont++;
        _fonts[id] = new LoadedFont { ttf = ttf, glyphs = glyphs, font = f };
        return id;
    }

    /// <summary>Characters in a font's atlas now (0 for an unknown font).</summary>
    internal int GlyphCount(int font) => _fonts.TryGetValue(font, out var f) ? f.font.GlyphCount : 0;

    public void AddGlyphs(int font, IReadOnlyList<int> codepoints)
    {
        if (_fonts.TryGetValue(font, out var f) && f.glyphs.AddMissing(codepoints)) Rebuild(f);
    }

    /// <summary>Fonts whose texts of this frame bring characters their atlas lacks are built again before drawing starts.</summary>
    void GrowFonts(DrawList list)
    {
        bool any = false;
        for (int i = 0; i < list.Count; i++)
        {
            ref var c = ref list[i];
            if (c.Kind != DrawKind.Text || c.Font == 0 || !_fonts.TryGetValue(c.Font, out var f)) continue;
            if (f.glyphs.AddMissing(c.Text)) any = f.grow = true;
        }
        if (!any) return;
        foreach (var f in _fonts.Values)
            if (f.grow) { f.grow = false; Rebuild(f); }
    }

    void Rebuild(LoadedFont f)
    {
        var built = BuildFont(f.ttf, f.glyphs.ToArray());
        if (built.GlyphCount <= 0 || built.Texture.Id == 0) return;
        Raylib.UnloadFont(f.font);
        f.font = built;
        Log.Info($"[Font] atlas built again with {built.GlyphCount} characters");
    }

    /// <summary>A font's glyphs rasterised and packed into an atlas image, not yet on the GPU.</summary>
    readonly struct RasterFont
    {
        public readonly IntPtr glyphs, recs;
        public readonly Raylib_cs.Image atlas;
        public readonly int count;
        public RasterFont(GlyphInfo* g, Rectangle* r, Raylib_cs.Image a, int n) { glyphs = (IntPtr)g; recs = (IntPtr)r; atlas = a; count = n; }
    }

    sealed class PreparedFont
    {
        public byte[] ttf;
        public int[] cps;
        public Task<RasterFont> work;
    }

    static readonly List<PreparedFont> s_prepared = new();

    /// <summary>
    /// Rasterises a font on a worker thread ahead of <see cref="LoadFont"/> with the same file and
    /// characters (it needs no window), so the first screen only uploads its atlas.
    /// </summary>
    public static void PrepareFont(byte[] ttf, IReadOnlyList<int> codepoints)
    {
        if (ttf == null || ttf.Length < 16) return;
        var cps = new GlyphSet(codepoints).ToArray();
        var p = new PreparedFont { ttf = ttf, cps = cps, work = Task.Run(() => Rasterize(ttf, cps)) };
        lock (s_prepared) s_prepared.Add(p);
    }

    static RasterFont TakePrepared(byte[] ttf, int[] cps)
    {
        PreparedFont hit = null;
        lock (s_prepared)
        {
            hit = s_prepared.Find(p => p.cps.AsSpan().SequenceEqual(cps) && (ReferenceEquals(p.ttf, ttf) || p.ttf.AsSpan().SequenceEqual(ttf)));
            if (hit != null) s_prepared.Remove(hit);
        }
        return hit == null ? Rasterize(ttf, cps) : hit.work.GetAwaiter().GetResult();
    }

    /// <summary>The CPU half of raylib's font loading: glyph bitmaps and their atlas image.</summary>
    static RasterFont Rasterize(byte[] ttf, int[] cps)
    {
        fixed (byte* data = ttf)
        fixed (int* cp = cps)
        {
            var glyphs = Raylib.LoadFontData(data, ttf.Length, FONT_BASE_SIZE, cp, cps.Length, FontType.Default);
            if (glyphs == null) return default;
            Rectangle* recs = null;
            var atlas = Raylib.GenImageFontAtlas(glyphs, &recs, cps.Length, FONT_BASE_SIZE, FONT_PADDING, 0);
            // Drawing reads the atlas only: the per-glyph bitmaps go now rather than live beside it.
            for (int i = 0; i < cps.Length; i++)
            {
                Raylib.UnloadImage(glyphs[i].Image);
                glyphs[i].Image = default;
            }
            // The mipmaps too: made on the GPU they cost the first screen a shader compile in a software driver.
            Raylib.ImageMipmaps(&atlas);
            return new RasterFont(glyphs, recs, atlas, cps.Length);
        }
    }

    /// <summary>Raylib's own font loading, split so the rasterising can run on a worker thread.</summary>
    static RFont BuildFont(byte[] ttf, int[] cps)
    {
        var r = TakePrepared(ttf, cps);
        if (r.glyphs == IntPtr.Zero) return default;
        var font = new RFont
        {
            BaseSize = FONT_BASE_SIZE, GlyphPadding = FONT_PADDING, GlyphCount = r.count,
            Glyphs = (GlyphInfo*)r.glyphs, Recs = (Rectangle*)r.recs,
            Texture = Raylib.LoadTextureFromImage(r.atlas),
        };
        Raylib.UnloadImage(r.atlas);
        if (font.Texture.Id == 0) { Raylib.UnloadFont(font); return default; }
        Raylib.SetTextureFilter(font.Texture, TextureFilter.Trilinear);
        return font;
    }

    public Vector2 MeasureText(int font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        if (font != 0 && _fonts.TryGetValue(font, out var f) && f.glyphs.AddMissing(text)) Rebuild(f);
        var v = Raylib.MeasureTextEx(FontFor(font), PlainSpaces(text), size, spacing);
        return new Vector2(v.X, v.Y);
    }

    /// <summary>
    /// The no-break spaces (French "6 000") drawn as spaces: raylib advances by nothing over a blank
    /// glyph other than the space. The layout has broken its lines before, so they still hold a line together.
    /// </summary>
    static string PlainSpaces(string text) =>
        text.AsSpan().IndexOfAny('\u00A0', '\u202F') < 0 ? text : text.Replace('\u00A0', ' ').Replace('\u202F', ' ');

    public void Dispose()
    {
        Log.Info($"[Window] frames drawn {FramesDrawn}, kept from the frame before {FramesKept}; wheel notches {_wheelNotches:0.#}");
        if (_keepsPlacement && _placementChangedAt >= 0) SavePlacement();
        CloseRawPresses();
        CloseAudio();
        foreach (var t in _textures.Values) Raylib.UnloadTexture(t);
        foreach (var f in _fonts.Values) Raylib.UnloadFont(f.font);
        lock (s_prepared)
        {
            foreach (var p in s_prepared)
            {
                var r = p.work.GetAwaiter().GetResult();
                if (r.glyphs == IntPtr.Zero) continue;
                Raylib.UnloadImage(r.atlas);
                Raylib.UnloadFont(new RFont { GlyphCount = r.count, Glyphs = (GlyphInfo*)r.glyphs, Recs = (Rectangle*)r.recs });
            }
            s_prepared.Clear();
        }
        _textures.Clear();
        _fonts.Clear();
        Raylib.CloseWindow();
    }

    static Dictionary<Key, KeyboardKey> BuildKeyMap()
    {
        var m = new Dictionary<Key, KeyboardKey>
        {
            [Key.Space] = KeyboardKey.Space, [Key.Escape] = KeyboardKey.Escape, [Key.Enter] = KeyboardKey.Enter,
            [Key.F11] = KeyboardKey.F11, [Key.Up] = KeyboardKey.Up, [Key.Down] = KeyboardKey.Down,
            [Key.Left] = KeyboardKey.Left, [Key.Right] = KeyboardKey.Right, [Key.Backspace] = KeyboardKey.Backspace,
            [Key.Tab] = KeyboardKey.Tab,
        };
        foreach (Key k in Enum.GetValues<Key>())
        {
            var n = k.ToString();
            if (n.Length == 1 && Enum.TryParse<KeyboardKey>(n, out var rk)) m[k] = rk;
            else if (n.StartsWith("Num") && n.Length == 4)
                m[k] = (KeyboardKey)((int)KeyboardKey.Zero + (n[3] - '0'));
            // The keypad and punctuation keys carry Raylib's own names (Kp1, KpEnter, Comma, ...).
            else if (k is not (Key.None or Key.Count) && !m.ContainsKey(k) && Enum.TryParse<KeyboardKey>(n, out var named)) m[k] = named;
        }
        return m;
    }
}
