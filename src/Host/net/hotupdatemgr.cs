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
    /// True when the version data file at <paramref name="path"/> may be trusted: always without a
    /// configured public key, otherwise only with a valid signature file beside it.
    /// </summary>
    public static bool verifyversiondata(string? path) =>
        !string.IsNullOrEmpty(path) && filetool.exists(path) && VersionDataTrust.IsTrusted(filetool.readallbytes(path), path);
}
