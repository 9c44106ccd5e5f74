using Engine.Assets.Bundles;
using Host.Lua;

namespace Host;

/// <summary>The scripts' side of the hot update: where updates come from, trust in fetched version data, a clean start.</summary>
[LuaClass("hotupdatemgr")]
public static class hotupdatemgr
{
    /// <summary>The service root's clean-up flag; false (and ignored) while there is no service root.</summary>
    public static bool bClearUpRes
    {
        get => GameCenter.Current?.HotUpdateMgr.bClearUpRes ?? false;
        set
        {
            if (GameCenter.Current?.HotUpdateMgr is { } m) m.bClearUpRes = value;
        }
    }

    /// <summary>
    /// Update servers the App was told of (addresses separated by ","), empty when none; the scripts
    /// fall back to the packaged channel text. Set by the App before the host starts; a restart of the
    /// host keeps it.
    /// </summary>
    public static string serveraddress = "";

    /// <summary>
    /// Installs an update whose files all arrived: <paramref name="moves"/> is an array of
    /// {staged path, final path} pairs in the download folder, the version data last. The moves survive a
    /// kill (the next launch finishes them). False, and nothing moved, for a path outside the download
    /// folder or a missing staged file.
    /// </summary>
    public static bool installupdate(LuaTable? moves)
    {
        if (moves == null) return false;
        var list = new List<(string, string)>();
        int n = moves.Length;
        for (int i = 1; i <= n; i++)
        {
            var pair = moves.GetTable(i);
            string? staged = pair?.GetString(1), final = pair?.GetString(2);
            pair?.Release();
            if (staged == null || final == null)
            {
                mwlogger.logerror($"installupdate: entry {i} is not a pair of paths");
                return false;
            }
            list.Add((staged, final));
        }
        return UpdateInstall.Install(list);
    }

    /// <summary>
    /// True when the version data file at <paramref name="path"/> may be trusted: always without a
    /// configured public key, otherwise only with a valid signature file beside it.
    /// </summary>
    public static bool verifyversiondata(string? path) => VersionDataTrust.Problem(path) == null;

    /// <summary>Why the version data file at <paramref name="path"/> may not be trusted; empty when it may (see <see cref="verifyversiondata"/>).</summary>
    public static string checkversiondata(string? path) => VersionDataTrust.Problem(path) ?? "";

    /// <summary>True when the build checks signatures: every file an update installs must then be listed, with its digest, in signed version data.</summary>
    public static bool signed => VersionDataTrust.Required;

    /// <summary>
    /// Starts a download job of version data: <paramref name="target"/> from the first address of
    /// <paramref name="urls"/> that gives it, and, when the build checks signatures, its signature (each
    /// address with ".sig" appended) beside it. Each file is limited to what the host would read of it, so a
    /// server announcing or sending more is refused before anything larger is written (1202). The job's id,
    /// which <c>downloadmgr.stopdownload</c> takes; 0 without a service root.
    /// </summary>
    [LuaStatus(200, 1001, 1002, 1003, 1004, 1100, 1114, 1201, 1202, 1203, 1204, 1205, 1206, 1207, 1208)]
    public static int downversiondata([LuaCallback("code: integer, failed: string")] LuaFunction? completecb, string? target, LuaTable? urls)
    {
        var mgr = GameCenter.Current?.DownLoadMgr;
        if (mgr == null) return downloadmgr.NoManager(completecb, null, null);
        var addresses = new List<string>();
        int n = urls?.Length ?? 0;
        for (int i = 1; i <= n; i++)
            if (urls!.GetString(i) is { Length: > 0 } u) addresses.Add(u);
        int id = downloadmgr.Create(mgr, null, null, completecb);
        var job = mgr.Job(id);
        if (!string.IsNullOrEmpty(target))
        {
            job.AddDownLoadList(target, "", 0, [.. addresses], VersionDataTrust.MaxVersionDataBytes);
            if (VersionDataTrust.Required)
                job.AddDownLoadList(target + PackageLayout.SignatureSuffix, "", 0,
                    [.. addresses.Select(a => a + PackageLayout.SignatureSuffix)], VersionDataTrust.MaxSignatureBytes);
        }
        mgr.StartDownLoad(id);
        return id;
    }
}
