using System.Numerics;

namespace Varnel.Platform;

/// <summary>Fills an interleaved stereo float buffer; called by the audio device when it needs samples.</summary>
public interface IAudioSource
{
    void Render(Span<float> interleaved, int channels, int sampleRate);
}

/// <summary>A decoded picture: RGBA8 pixels row by row from the top (empty in the headless host, which draws nothing).</summary>
public sealed record DecodedImage(int Width, int Height, byte[] Rgba);

/// <summary>Graphics, input, audio device and clock: the Raylib window or the headless host.</summary>
public interface IBackend : IDisposable
{
    string Name { get; }
    bool IsHeadless { get; }
    int Width { get; }
    int Height { get; }
    bool HasFocus { get; }
    bool CloseRequested { get; }
    bool IsFullscreen { get; }
    /// <summary>Monotonic seconds.</summary>
    double Clock { get; }

    void SetFullscreen(bool on);
    void SetTargetFps(int fps);
    void SetTitle(string title);

    /// <summary>Reads this frame's input into <paramref name="frame"/>.</summary>
    void PollInput(InputFrame frame);
    /// <summary>Draws the sorted list and ends the frame.</summary>
    void Present(DrawList list);
    bool SaveScreenshot(string path);

    int CreateTexture(int width, int height, byte[] rgba);
    (int id, int width, int height) LoadImage(byte[] encoded);
    /// <summary>Decodes a PNG to pixels for <see cref="CreateTexture"/>; safe on any thread; null when it is no picture.</summary>
    DecodedImage DecodeImage(byte[] encoded);
    /// <summary>Loads a TrueType font; 0 or less when it cannot.</summary>
    int LoadFont(byte[] ttf, IReadOnlyList<int> codepoints);
    Vector2 MeasureText(int font, string text, float size, float spacing);
    /// <summary>
    /// Makes sure a loaded font holds these codepoints (a font also takes any character a text to
    /// measure or draw brings, at the cost of building its atlas again then).
    /// </summary>
    void AddGlyphs(int font, IReadOnlyList<int> codepoints);

    /// <summary>Opens the audio device and starts pulling from <paramref name="source"/>; false when no device opens.</summary>
    bool OpenAudio(int sampleRate, int channels, int bufferFrames, IAudioSource source);
    void CloseAudio();
    bool AudioOpen { get; }
}
