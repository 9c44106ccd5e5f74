using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Host;

/// <summary>
/// What an update cut off by a kill (or a failure) leaves in the download folder: files staged for an
/// install that never came ("&lt;file&gt;.new", the version data's "&lt;file&gt;.new.sig"), and the temporary files
/// of writes and transfers that never finished. Removed when the App starts, after an interrupted install
/// was finished, so they neither pile up nor pass for content. Only those names are touched, and a
/// temporary file only when the process that named it is gone.
/// </summary>
public static class UpdateLeftovers
{
    /// <summary>What a file staged for an install is called: its final path with this appended.</summary>
    public const string StagedSuffix = ".new";

    /// <summary>Removes the leftovers below the download folder (subfolders too); the number removed.</summary>
    public static int Remove()
    {
        string root = pathtool.loadabrespath;
        if (string.IsNullOrEmpty(root) || !Directory.Exists(root)) return 0;
        // staged files an unfinished install still needs are kept for the next try
        bool staged = !UpdateInstall.Pending;
        int removed = 0;
        var folders = new Stack<string>();
        folders.Push(root);
        while (folders.Count > 0)
        {
            string folder = folders.Pop();
            removed += DownLoadLeftovers.Sweep(folder);
            try
            {
                foreach (var dir in Directory.EnumerateDirectories(folder))
                    if (!new DirectoryInfo(dir).Attributes.HasFlag(FileAttributes.ReparsePoint)) folders.Push(dir);
                foreach (var file in Directory.EnumerateFiles(folder))
                    if (IsLeftover(file, staged) && TryDelete(file)) removed++;
            }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
        }
        if (removed > 0) mwlogger.logformat("清理未完成的更新留下的文件 {0} 个: {1}", removed, root);
        return removed;
    }

    private static bool IsLeftover(string file, bool staged)
    {
        string name = Path.GetFileName(file);
        if (IsStaged(name)) return staged;
        int owner = AtomicFile.TempOwner(name);
        if (owner < 0) return false;
        try { return DownLoadLeftovers.Abandoned(owner, File.GetLastWriteTimeUtc(file)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }

    private static bool IsStaged(string name) =>
        name.EndsWith(StagedSuffix, StringComparison.Ordinal) || name.EndsWith(StagedSuffix + PackageLayout.SignatureSuffix, StringComparison.Ordinal);

    private static bool TryDelete(string file)
    {
        try
        {
            File.Delete(file);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return false; }
    }
}
