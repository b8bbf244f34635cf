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
        return new Port(fd, path, IsSoundDevice(path));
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

    /// <summary>
    /// An open device or FIFO. A FIFO is kept open when its writer closes it: the next writer's bytes
    /// come through the same opening, at once. While it has no writer, poll() on it answers "hung up"
    /// at once and again, so the wait is made on a second opening made then, which wakes only when a
    /// new writer sends (or comes and goes); the first one shows whether a writer is there.
    /// </summary>
    sealed class Port : IMidiPort
    {
        /// <summary>How often, without a writer, the FIFO is looked at for one that opened it and sends nothing yet.</summary>
        const int SENDER_LOOK_MS = 50;
        readonly string _path;
        readonly bool _device;
        int _fd, _watch = -1;
        bool _noSender, _watchSawData;
        public string Name { get; }

        public Port(int fd, string path, bool device) { _fd = fd; _path = path; _device = device; Name = NameOf(path); }

        public MidiReadResult Read(Span<byte> buffer, int timeoutMs, out int count)
        {
            count = 0;
            if (_fd < 0) return MidiReadResult.Closed;
            var p = new PollFd { fd = _fd, events = POLLIN };
            int r = poll(ref p, 1, _noSender ? 0 : timeoutMs);
            if (r < 0) return Marshal.GetLastPInvokeError() == EINTR ? MidiReadResult.Timeout : MidiReadResult.Closed;
            if (r == 0)
            {
                // Without a writer this would have answered "hung up": one has opened the FIFO.
                _noSender = false;
                return MidiReadResult.Timeout;
            }
            if ((p.revents & POLLIN) != 0)
            {
                nint n;
                unsafe
                {
                    fixed (byte* b = buffer) n = read(_fd, b, buffer.Length);
                }
                if (n > 0) { count = (int)n; _noSender = false; return MidiReadResult.Data; }
                if (n < 0 && Marshal.GetLastPInvokeError() is EINTR or EAGAIN) return MidiReadResult.Timeout;
                if (n < 0) return MidiReadResult.Closed;
                // End of file: the FIFO's writer closed it.
            }
            else if ((p.revents & POLLHUP) == 0) return MidiReadResult.Closed; // an error, no longer valid
            // A device that hangs up was unplugged; a FIFO has lost its writer for now.
            return _device ? MidiReadResult.Closed : AwaitSender(timeoutMs);
        }

        MidiReadResult AwaitSender(int timeoutMs)
        {
            // The watch woke for data the first opening does not have: the path names another FIFO now.
            if (_noSender && _watchSawData) return MidiReadResult.Closed;
            _noSender = true;
            _watchSawData = false;
            // Removed, the FIFO can have no writer again: the keyboard is gone now.
            if (!File.Exists(_path)) return MidiReadResult.Closed;
            if (_watch < 0 && (_watch = open(_path, O_RDONLY | O_NONBLOCK | O_CLOEXEC)) < 0) return MidiReadResult.Closed;
            var w = new PollFd { fd = _watch, events = POLLIN };
            if (poll(ref w, 1, Math.Min(timeoutMs, SENDER_LOOK_MS)) > 0)
            {
                // Once it has seen a writer go it answers "hung up" for good: the next wait takes a new one.
                _watchSawData = (w.revents & POLLIN) != 0;
                CloseWatch();
            }
            return MidiReadResult.NoSender;
        }

        void CloseWatch()
        {
            if (_watch >= 0) close(_watch);
            _watch = -1;
        }

        public void Dispose()
        {
            CloseWatch();
            if (_fd >= 0) close(_fd);
            _fd = -1;
        }
    }

    const int O_RDONLY = 0, O_WRONLY = 1, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    const int SEEK_CUR = 1;
    const short POLLIN = 0x1, POLLHUP = 0x10;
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
