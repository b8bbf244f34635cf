using System.Runtime.InteropServices;
using System.Text.RegularExpressions;

namespace Varnel.Platform.Midi;

/// <summary>
/// Linux raw MIDI devices (/dev/snd/midiC*D*, what a USB class-compliant keyboard provides) and
/// FIFOs, read through the C library so that a read waits with a timeout and a vanished device is
/// seen at once. Elsewhere nothing is found.
/// </summary>
public sealed partial class RawMidiPorts : IMidiPorts
{
    public const string DEVICE_FOLDER = "/dev/snd";
    static readonly Regex DeviceName = new(@"^midiC(\d+)D(\d+)$", RegexOptions.CultureInvariant);

    public IReadOnlyList<string> Find()
    {
        var found = new List<(int card, int device, string path)>();
        if (!OperatingSystem.IsLinux()) return Array.Empty<string>();
        try
        {
            if (!Directory.Exists(DEVICE_FOLDER)) return Array.Empty<string>();
            foreach (var path in Directory.EnumerateFileSystemEntries(DEVICE_FOLDER, "midiC*D*"))
            {
                var m = DeviceName.Match(Path.GetFileName(path));
                if (m.Success) found.Add((int.Parse(m.Groups[1].Value), int.Parse(m.Groups[2].Value), path));
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return Array.Empty<string>(); }
        found.Sort((a, b) => a.card != b.card ? a.card.CompareTo(b.card) : a.device.CompareTo(b.device));
        return found.ConvertAll(f => f.path);
    }

    public IMidiPort Open(string path, out string problem)
    {
        problem = null;
        if (!OperatingSystem.IsLinux()) { problem = "raw MIDI devices are read on Linux only"; return null; }
        int fd;
        // A FIFO waits here for its writer, which is what "the device is there" means for it. A
        // sound card's device must not: a busy one would hold the thread until the other program quits.
        int flags = O_RDONLY | O_CLOEXEC | (IsSoundDevice(path) ? O_NONBLOCK : 0);
        while ((fd = open(path, flags)) < 0)
        {
            int err = Marshal.GetLastPInvokeError();
            if (err == EINTR) continue;
            problem = ErrorText(err);
            return null;
        }
        // A plain file would be read to its end and then again at every retry.
        if (lseek(fd, 0, SEEK_CUR) >= 0)
        {
            close(fd);
            problem = "it is a plain file, not a MIDI device or a FIFO";
            return null;
        }
        return new Port(fd, NameOf(path));
    }

    static bool IsSoundDevice(string path) => DeviceName.IsMatch(Path.GetFileName(path) ?? "");

    public void Wake(string path)
    {
        if (!OperatingSystem.IsLinux() || path == null || IsSoundDevice(path)) return;
        // Opening the writing end lets a reader waiting in open() through; without one this fails at once.
        int fd = open(path, O_WRONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd >= 0) close(fd);
    }

    /// <summary>The name the sound system gives the device (its card's MIDI port), else the file's name.</summary>
    public static string NameOf(string path)
    {
        var m = DeviceName.Match(Path.GetFileName(path) ?? "");
        if (m.Success)
        {
            string card = m.Groups[1].Value, device = m.Groups[2].Value;
            foreach (var info in new[] { $"/proc/asound/card{card}/midi{device}", $"/proc/asound/card{card}/id" })
            {
                try
                {
                    if (!File.Exists(info)) continue;
                    using var r = new StreamReader(info);
                    var line = r.ReadLine()?.Trim();
                    if (!string.IsNullOrEmpty(line)) return line.Length > 60 ? line[..60] : line;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        return Path.GetFileName(path) ?? path;
    }

    static string ErrorText(int errno) => errno switch
    {
        ENOENT => "it is not there",
        EACCES => "no permission to read it (is the user in the audio group?)",
        EBUSY => "another program is using it",
        ENODEV or ENXIO => "the device is gone",
        _ => "error " + errno,
    };

    sealed class Port : IMidiPort
    {
        int _fd;
        public string Name { get; }

        public Port(int fd, string name) { _fd = fd; Name = name; }

        public MidiReadResult Read(Span<byte> buffer, int timeoutMs, out int count)
        {
            count = 0;
            if (_fd < 0) return MidiReadResult.Closed;
            var p = new PollFd { fd = _fd, events = POLLIN };
            int r = poll(ref p, 1, timeoutMs);
            if (r < 0) return Marshal.GetLastPInvokeError() == EINTR ? MidiReadResult.Timeout : MidiReadResult.Closed;
            if (r == 0) return MidiReadResult.Timeout;
            if ((p.revents & (POLLIN)) == 0) return MidiReadResult.Closed; // hung up, error, no longer valid
            nint n;
            unsafe
            {
                fixed (byte* b = buffer) n = read(_fd, b, buffer.Length);
            }
            if (n > 0) { count = (int)n; return MidiReadResult.Data; }
            if (n < 0 && Marshal.GetLastPInvokeError() is EINTR or EAGAIN) return MidiReadResult.Timeout;
            return MidiReadResult.Closed; // end of file: the FIFO's writer closed it
        }

        public void Dispose()
        {
            if (_fd >= 0) close(_fd);
            _fd = -1;
        }
    }

    const int O_RDONLY = 0, O_WRONLY = 1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int SEEK_CUR = 1;
    const short POLLIN = 0x1;
    const int EINTR = 4, ENOENT = 2, ENXIO = 6, EAGAIN = 11, EACCES = 13, EBUSY = 16, ENODEV = 19;

    [StructLayout(LayoutKind.Sequential)]
    struct PollFd
    {
        public int fd;
        public short events;
        public short revents;
    }

    [LibraryImport("libc", EntryPoint = "open", SetLastError = true, StringMarshalling = StringMarshalling.Utf8)]
    private static partial int open(string path, int flags);

    [LibraryImport("libc", EntryPoint = "close", SetLastError = true)]
    private static partial int close(int fd);

    [LibraryImport("libc", EntryPoint = "lseek", SetLastError = true)]
    private static partial long lseek(int fd, long offset, int whence);

    [LibraryImport("libc", EntryPoint = "poll", SetLastError = true)]
    private static partial int poll(ref PollFd fds, nuint count, int timeout);

    [LibraryImport("libc", EntryPoint = "read", SetLastError = true)]
    private static unsafe partial nint read(int fd, byte* buffer, nint count);
}
