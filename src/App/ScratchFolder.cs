using System.Globalization;
using System.Text.RegularExpressions;
using Engine.Runtime;

namespace App;

/// <summary>
/// The App's own folders in the temporary folder: the fresh data folder of a --test, --record, --replay or
/// --watch run, and the build output of --watch. Each is named "gamehost-KIND-PID-XXXXXX" after the
/// process that made it and removed at that run's end; a run that was killed (SIGKILL, a crash, a power
/// cut) cannot, so every start sweeps the folders no live process owns.
/// </summary>
public static partial class ScratchFolder
{
    public const string Test = "test", Run = "run", WatchData = "watch-data", WatchBuild = "watch";

    /// <summary>Makes a new folder of this kind, owned by this process (only its user may enter it).</summary>
    public static string Create(string kind) =>
        Directory.CreateTempSubdirectory($"gamehost-{kind}-{Environment.ProcessId.ToString(CultureInfo.InvariantCulture)}-").FullName;

    /// <summary>Removes the folder and what it holds, as far as it can.</summary>
    public static void Delete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    /// <summary>
    /// Removes the folders of this naming whose process is gone (or whose process id now belongs to a process
    /// started after the folder was last changed); the number removed. Links and other users' folders are
    /// left alone.
    /// </summary>
    public static int SweepAbandoned() => SweepAbandoned(Path.GetTempPath());

    internal static int SweepAbandoned(string temp)
    {
        int removed = 0;
        try
        {
            foreach (var dir in Directory.EnumerateDirectories(temp, "gamehost-*"))
            {
                if (Owner(Path.GetFileName(dir)) is not int owner) continue;
                try
                {
                    var info = new DirectoryInfo(dir);
                    if (info.Attributes.HasFlag(FileAttributes.ReparsePoint)) continue;
                    if (!Host.DownLoadLeftovers.Abandoned(owner, info.LastWriteTimeUtc)) continue;
                    Directory.Delete(dir, true);
                    removed++;
                }
                catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        if (removed > 0) Log.Info($"removed {removed} scratch folder{(removed == 1 ? "" : "s")} of runs that ended without clearing up, from {temp}");
        return removed;
    }

    /// <summary>The process id in a scratch folder's name, or null when the name is not one this class makes.</summary>
    public static int? Owner(string name)
    {
        var m = Name().Match(name);
        return m.Success && int.TryParse(m.Groups[1].ValueSpan, NumberStyles.None, CultureInfo.InvariantCulture, out int pid) && pid > 0 ? pid : null;
    }

    [GeneratedRegex(@"^gamehost-(?:test|run|watch|watch-data)-([0-9]{1,9})-[A-Za-z0-9]+$")]
    private static partial Regex Name();
}
