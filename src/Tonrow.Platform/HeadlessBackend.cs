using System.Numerics;

namespace Varnel.Platform;

/// <summary>
/// The backend for tests and tools: a clock, pointers and keys that the caller sets, and the last
/// frame's draw list and the mixed audio kept for inspection.
/// </summary>
public sealed partial class HeadlessBackend : IBackend
{
    public string Name => "headless";
    public bool IsHeadless => true;
    public int Width { get; private set; }
    public int Height { get; private set; }
    public bool HasFocus { get; set; } = true;
    public bool CloseRequested { get; set; }
    public bool IsFullscreen { get; private set; }
    public double Clock { get; set; }

    /// <summary>Seconds the clock moves at each frame; 0 leaves it to the caller.</summary>
    public double FrameStep = 1.0 / 60.0;

    public Vector2 MousePosition;
    public bool MouseDown;
    public float Wheel;
    public readonly bool[] KeysDown = new bool[(int)Key.Count];
    /// <summary>Press edges before the next frame: a click or key tap that is over before the frame reads it.</summary>
    public int MousePresses;
    public readonly byte[] KeyPresses = new byte[(int)Key.Count];
    /// <summary>Extra fingers held down this frame (ids from 0; they become touches 10+id).</summary>
    public readonly List<RawPointer> Fingers = new();

    /// <summary>The last presented frame (the engine's own list, valid until the next frame).</summary>
    public DrawList LastFrame { get; private set; }
    public int FramesPresented { get; private set; }

    int _nextTexture = 1, _nextFont = 1;

    /// <summary>A window of this size; 0 or less is the portrait 540 × 960.</summary>
    public HeadlessBackend(int width = 540, int height = 960)
    {
        (Width, Height) = width > 0 && height > 0 ? (width, height) : (540, 960);
    }

    /// <summary>The window dragged to a new size: the next frame lays the screens out for it.</summary>
    public void Resize(int w, int h) { Width = w; Height = h; }
    public void SetFullscreen(bool on) => IsFullscreen = on;
    public void SetTargetFps(int fps) { }
    public void SetTitle(string title) { }

    public void SetKey(Key k, bool down) => KeysDown[(int)k] = down;

    readonly Queue<string> _drops = new();

    /// <summary>Files dropped on the (imaginary) window: the next frame reads them, as the window's drop does.</summary>
    public void DropFiles(params string[] paths)
    {
        foreach (var p in paths) _drops.Enqueue(p);
    }

    /// <summary>A click pressed and released between two frames: the button is up at both reads.</summary>
    public void QuickClick(Vector2 at)
    {
        MousePosition = at;
        MouseDown = false;
        MousePresses++;
    }

    readonly System.Text.StringBuilder _typed = new();

    /// <summary>Text typed on the (imaginary) keyboard: the next frame reads its characters, as the window's do.</summary>
    public void Type(string text) => _typed.Append(text);

    /// <summary>A key pressed and released between two frames.</summary>
    public void QuickKey(Key k)
    {
        KeysDown[(int)k] = false;
        KeyPresses[(int)k]++;
    }

    public void PollInput(InputFrame f)
    {
        if (FrameStep > 0) Clock += FrameStep;
        f.Clear();
        f.mousePosition = MousePosition;
        f.mouseDown = MouseDown;
        f.wheel = Wheel;
        Wheel = 0;
        Array.Copy(KeysDown, f.keysDown, KeysDown.Length);
        f.mousePresses = MousePresses;
        MousePresses = 0;
        Array.Copy(KeyPresses, f.keyPresses, KeyPresses.Length);
        Array.Clear(KeyPresses);
        f.fingers.AddRange(Fingers);
        while (_drops.Count > 0) f.droppedFiles.Add(_drops.Dequeue());
        f.typed.Append(_typed);
        _typed.Clear();
    }

    public void Present(DrawList list)
    {
        LastFrame = list;
        FramesPresented++;
        PumpAudio();
    }

    public bool SaveScreenshot(string path) => false;

    public int CreateTexture(int width, int height, byte[] rgba) => _nextTexture++;

    public (int id, int width, int height) LoadImage(byte[] encoded) =>
        PngHeader.TryReadSize(encoded, out int w, out int h) ? (_nextTexture++, w, h) : (0, 0, 0);

    /// <summary>The header's size and no pixels: nothing is drawn here.</summary>
    public DecodedImage DecodeImage(byte[] encoded) =>
        PngHeader.TryReadSize(encoded, out int w, out int h) ? new DecodedImage(w, h, Array.Empty<byte>()) : null;

    public int LoadFont(byte[] ttf, IReadOnlyList<int> codepoints) => ttf is { Length: > 4 } ? _nextFont++ : 0;
    public void AddGlyphs(int font, IReadOnlyList<int> codepoints) { }

    /// <summary>A stand-in metric: half an em per character, a third for spaces and narrow marks.</summary>
    public Vector2 MeasureText(int font, string text, float size, float spacing)
    {
        if (string.IsNullOrEmpty(text)) return new Vector2(0, size);
        float w = 0;
        foreach (char ch in text) w += ch is ' ' or '.' or ',' or ':' or 'i' or 'l' or '1' or '!' ? size * 0.3f : size * 0.55f;
        w += spacing * (text.Length - 1);
        return new Vector2(w, size);
    }

    public void Dispose() => CloseAudio();
}
