using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Host;

/// <summary>
/// Opens a file for reading only when it is a regular file. A FIFO, a device such as /dev/zero or a
/// socket is refused at once: opening a FIFO waits for a writer, and a device reads without end. On
/// Linux the file is opened without waiting and checked through the open handle, so nothing can swap the
/// path for a FIFO between the check and the read.
/// </summary>
internal static unsafe class RegularFile
{
    private const int O_RDONLY = 0, O_NONBLOCK = 0x800, O_CLOEXEC = 0x80000;
    private const int AT_EMPTY_PATH = 0x1000;
    private const uint STATX_TYPE = 0x1, STATX_SIZE = 0x200;
    private const int S_IFMT = 0xF000, S_IFREG = 0x8000;

    [DllImport("libc", EntryPoint = "open", SetLastError = true)]
    private static extern int Open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc", EntryPoint = "close")]
    private static extern int Close(int fd);

    [DllImport("libc", EntryPoint = "statx", SetLastError = true)]
    private static extern int Statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buffer);

    /// <summary>
    /// The file at <paramref name="path"/> opened for reading, with its length; null (and why) when it is
    /// missing, unreadable, not a regular file, or longer than <paramref name="maxLength"/>.
    /// </summary>
    public static FileStream? OpenRead(string? path, long maxLength, out long length, out string? why)
    {
        length = 0;
        why = null;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            FileStream fs;
            if (OperatingSystem.IsLinux())
            {
                int fd = Open(path, O_RDONLY | O_NONBLOCK | O_CLOEXEC);
                if (fd < 0) return null;
                byte* st = stackalloc byte[256];
                if (Statx(fd, "", AT_EMPTY_PATH, STATX_TYPE | STATX_SIZE, st) != 0)
                {
                    Close(fd);
                    return null;
                }
                int mode = *(ushort*)(st + 28);
                long size = *(long*)(st + 40);
                if ((mode & S_IFMT) != S_IFREG)
                {
                    Close(fd);
                    why = "not a regular file";
                    return null;
                }
                if (size > maxLength)
                {
                    Close(fd);
                    why = $"{size} bytes, more than the {maxLength} it may take";
                    return null;
                }
                fs = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, 1);
                length = size;
                return fs;
            }
            if (!File.Exists(path)) return null;
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, 1, FileOptions.SequentialScan);
            if (!fs.CanSeek)
            {
                fs.Dispose();
                why = "not a regular file";
                return null;
            }
            length = fs.Length;
            if (length > maxLength)
            {
                fs.Dispose();
                why = $"{length} bytes, more than the {maxLength} it may take";
                return null;
            }
            return fs;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    /// <summary>True when <paramref name="path"/> is a regular file (not a FIFO, a device or a folder).</summary>
    public static bool Is(string? path)
    {
        using var fs = OpenRead(path, long.MaxValue, out _, out _);
        return fs != null;
    }

    /// <summary>Reads the whole of an opened file of <paramref name="length"/> bytes (a file that grew meanwhile is read as it was).</summary>
    public static byte[] ReadAll(FileStream fs, long length)
    {
        var bytes = new byte[length];
        int at = 0;
        while (at < bytes.Length)
        {
            int n = fs.Read(bytes, at, bytes.Length - at);
            if (n <= 0) break;
            at += n;
        }
        return at == bytes.Length ? bytes : bytes[..at];
    }
}
