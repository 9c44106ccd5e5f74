using System.Diagnostics;
using System.Globalization;

namespace Host;

/// <summary>
/// The temporary files transfers write beside their targets, "&lt;target&gt;.download&lt;pid&gt;.&lt;n&gt;", and the
/// removal of those an earlier run left behind (a process killed mid-transfer never deletes its own). Only a
/// file of that exact pattern is touched, and only one no live transfer can be writing: its process is gone,
/// or the file was last written before that process started.
/// </summary>
public static class DownLoadLeftovers
{
    private const string Mark = ".download";

    private static readonly DateTime s_ownStart = Process.GetCurrentProcess().StartTime.ToUniversalTime();
    private static readonly HashSet<string> s_swept = new(StringComparer.Ordinal);

    /// <summary>The name of one attempt's temporary file beside <paramref name="target"/>.</summary>
    public static string TemporaryName(string target, long attempt) =>
        target + Mark + Environment.ProcessId.ToString(CultureInfo.InvariantCulture) + "." + attempt.ToString(CultureInfo.InvariantCulture);

    /// <summary>The process id in a temporary file's name, or -1 when the name is not one a transfer makes.</summary>
    public static int Owner(string fileName)
    {
        int mark = fileName.LastIndexOf(Mark, StringComparison.Ordinal);
        if (mark <= 0) return -1;
        var rest = fileName.AsSpan(mark + Mark.Length);
        int dot = rest.IndexOf('.');
        if (dot <= 0 || dot == rest.Length - 1) return -1;
        foreach (char c in rest) if (c != '.' && !char.IsAsciiDigit(c)) return -1;
        if (rest[(dot + 1)..].Contains('.')) return -1;
        return int.TryParse(rest[..dot], NumberStyles.None, CultureInfo.InvariantCulture, out int id) && id > 0 ? id : -1;
    }

    /// <summary>Removes the leftovers in <paramref name="folder"/> (not below it), once per folder and run.</summary>
    public static void SweepOnce(string folder)
    {
        string key = Path.GetFullPath(folder);
        lock (s_swept)
            if (!s_swept.Add(key)) return;
        Sweep(key);
    }

    /// <summary>Removes the leftovers in <paramref name="folder"/> (not below it); the number removed.</summary>
    public static int Sweep(string folder)
    {
        if (!Directory.Exists(folder)) return 0;
        int removed = 0;
        try
        {
            foreach (var file in Directory.EnumerateFiles(folder, "*" + Mark + "*"))
            {
                int owner = Owner(Path.GetFileName(file));
                if (owner < 0) continue;
                try
                {
                    if (!Abandoned(owner, File.GetLastWriteTimeUtc(file))) continue;
                    File.Delete(file);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) mwlogger.logformat("清理未完成的下载临时文件 {0} 个: {1}", removed, folder);
        return removed;
    }

    /// <summary>
    /// True when the process <paramref name="owner"/> that named a file or folder can no longer be writing it.
    /// A live owner's file is always written after its process started; a process id can be reused, so a
    /// running process with that id owns the file only if it started before the file was last written.
    /// </summary>
    public static bool Abandoned(int owner, DateTime writtenUtc)
    {
        if (owner == Environment.ProcessId) return writtenUtc < s_ownStart;
        Process process;
        try { process = Process.GetProcessById(owner); }
        catch (ArgumentException) { return true; }   // not running
        using (process)
        {
            try { return process.StartTime.ToUniversalTime() > writtenUtc; }
            catch (Exception e) when (e is InvalidOperationException or System.ComponentModel.Win32Exception or NotSupportedException)
            {
                return false;   // cannot tell: keep it
            }
        }
    }
}
