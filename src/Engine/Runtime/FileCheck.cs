using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// Tells regular files from pipes and devices before anything opens them. A reader that must finish (a
/// tool, a server, a script's file call) reads regular files only: opening a FIFO blocks until some other
/// process writes to it, and /dev/zero or /dev/urandom would fill the memory.
/// </summary>
public static class FileCheck
{
    public static FileKind KindOf(string path)
    {
        if (string.IsNullOrEmpty(path)) return FileKind.Missing;
        if (OperatingSystem.IsLinux() && StatKind(path) is { } kind) return kind;
        if (Directory.Exists(path)) return FileKind.Directory;
        return File.Exists(path) ? FileKind.Regular : FileKind.Missing;
    }

    /// <summary>True for a regular file (or a link to one).</summary>
    public static bool IsRegular(string path) => KindOf(path) == FileKind.Regular;

    /// <summary>
    /// Why <paramref name="path"/> cannot be read whole as a file of at most <paramref name="maxBytes"/>,
    /// or null when it can: missing, a folder, a pipe or a device, or too large.
    /// </summary>
    public static string? WhyNotReadable(string path, long maxBytes)
    {
        switch (KindOf(path))
        {
            case FileKind.Missing: return "no such file";
            case FileKind.Directory: return "is a folder, not a file";
            case FileKind.Special: return "is not a regular file (a pipe or a device)";
        }
        long length;
        try { length = LengthOf(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return e.Message; }
        return length > maxBytes ? $"is {length} bytes, more than the {maxBytes} allowed" : null;
    }

    /// <summary>The length of the file a path names (a link's target, not the link).</summary>
    public static long LengthOf(string path)
    {
        var info = new FileInfo(path);
        if (info.LinkTarget != null && info.ResolveLinkTarget(returnFinalTarget: true) is FileInfo target) info = target;
        return info.Length;
    }

    // The file type from st_mode through statx (in every glibc and musl this runs on); null when the call
    // is missing or fails for another reason than a missing path, so the portable checks answer instead.
    private static FileKind? StatKind(string path)
    {
        Span<byte> buf = stackalloc byte[256];
        const int AtFdCwd = -100, StatxType = 1, ModeOffset = 28, TypeMask = 0xF000, Regular = 0x8000, Dir = 0x4000;
        const int NoEntry = 2, NotADirectory = 20;
        try
        {
            unsafe
            {
                fixed (byte* b = buf)
                {
                    if (statx(AtFdCwd, path, 0, StatxType, b) != 0)
                        return Marshal.GetLastPInvokeError() is NoEntry or NotADirectory ? FileKind.Missing : null;
                }
            }
        }
        catch (Exception e) when (e is DllNotFoundException or EntryPointNotFoundException)
        {
            return null;
        }
        return ((buf[ModeOffset] | (buf[ModeOffset + 1] << 8)) & TypeMask) switch
        {
            Regular => FileKind.Regular,
            Dir => FileKind.Directory,
            _ => FileKind.Special,
        };
    }

    [DllImport("libc", SetLastError = true)]
    private static extern unsafe int statx(int dirfd, [MarshalAs(UnmanagedType.LPUTF8Str)] string path, int flags, uint mask, byte* buf);
}
