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
    public static bool verifyversiondata(string? path) =>
        VersionDataTrust.ReadVersionData(path) is { } bytes && VersionDataTrust.IsTrusted(bytes, path!);
}
