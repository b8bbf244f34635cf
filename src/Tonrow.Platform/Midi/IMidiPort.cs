namespace Varnel.Platform.Midi;

/// <summary>
/// What a read found. NoSender: a FIFO whose writer has closed it and no other has opened it yet
/// (a script writes each message with its own open and close); it may be back in a moment.
/// </summary>
public enum MidiReadResult { Data, Timeout, Closed, NoSender }

/// <summary>An open MIDI input: raw bytes as the device sends them.</summary>
public interface IMidiPort : IDisposable
{
    string Name { get; }
    /// <summary>Waits up to <paramref name="timeoutMs"/> for bytes; Closed once the device has gone, NoSender while a FIFO has no writer.</summary>
    MidiReadResult Read(Span<byte> buffer, int timeoutMs, out int count);
}

/// <summary>Where MIDI inputs are found and opened (the system's raw devices; a FIFO in tests and scripts).</summary>
public interface IMidiPorts
{
    /// <summary>The inputs present now, in the order to try them.</summary>
    IReadOnlyList<string> Find();
    /// <summary>
    /// Opens an input; null with a reason when it cannot. May wait until the input has a sender
    /// (a FIFO without a writer); <see cref="Wake"/> ends that wait.
    /// </summary>
    IMidiPort Open(string path, out string problem);
    void Wake(string path);
}
