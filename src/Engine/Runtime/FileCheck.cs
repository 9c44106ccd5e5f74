using System.Runtime.InteropServices;
using Microsoft.Win32.SafeHandles;

namespace Engine.Runtime;

/// <summary>
/// Regular files told from pipes and devices before anything waits on them. A reader that must finish (a
/// tool, a server, a script's file call) reads regular files only: opening a FIFO blocks until some other
/// process writes to it, and /dev/zero or /dev/urandom read without end. A writer never writes into a pipe
/// or a socket (it would wait on the process at the other end); a device such as /dev/null takes the bytes.
/// </summary>
public static unsafe class FileCheck
{
    private const int AtFdCwd = -100, AtEmptyPath = 0x1000;
    private const uint StatxType = 0x1, StatxSize = 0x200;
    private const int ModeOffset = 28, SizeOffset = 40, TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;
    private const int CharDevice = 0x2000, Fifo = 0x1000, Socket = 0xC000;
    private const int ReadOnly = 0, WriteOnly = 1, NoControllingTerminal = 0x100, NonBlocking = 0x800, CloseOnExec = 0x80000;
    private const int NoEntry = 2, NoDeviceOrAddress = 6, NotADirectory = 20, WouldBlock = 11;
    private const int LockShared = 1, LockNonBlocking = 4;

    /// <summary>What the path names (links followed), without opening it.</summary>
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && StatKind(path) is { } kind) return kind;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>True for a regular file (or a link to one).</summary>
    public static bool IsRegular(string? path) => path != null && KindOf(path) == FileKind.Regular;

    /// <summary>
    /// The file at <paramref name="path"/> opened for reading, with its length; null (and why) when it is
    /// missing, unreadable, not a regular file, or longer than <paramref name="maxLength"/>. On Linux the
    /// file is opened without waiting and judged through the open handle, so nothing can swap the path for
    /// a FIFO between the check and the read.
    /// </summary>
    public static FileStream? OpenRead(string? path, long maxLength, out long length, out string? why) =>
        OpenRead(path, maxLength, 1, out length, out why);

    /// <summary><see cref="OpenRead(string?, long, out long, out string?)"/> with a read buffer of <paramref name="bufferSize"/> bytes (1: none).</summary>
    public static FileStream? OpenRead(string? path, long maxLength, int bufferSize, out long length, out string? why)
    {
        length = 0;
        why = null;
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            FileStream fs;
            if (OperatingSystem.IsLinux())
            {
                int fd = open(path, ReadOnly | NonBlocking | CloseOnExec);
                if (fd < 0) return null;
                byte* st = stackalloc byte[256];
                if (statx(fd, "", AtEmptyPath, StatxType | StatxSize, st) != 0)
                {
                    close(fd);
                    return null;
                }
                int mode = *(ushort*)(st + ModeOffset);
                long size = *(long*)(st + SizeOffset);
                if ((mode & TypeMask) != Regular)
                {
                    close(fd);
                    why = "not a regular file";
                    return null;
                }
                if (size > maxLength)
                {
                    close(fd);
                    why = $"{size} bytes, more than the {maxLength} it may take";
                    return null;
                }
                // Shared, as a FileStream opened for reading by its path holds it: a writer that wants the
                // file to itself sees it in use, and this read does not go on beside such a writer.
                if (flock(fd, LockShared | LockNonBlocking) != 0 && Marshal.GetLastPInvokeError() == WouldBlock)
                {
                    close(fd);
                    why = "in use by a writer";
                    return null;
                }
                fs = new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Read, bufferSize);
                length = size;
                return fs;
            }
            if (!File.Exists(path)) return null;
            fs = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read, bufferSize, FileOptions.SequentialScan);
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

    /// <summary>
    /// The special file at <paramref name="path"/> (one that a rename must not replace) opened for writing in
    /// place; null, and why, unless it is a character device such as /dev/null or a terminal. A pipe or a
    /// socket is refused: a write into it waits for as long as the other end does not read. On Linux the
    /// file is opened without waiting (a pipe with no reader answers at once) and judged through the open
    /// handle, and the handle stays non-blocking, so a device that stops taking bytes fails the write
    /// rather than holding it.
    /// </summary>
    public static FileStream? OpenDeviceWrite(string path, out string? why)
    {
        why = null;
        ArgumentException.ThrowIfNullOrEmpty(path);
        if (!OperatingSystem.IsLinux())
            return new FileStream(path, FileMode.Open, FileAccess.Write, FileShare.ReadWrite, 1);
        int fd = open(path, WriteOnly | NonBlocking | NoControllingTerminal | CloseOnExec);
        if (fd < 0)
        {
            int error = Marshal.GetLastPInvokeError();
            why = error switch
            {
                NoDeviceOrAddress => "a pipe with no reader (or a socket), which a file write must not wait on",
                NoEntry => "a special file that was removed meanwhile",
                _ => $"a special file that does not open for writing (error {error})",
            };
            return null;
        }
        byte* st = stackalloc byte[256];
        int mode = statx(fd, "", AtEmptyPath, StatxType, st) == 0 ? *(ushort*)(st + ModeOffset) & TypeMask : 0;
        if (mode != CharDevice)
        {
            close(fd);
            why = mode switch
            {
                Fifo => "a pipe, which a file write must not wait on",
                Socket => "a socket, which a file write must not wait on",
                Regular => "a special file that was replaced meanwhile",
                _ => "a special file other than a character device",
            };
            return null;
        }
        return new FileStream(new SafeFileHandle(fd, ownsHandle: true), FileAccess.Write, 1);
    }

    /// <summary>
    /// The whole regular file at <paramref name="path"/> when it holds at most <paramref name="maxLength"/>
    /// bytes; null otherwise, with why when it is there but may not be read (<see cref="OpenRead(string?, long, out long, out string?)"/>).
    /// </summary>
    public static byte[]? ReadAllBytes(string? path, long maxLength, out string? why)
    {
        using var fs = OpenRead(path, maxLength, out long length, out why);
        if (fs == null) return null;
        try { return ReadAll(fs, length); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            why = e.Message;
            return null;
        }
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

    // The file type from st_mode through statx (in every glibc and musl this runs on); null when the call
    // is missing or fails for another reason than a missing path, so the portable checks answer instead.
    private static FileKind? StatKind(string path)
    {
        byte* buf = stackalloc byte[256];
        try
        {
            if (statx(AtFdCwd, path, 0, StatxType, buf) != 0)
                return Marshal.GetLastPInvokeError() is NoEntry or NotADirectory ? FileKind.Missing : null;
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return (*(ushort*)(buf + ModeOffset) & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Dir => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int open([MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags);

    [DllImport("libc")]
    private static extern int close(int fd);

    [DllImport("libc", SetLastError = true)]
    private static extern int flock(int fd, int operation);

    [DllImport("libc", SetLastError = true)]
    private static extern int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
}
