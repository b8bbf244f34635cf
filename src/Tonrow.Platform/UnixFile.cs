using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Varnel.Platform;

/// <summary>
/// The few file calls of the C library that .NET has no word for: opening a file without following a
/// link planted in its place, an exclusive lock, and what a path or a handle is (device, inode, links,
/// owner), so the game can tell that the file it holds is still the one at its path.
/// </summary>
public static class UnixFile
{
    public const int ELOOP = 40, EWOULDBLOCK = 11, ENOENT = 2;

    const int O_RDWR = 2, O_CREAT = 0x40, O_CLOEXEC = 0x80000;
    // The one flag whose number differs between the processors we run on.
    static int O_NOFOLLOW => RuntimeInformation.ProcessArchitecture is Architecture.Arm or Architecture.Arm64 ? 0x8000 : 0x20000;
    const int LOCK_EX = 2, LOCK_NB = 4;
    const int AT_FDCWD = -100, AT_SYMLINK_NOFOLLOW = 0x100, AT_EMPTY_PATH = 0x1000;
    const uint STATX_BASIC_STATS = 0x7ff;

    [System.Runtime.Versioning.SupportedOSPlatformGuard("linux")]
    public static bool Supported => OperatingSystem.IsLinux();

    /// <summary>What a file is, as the kernel knows it.</summary>
    public readonly record struct Identity(ulong Device, ulong Inode, uint Links, uint Owner, uint Mode)
    {
        public bool IsLink => (Mode & 0xF000) == 0xA000;
        public bool IsFolder => (Mode & 0xF000) == 0x4000;
        public bool SameFile(Identity other) => Device == other.Device && Inode == other.Inode;
    }

    /// <summary>
    /// Opens <paramref name="path"/> for reading and writing, making it with
    /// <paramref name="mode"/> (less the umask) when missing; a symbolic link in its place is refused with
    /// <see cref="ELOOP"/> rather than followed. Null with the error number on failure.
    /// </summary>
    public static SafeFileHandle OpenNoFollow(string path, int mode, out int errno)
    {
        int fd = open(path, O_RDWR | O_CREAT | O_CLOEXEC | O_NOFOLLOW, mode);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>A handle on a folder, for reaching a file in it by a short path (/proc/self/fd/N/NAME).</summary>
    public static SafeFileHandle OpenFolder(string path, out int errno)
    {
        int fd = open(path, O_CLOEXEC, 0);
        errno = fd < 0 ? Marshal.GetLastPInvokeError() : 0;
        return fd < 0 ? null : new SafeFileHandle(fd, ownsHandle: true);
    }

    /// <summary>An exclusive lock on the open file, taken without waiting; false with the error number when it is held elsewhere or fails.</summary>
    public static bool TryLock(SafeFileHandle handle, out int errno)
    {
        int r = flock((int)handle.DangerousGetHandle(), LOCK_EX | LOCK_NB);
        errno = r < 0 ? Marshal.GetLastPInvokeError() : 0;
        return r == 0;
    }

    /// <summary>What is at <paramref name="path"/> itself (a link is described, not followed); false when nothing is there.</summary>
    public static bool TryIdentify(string path, out Identity id) => Stat(AT_FDCWD, path, AT_SYMLINK_NOFOLLOW, out id);

    /// <summary>What the open handle is; its link count is 0 once the file was deleted.</summary>
    public static bool TryIdentify(SafeHandle handle, out Identity id) =>
        Stat((int)handle.DangerousGetHandle(), "", AT_EMPTY_PATH, out id);

    public static uint CurrentUser => getuid();

    static bool Stat(int dirfd, string path, int flags, out Identity id)
    {
        // struct statx has the same layout on every Linux processor.
        Span<byte> buf = stackalloc byte[256];
        int r;
        unsafe { fixed (byte* p = buf) r = statx(dirfd, path, flags, STATX_BASIC_STATS, p); }
        if (r != 0) { id = default; return false; }
        uint links = BitConverter.ToUInt32(buf[16..]);
        uint uid = BitConverter.ToUInt32(buf[20..]);
        uint mode = BitConverter.ToUInt16(buf[28..]);
        ulong ino = BitConverter.ToUInt64(buf[32..]);
        ulong dev = ((ulong)BitConverter.ToUInt32(buf[136..]) << 32) | BitConverter.ToUInt32(buf[140..]);
        id = new Identity(dev, ino, links, uid, mode);
        return true;
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, int mode);
    [DllImport("libc", SetLastError = true)]
    static extern int flock(int fd, int operation);
    [DllImport("libc", SetLastError = true)]
    static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
    [DllImport("libc")]
    static extern uint getuid();
}
