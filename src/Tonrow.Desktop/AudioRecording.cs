using Varnel.Platform.Audio;

namespace Varnel.Tonrow.Desktop;

/// <summary>--record-audio FILE: what the game sounds, recorded to a WAV file as the mixer plays it.</summary>
public static class AudioRecording
{
    /// <summary>
    /// Starts recording when the flag is given (null otherwise). Dispose it after the engine has
    /// shut down, so the file holds everything the device played and is then put in place whole.
    /// Without a sound card the mix is still made, by the frame clock, and recorded.
    /// </summary>
    public static IDisposable Begin(GameOptions options)
    {
        if (string.IsNullOrEmpty(options?.RecordAudio)) return null;
        return AudioRecorder.Start(options.RecordAudio);
    }
}
