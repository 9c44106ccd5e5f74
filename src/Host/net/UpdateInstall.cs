using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Host;

/// <summary>
/// Moves an update's staged files over the files in use as one step that survives a kill: the list of
/// moves is written to a journal first, the moves follow (renames beside their targets), and the
/// journal goes last. A journal found at the next launch is finished before the version data is read,
/// so the game never starts on a mix of two versions. Every path must lie in the download folder.
/// </summary>
public static class UpdateInstall
{
    /// <summary>The journal's name in the download folder.</summary>
    public const string JournalName = "install.journal";

    private static string Journal => Path.Combine(pathtool.loadabrespath, JournalName);

    /// <summary>Most a journal may hold: two paths per file of an update.</summary>
    public const long MaxJournalBytes = 64L << 20;

    /// <summary>True while a journal waits for the next launch to finish its install (its staged files are still needed).</summary>
    public static bool Pending => !string.IsNullOrEmpty(pathtool.loadabrespath) && File.Exists(Journal);

    /// <summary>
    /// Moves each staged file over its final path, in order (the version data belongs last). False, with
    /// nothing moved, when a path leaves the download folder or a staged file is missing; false after a
    /// failed move, with the journal kept so the next launch finishes the install.
    /// </summary>
    public static bool Install(IReadOnlyList<(string Staged, string Final)> moves)
    {
        var checkedMoves = new List<(string Staged, string Final)>(moves.Count);
        foreach (var (staged, final) in moves)
        {
            string? s = Inside(staged), f = Inside(final);
            if (s == null || f == null || s == f)
            {
                mwlogger.logerror($"更新安装路径不在下载目录内: {staged} -> {final}");
                return false;
            }
            if (!File.Exists(s))
            {
                mwlogger.logerror("更新安装缺少文件: " + staged);
                return false;
            }
            checkedMoves.Add((s, f));
        }
        if (VersionDataTrust.Required && Uncovered(checkedMoves) is { } why)
        {
            mwlogger.logerror("更新安装被拒绝: " + why);
            return false;
        }
        try
        {
            AtomicFile.WriteAllText(Journal, JsonSerializer.Serialize(checkedMoves.Select(m => new[] { m.Staged, m.Final }).ToArray()));
            Apply(checkedMoves);
            File.Delete(Journal);
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("更新安装失败, 下次启动时继续: " + e.Message);
            return false;
        }
    }

    /// <summary>Finishes an install a kill interrupted (the moves whose staged file is still there), then drops the journal.</summary>
    public static void Resume()
    {
        if (string.IsNullOrEmpty(pathtool.loadabrespath)) return;
        string journal = Journal;
        if (!File.Exists(journal)) return;
        var moves = new List<(string, string)>();
        try
        {
            // A pipe or a device in its place, or one too large to be a journal, describes nothing either.
            var text = FileCheck.ReadAllBytes(journal, MaxJournalBytes, out string? why)
                ?? throw (why != null ? new JsonException(why) : new IOException("cannot read " + journal));
            var rows = JsonSerializer.Deserialize<string[][]>(text) ?? [];
            foreach (var row in rows)
            {
                string? s = row is [var a, _] ? Inside(a) : null, f = row is [_, var b] ? Inside(b) : null;
                if (s == null || f == null) throw new JsonException("a path outside the download folder");
                if (File.Exists(s)) moves.Add((s, f));
            }
            mwlogger.logformat("继续上次未完成的更新安装: {0} 个文件", moves.Count);
            Apply(moves);
            File.Delete(journal);
        }
        catch (JsonException e)
        {
            // A journal that cannot be read describes nothing trustworthy: drop it and what it staged stays unused.
            mwlogger.logerror("更新安装记录无法使用: " + e.Message);
            TryDelete(journal);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logerror("继续更新安装失败: " + e.Message);
        }
    }

    /// <summary>
    /// With signing on, why the moves may not be installed, or null: the last move must be version data
    /// that verifies, and every other file must be listed in it with the digest the staged file has (or be
    /// that data's signature). So a file the signed data does not describe never reaches the content in use.
    /// </summary>
    private static string? Uncovered(List<(string Staged, string Final)> moves)
    {
        if (moves.Count == 0) return null;
        string root = Root;
        var (dataStaged, dataFinal) = moves[^1];
        if (dataFinal != root + PackageLayout.VersionDataName) return "最后一项不是版本数据: " + dataFinal;
        if (VersionDataTrust.Check(dataStaged, out var bytes) is { } untrusted) return untrusted;
        var data = HotUpdateManager.Parse(bytes, out var bad);
        if (data == null) return "版本数据无法使用: " + bad;
        var listed = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var key in ListKeys)
        {
            if (data[key] is not JsonArray rows) continue;
            foreach (var row in rows)
            {
                if (row is not JsonArray { Count: >= 2 } r) continue;
                string name = MiniJsonCast.ToString(r[0]), md5 = MiniJsonCast.ToString(r[1]);
                if (name.Length > 0 && md5.Length > 0) listed.TryAdd(PackageLayout.Md5FileName(name).Replace('\\', '/'), md5);
            }
        }
        for (int i = 0; i < moves.Count - 1; i++)
        {
            var (staged, final) = moves[i];
            if (final == dataFinal + PackageLayout.SignatureSuffix && staged == dataStaged + PackageLayout.SignatureSuffix) continue;
            string rel = final[root.Length..].Replace('\\', '/');
            if (!listed.TryGetValue(rel, out var md5)) return "签名的版本数据中没有此文件: " + rel;
            if (!string.Equals(PackageLayout.Md5OfFile(staged), md5, StringComparison.OrdinalIgnoreCase))
                return "文件摘要与签名的版本数据不符: " + rel;
        }
        return null;
    }

    /// <summary>The version data's lists of files, rows of [name, md5, size].</summary>
    private static readonly string[] ListKeys = ["lualist", "reslist", PackageLayout.ManifestListKey];

    private static void Apply(List<(string Staged, string Final)> moves)
    {
        foreach (var (staged, final) in moves)
            if (File.Exists(staged)) File.Move(staged, final, overwrite: true);
    }

    /// <summary>The download folder as a full path ending in a separator.</summary>
    private static string Root => Path.GetFullPath(pathtool.loadabrespath).TrimEnd('/', '\\') + Path.DirectorySeparatorChar;

    private static string? Inside(string? path)
    {
        if (string.IsNullOrEmpty(path) || string.IsNullOrEmpty(pathtool.loadabrespath)) return null;
        string root = Root;
        string full;
        try { full = Path.GetFullPath(path); }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException) { return null; }
        if (!full.StartsWith(root, StringComparison.Ordinal) || full.Length == root.Length) return null;
        if (string.Equals(Path.GetFileName(full), JournalName, StringComparison.Ordinal)) return null;
        return full;
    }

    private static void TryDelete(string path)
    {
        try { File.Delete(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
