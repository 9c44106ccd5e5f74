using Engine.Runtime;
using Host.Lua;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Where content lives, in two forms each: the request form that the web request reads (inside the
/// package, or "file:///" for local files) and the load form, a plain file path. Downloaded files are
/// looked for before packaged ones. Also the path and directory helpers of the scripts.
/// </summary>
[LuaClass("pathtool")]
public static partial class pathtool
{
    private static string _reqpackpath = "";
    private static string _lpackpath = "";
    private static string _reqrespath = "";
    private static string _lrespath = "";

    /// <summary>Bundles and start-up files inside the package, request form.</summary>
    public static string reqabpackpath = "";
    /// <summary>The same folder, load form.</summary>
    public static string loadabpackpath = "";
    /// <summary>Downloaded bundles and version data, request form.</summary>
    public static string reqabrespath = "";
    /// <summary>The same folder, load form.</summary>
    public static string loadabrespath = "";
    public static string wwisepackpath = "";
    public static string wwiserespath = "";

    static pathtool() => ResetState();

    /// <summary>The packaged content folder as the web request reads it.</summary>
    public static string requestpackpath
    {
        get
        {
            if (_reqpackpath.Length == 0) _reqpackpath = Paths.StreamingAssetsPath;
            return _reqpackpath;
        }
    }

    /// <summary>The application data path followed directly by "!assets".</summary>
    public static string loadpackpath
    {
        get
        {
            if (_lpackpath.Length == 0) _lpackpath = Paths.StreamingAssetsPath;
            return _lpackpath;
        }
    }

    /// <summary>"file:///" and the persistent data folder's "assets".</summary>
    public static string requestrespath
    {
        get
        {
            if (_reqrespath.Length == 0) _reqrespath = FileUrl(loadrespath);
            return _reqrespath;
        }
    }

    /// <summary>The persistent data folder followed by "/assets".</summary>
    public static string loadrespath
    {
        get
        {
            if (_lrespath.Length == 0) _lrespath = Paths.PersistentDataPath + "/assets";
            return _lrespath;
        }
    }

    // "file:///" followed by the path; an absolute path's own leading "/" is not doubled, so the
    // location names the same file on every platform.
    private static string FileUrl(string path) => "file:///" + path.Replace('\\', '/').TrimStart('/');

    /// <summary>
    /// Joins pieces with "/" unless the left one already ends in a separator ("/", "\\", ":"); one leading
    /// separator of each later piece is dropped (also in the array). Stops at the first empty piece.
    /// </summary>
    public static string combine(string?[]? vpath)
    {
        if (vpath == null || vpath.Length == 0 || string.IsNullOrEmpty(vpath[0])) return "";
        var result = vpath[0]!;
        for (int i = 1; i < vpath.Length; i++)
        {
            var piece = vpath[i];
            if (string.IsNullOrEmpty(piece)) break;
            bool resultEndsInSep = IsSeparator(result[^1]);
            if (IsSeparator(piece[0]))
            {
                piece = piece.Substring(1);
                vpath[i] = piece;
            }
            result = resultEndsInSep ? result + piece : result + "/" + piece;
        }
        return result;
    }

    [LuaHidden]
    public static string combine(string? a, string? b) => combine(new[] { a, b });

    private static bool IsSeparator(char c) => c is '/' or '\\' or ':';

    /// <summary>True when the text names an existing directory.</summary>
    public static bool exists(string? dirpath) => !string.IsNullOrEmpty(dirpath) && Directory.Exists(dirpath);

    /// <summary>Deletes the directory with its contents; false when it does not exist or cannot be deleted.</summary>
    public static bool delete(string? dirpath)
    {
        if (!exists(dirpath)) return false;
        try
        {
            Directory.Delete(dirpath!, true);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("删除目录失败 " + dirpath + ": " + e.Message);
            return false;
        }
    }

    /// <summary>The directory part of the path with "/" separators; empty when there is none.</summary>
    public static string getdirectoryname(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return "";
        var p = fullPath.Replace('\\', '/');
        int slash = p.LastIndexOf('/');
        if (slash < 0) return "";
        if (slash == 0) return p.Length > 1 ? "/" : "";
        return p.Substring(0, slash);
    }

    /// <summary>The full path of every file directly in the directory, or null when it does not exist.</summary>
    public static string[]? getdirectoryfiles(string? sourcepath)
    {
        if (!exists(sourcepath)) return null;
        try { return Directory.GetFiles(sourcepath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The full paths of the directories directly inside, or null when it does not exist.</summary>
    public static string[]? getalldirectorys(string? sourcepath)
    {
        if (!exists(sourcepath)) return null;
        try { return Directory.GetDirectories(sourcepath!); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return null; }
    }

    /// <summary>The last path element (name and extension).</summary>
    public static string getfilename(string? filePath)
    {
        if (string.IsNullOrEmpty(filePath)) return "";
        var p = filePath.Replace('\\', '/');
        return p.Substring(p.LastIndexOf('/') + 1);
    }

    /// <summary>Creates the directory that would hold the file, with its parents.</summary>
    public static void checkfiledirectory(string? filePath)
    {
        var dir = getdirectoryname(filePath);
        if (dir.Length > 0) checkdirectory(dir);
    }

    /// <summary>Creates the directory with its parents when it does not exist.</summary>
    public static void checkdirectory(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath) || Directory.Exists(fullPath)) return;
        try { Directory.CreateDirectory(fullPath); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("创建目录失败 " + fullPath + ": " + e.Message);
        }
    }

    /// <summary>Deletes the directory with its contents if it exists, then creates it empty.</summary>
    public static void recreatedirectory(string? fullPath)
    {
        if (string.IsNullOrEmpty(fullPath)) return;
        delete(fullPath);
        checkdirectory(fullPath);
    }

    /// <summary>
    /// Copies a directory tree into the target, keeping the target's other files. Files whose path ends
    /// in one of the comma-separated <paramref name="ignores"/> are skipped; <paramref name="callback"/>
    /// sees a target directory that had to be created, then each copied file's target path.
    /// Every file is first copied into a folder beside the target ("target.copying"); only when all of
    /// them are there are they moved into the target, each by one rename. A source that cannot be read
    /// leaves the target as it was.
    /// </summary>
    [LuaHidden]
    public static void DeepCopy(string? soudir, string? tardir, Action<string>? callback, string? ignores)
    {
        // Without a target there is nothing to create or copy into; a missing source still creates the target.
        if (string.IsNullOrEmpty(tardir)) return;
        string[]? suffixes = string.IsNullOrEmpty(ignores) ? null : ignores.Split(',');
        soudir ??= "";
        if (!Directory.Exists(tardir))
        {
            callback?.Invoke(tardir);
            checkdirectory(tardir);
        }
        if (soudir.Length == 0 || !Directory.Exists(soudir)) return;

        string staging = Path.TrimEndingDirectorySeparator(tardir) + CopyingSuffix;
        try
        {
            if (Directory.Exists(staging)) Directory.Delete(staging, true);   // left by an interrupted copy
            Stage(soudir, soudir, staging, suffixes);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("复制目录失败 " + soudir + " -> " + tardir + ", 目标未改动: " + e.Message);
            TryDelete(staging);
            return;
        }
        Apply(soudir, soudir, tardir, staging, callback, suffixes);
        TryDelete(staging);
    }

    /// <summary>The folder beside the target that a tree copy fills before anything reaches the target.</summary>
    public const string CopyingSuffix = ".copying";

    /// <summary>The scripts' recursive copy; the callback gets each announced path.</summary>
    public static void deepcopy(string? soudir, string? tardir, [LuaCallback("path: string")] LuaFunction? callback, string? ignores)
    {
        DeepCopy(soudir, tardir, callback == null ? null : p => callback.Call(p), ignores);
    }

    // Targets keep the rule of the copy: the path with every occurrence of the source replaced.
    private static void Stage(string dir, string root, string staging, string[]? suffixes)
    {
        Directory.CreateDirectory(dir.Replace(root, staging));
        foreach (var file in Directory.GetFiles(dir))
        {
            if (suffixes != null && EndsWithAny(file, suffixes)) continue;
            File.Copy(file, file.Replace(root, staging), overwrite: true);
        }
        foreach (var sub in Directory.GetDirectories(dir)) Stage(sub, root, staging, suffixes);
    }

    private static void Apply(string dir, string root, string tardir, string staging, Action<string>? callback, string[]? suffixes)
    {
        string target = dir.Replace(root, tardir);
        if (!Directory.Exists(target))
        {
            callback?.Invoke(target);
            checkdirectory(target);
        }
        foreach (var file in Directory.GetFiles(dir))
        {
            if (suffixes != null && EndsWithAny(file, suffixes)) continue;
            string staged = file.Replace(root, staging), to = file.Replace(root, tardir);
            if (!File.Exists(staged)) continue;   // appeared after the staging
            try { File.Move(staged, to, overwrite: true); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                mwlogger.logerror("复制文件失败 " + file + " -> " + to + ": " + e.Message);
                continue;
            }
            callback?.Invoke(to);
        }
        foreach (var sub in Directory.GetDirectories(dir)) Apply(sub, root, tardir, staging, callback, suffixes);
    }

    private static void TryDelete(string dir)
    {
        try { if (Directory.Exists(dir)) Directory.Delete(dir, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }

    private static bool EndsWithAny(string path, string[] suffixes)
    {
        foreach (var s in suffixes)
            if (s.Length > 0 && path.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }

    // Copied beside the target, then renamed over it: a copy that fails leaves the old target file.
    /// <summary>A project-relative path made absolute: joined to the folder holding the application data path.</summary>
    public static string prjtofullpath(string? prjpath) => combine(new[] { getdirectoryname(Paths.DataPath), prjpath });

    /// <summary>An absolute path made project-relative (separators turned into "/").</summary>
    public static string fulltoprjpath(string? fullpath)
    {
        if (string.IsNullOrEmpty(fullpath)) return "";
        return fullpath.Replace('\\', '/').Replace(getdirectoryname(Paths.DataPath) + "/", "");
    }

    /// <summary>Forgets the computed base locations and composes the six folders again (start-up and tests).</summary>
    internal static void ResetState()
    {
        _reqpackpath = _lpackpath = _reqrespath = _lrespath = "";
        reqabpackpath = combine(new[] { requestpackpath, PackageLayout.BundleFolder });
        loadabpackpath = combine(new[] { loadpackpath, PackageLayout.BundleFolder });
        reqabrespath = combine(new[] { requestrespath, PackageLayout.DownloadFolder });
        loadabrespath = combine(new[] { loadrespath, PackageLayout.DownloadFolder });
        wwisepackpath = combine(new[] { loadpackpath, "Audio/GeneratedSoundBanks" });
        wwiserespath = combine(new[] { Paths.PersistentDataPath, "DecodedBanks" });
    }
}
