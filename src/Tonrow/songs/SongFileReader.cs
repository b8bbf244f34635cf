using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Varnel.Tonrow.Songs;

/// <summary>
/// Reads a player's song file whole. Only a regular file is read: a pipe with no writer would wait for
/// ever and a device such as /dev/zero never ends. The kind is checked on the opened handle, so a file
/// swapped for something else after a look at its name is not read either, and the size limit holds
/// while reading: no more than the limit and one byte is ever read, whatever the file claims.
/// </summary>
public static class SongFileReader
{
    /// <param name="size">the file's size as far as it is known (for the "too large" reason)</param>
    /// <exception cref="SongImportException">not a regular file, too large, or it cannot be read</exception>
    public static byte[] Read(string path, int limit, out long size)
    {
        size = 0;
        using var handle = Open(path);
        long length = RandomAccess.GetLength(handle);
        size = length;
        if (length > limit) throw TooLarge(length, limit);
        var buffer = new byte[length];
        int got = Fill(handle, buffer, 0);
        // A file that grew since its size was taken: read on, one byte past the limit at most.
        var probe = new byte[1];
        if (got == buffer.Length && RandomAccess.Read(handle, probe, got) == 1)
        {
            Array.Resize(ref buffer, (int)Math.Min(limit + 1L, Math.Max(2L * buffer.Length, got + 4096L)));
            buffer[got++] = probe[0];
            while (got < buffer.Length)
            {
                got = Fill(handle, buffer, got);
                if (got < buffer.Length || buffer.Length > limit) break;
                Array.Resize(ref buffer, (int)Math.Min(limit + 1L, 2L * buffer.Length));
            }
            size = Math.Max(got, RandomAccess.GetLength(handle));
            if (got > limit) throw TooLarge(size, limit);
        }
        return got == buffer.Length ? buffer : buffer[..got];
    }

    static SongImportException TooLarge(long size, int limit) =>
        new(SongImportException.Why.TooLarge, $"{size} bytes, the limit is {limit}", size);

    /// <summary>Reads until the buffer is full or the file ends; the count of bytes in the buffer.</summary>
    static int Fill(SafeFileHandle handle, byte[] buffer, int from)
    {
        while (from < buffer.Length)
        {
            int n = RandomAccess.Read(handle, buffer.AsSpan(from), from);
            if (n == 0) break;
            from += n;
        }
        return from;
    }

    static SafeFileHandle Open(string path)
    {
        if (OperatingSystem.IsLinux())
        {
            var handle = OpenLinux(path);
            if (handle != null) return handle;
        }
        // Elsewhere the runtime's own open, which refuses a folder; the read stays bounded all the same.
        if (Directory.Exists(path)) throw Folder();
        try { return File.OpenHandle(path, FileMode.Open, FileAccess.Read, FileShare.Read); }
        catch (FileNotFoundException) { throw new SongImportException(SongImportException.Why.Unreadable, "no such file"); }
    }

    static SongImportException Folder() => new(SongImportException.Why.Folder, "a folder, not a file");

    // Linux values (the same on x86-64 and arm64).
    const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000, AT_EMPTY_PATH = 0x1000;
    const uint STATX_TYPE = 0x1;
    const int ENOENT = 2, ENXIO = 6, EACCES = 13, ENOTDIR = 20, ENOSYS = 38;
    const int S_IFMT = 0xF000, S_IFREG = 0x8000, S_IFDIR = 0x4000, S_IFIFO = 0x1000, S_IFCHR = 0x2000, S_IFBLK = 0x6000, S_IFSOCK = 0xC000;

    /// <summary>
    /// Opened without waiting (a pipe with no writer opens at once), then its kind asked of the handle;
    /// null when the system has no statx, for the runtime's open instead.
    /// </summary>
    static SafeFileHandle OpenLinux(string path)
    {
        int fd = open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
        if (fd < 0)
        {
            int errno = Marshal.GetLastPInvokeError();
            throw errno switch
            {
                ENOENT => new SongImportException(SongImportException.Why.Unreadable, "no such file"),
                // A socket cannot be opened as a file.
                ENXIO => new SongImportException(SongImportException.Why.NotAFile, "a socket, not a file"),
                EACCES => new SongImportException(SongImportException.Why.Unreadable, "permission denied"),
                ENOTDIR => new SongImportException(SongImportException.Why.Unreadable, "no such file (a part of its path is not a folder)"),
                _ => new SongImportException(SongImportException.Why.Unreadable, Marshal.GetPInvokeErrorMessage(errno)),
            };
        }
        var handle = new SafeFileHandle((IntPtr)fd, ownsHandle: true);
        try
        {
            // struct statx is laid out alike on every architecture: stx_mode is the 16 bits at byte 28.
            var buf = new byte[256];
            int rc;
            try { rc = statx(fd, "", AT_EMPTY_PATH, STATX_TYPE, buf); }
            catch (EntryPointNotFoundException) { rc = -1; Marshal.SetLastPInvokeError(ENOSYS); }
            if (rc != 0)
            {
                int errno = Marshal.GetLastPInvokeError();
                if (errno != ENOSYS) throw new SongImportException(SongImportException.Why.Unreadable, Marshal.GetPInvokeErrorMessage(errno));
                handle.Dispose();
                return null;
            }
            int type = BitConverter.ToUInt16(buf, 28) & S_IFMT;
            if (type == S_IFREG) return handle;
            throw type switch
            {
                S_IFDIR => Folder(),
                S_IFIFO => new SongImportException(SongImportException.Why.NotAFile, "a pipe, not a file"),
                S_IFCHR or S_IFBLK => new SongImportException(SongImportException.Why.NotAFile, "a device, not a file"),
                S_IFSOCK => new SongImportException(SongImportException.Why.NotAFile, "a socket, not a file"),
                _ => new SongImportException(SongImportException.Why.NotAFile, "not a regular file"),
            };
        }
        catch
        {
            handle.Dispose();
            throw;
        }
    }

    [DllImport("libc", SetLastError = true)]
    static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", SetLastError = true)]
    static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte[] buffer);
}
