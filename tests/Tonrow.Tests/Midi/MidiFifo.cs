using System.Runtime.InteropServices;
using Varnel.Platform.Midi;
using Varnel.Tonrow.Tests.Platform;

namespace Varnel.Tonrow.Tests.Midi;

/// <summary>
/// A real FIFO in a temporary folder standing for a MIDI keyboard: the game's input thread reads it
/// as it reads a device. Writing returns once the game's queue holds what was written, so a test
/// can step the next frame knowing the message has arrived.
/// </summary>
public sealed partial class MidiFifo : IDisposable
{
    public readonly string Folder, Path;
    int _fd = -1;
    long _expected;

    public MidiFifo(string name = "keyboard")
    {
        Folder = FreshEngine.NewDataDir("midi");
        Path = System.IO.Path.Combine(Folder, name);
        Make();
    }

    public void Make() => MakeAt(Path);

    /// <summary>A FIFO at <paramref name="path"/>, for any test that needs one.</summary>
    public static void MakeAt(string path) => Assert.True(mkfifo(path, 0x1B6) == 0, "mkfifo failed: " + Marshal.GetLastPInvokeError());

    public void Remove() => File.Delete(Path);

    /// <summary>Opens the writing end, as a keyboard being plugged in, and waits until the game has seen it.</summary>
    public void Connect()
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        // Without a reader waiting the open fails at once; the game's thread may still be on its way.
        while ((_fd = open(Path, O_WRONLY | O_NONBLOCK)) < 0)
        {
            Assert.True(DateTime.UtcNow < until, "the game never opened the FIFO for reading");
            Thread.Sleep(5);
        }
        Arrived(1);
    }

    /// <summary>Closes the writing end, as a keyboard unplugged.</summary>
    public void Disconnect()
    {
        Assert.True(_fd >= 0);
        close(_fd);
        _fd = -1;
        Arrived(1);
    }

    /// <summary>Closes the writing end and waits for nothing: a writer that will be back, as a script between two of its writes.</summary>
    public void Close()
    {
        Assert.True(_fd >= 0);
        close(_fd);
        _fd = -1;
    }

    /// <summary>Waits until the game has said the keyboard is gone, with no writer left (the writer's side did nothing).</summary>
    public void WaitUntilGone() => Arrived(1);

    /// <summary>
    /// As a script's <c>printf '...' &gt; fifo</c>: opens the writing end, writes the bytes of
    /// <paramref name="messages"/> messages, closes it, and waits until the game's queue holds them.
    /// </summary>
    public void Script(int messages, params byte[] bytes)
    {
        var until = DateTime.UtcNow.AddSeconds(10);
        int fd;
        while ((fd = open(Path, O_WRONLY | O_NONBLOCK)) < 0)
        {
            Assert.True(DateTime.UtcNow < until, "the game did not keep the FIFO open for the next writer");
            Thread.Sleep(5);
        }
        Assert.Equal(bytes.Length, (int)write(fd, bytes, bytes.Length));
        close(fd);
        Arrived(messages);
    }

    /// <summary>Writes bytes that make <paramref name="messages"/> channel messages, and waits until the game's queue holds them.</summary>
    public void Send(int messages, params byte[] bytes)
    {
        Assert.True(_fd >= 0, "not connected");
        Assert.Equal(bytes.Length, (int)write(_fd, bytes, bytes.Length));
        Arrived(messages);
    }

    public void NoteOn(int note, int velocity = 100) => Send(1, 0x90, (byte)note, (byte)velocity);
    public void NoteOff(int note) => Send(1, 0x80, (byte)note, 0x40);

    void Arrived(int events)
    {
        _expected += events;
        Assert.True(MidiInput.Queue.WaitForAdded(_expected, TimeSpan.FromSeconds(10)),
            $"the game's MIDI queue holds {MidiInput.Queue.Added} events, not {_expected}");
    }

    public void Dispose()
    {
        if (_fd >= 0) close(_fd);
        _fd = -1;
        FreshEngine.Delete(Folder);
    }

    const int O_WRONLY = 1, O_NONBLOCK = 0x800;

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int mkfifo(string path, int mode);

    [LibraryImport("libc", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", SetLastError = true)]
    private static partial nint write(int fd, byte[] buffer, nint count);
}
