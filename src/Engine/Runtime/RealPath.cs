using System.Runtime.InteropServices;

namespace Engine.Runtime;

/// <summary>
/// Where a path really leads once every symbolic link on the way is followed, and whether that lies in a
/// folder: the test for tools that must keep to one folder even when links inside it point elsewhere.
/// </summary>
public static class RealPath
{
    /// <summary>The path with every link on the way resolved; null for a missing path, a broken link or a link loop.</summary>
    public static string? Of(string path)
    {
        if (!OperatingSystem.IsWindows())
        {
            nint p = realpath(Path.GetFullPath(path), 0);
            if (p == 0) return null;
            try { return Marshal.PtrToStringUTF8(p); }
            finally { free(p); }
        }
        try
        {
            FileSystemInfo info = Directory.Exists(path) ? new DirectoryInfo(path) : new FileInfo(path);
            if (info.LinkTarget == null) return info.Exists ? Path.GetFullPath(path) : null;
            return info.ResolveLinkTarget(returnFinalTarget: true)?.FullName;
        }
        catch (IOException)
        {
            return null;   // too many levels of links
        }
    }

    /// <summary>True when <paramref name="path"/> is <paramref name="folder"/> or lies below it (compared as written; resolve both first).</summary>
    public static bool IsInside(string path, string folder)
    {
        string p = Path.TrimEndingDirectorySeparator(Path.GetFullPath(path));
        string f = Path.TrimEndingDirectorySeparator(Path.GetFullPath(folder));
        return p.Equals(f, StringComparison.Ordinal) || p.StartsWith(f + Path.DirectorySeparatorChar, StringComparison.Ordinal);
    }

    [DllImport("libc", EntryPoint = "realpath")]
    private static extern nint realpath([MarshalAs(UnmanagedType.LPUTF8Str)] string path, nint resolved);

    [DllImport("libc", EntryPoint = "free")]
    private static extern void free(nint p);
}
