namespace Engine.Runtime;

/// <summary>
/// Folders of the application. <see cref="DataPath"/> is the App's own folder "package";
/// the packaged content sits beside it as <c>DataPath + "!assets"</c>.
/// </summary>
public static class Paths
{
    private static string? s_dataPath;
    private static string? s_persistent;
    private static string? s_builtin;

    public static string DataPath
    {
        get => s_dataPath ??= Path.Combine(AppContext.BaseDirectory, "package");
        set => s_dataPath = value;
    }

    private static string? s_streaming;

    /// <summary>
    /// The packaged (read-only) content folder: <see cref="DataPath"/> followed directly by "!assets",
    /// unless the App was pointed at another packaged folder.
    /// </summary>
    public static string StreamingAssetsPath
    {
        get => s_streaming ?? DataPath + "!assets";
        set => s_streaming = value;
    }

    /// <summary>Writable per-user data folder (downloads, settings, recordings).</summary>
    public static string PersistentDataPath
    {
        get => s_persistent ??= DefaultPersistent();
        set => s_persistent = value;
    }

    /// <summary>Folder of built-in resources shipped with the App.</summary>
    public static string BuiltinPath
    {
        get => s_builtin ??= Path.Combine(AppContext.BaseDirectory, "builtin");
        set => s_builtin = value;
    }

    public static string TemporaryCachePath => Path.Combine(Path.GetTempPath(), "gamehost");

    private static string DefaultPersistent() => UserDataFolder(GameName.Default);

    /// <summary>
    /// The data folder of the game named <paramref name="game"/> (see <see cref="GameName"/>): below the
    /// user's data folder (~/.local/share on Linux); empty when the user has no home at all. There is no
    /// fallback to a fixed name in the shared temporary folder: another user of the machine could make it
    /// first and choose what the game then loads as its downloads.
    /// </summary>
    public static string UserDataFolder(string game)
    {
        var root = Environment.GetFolderPath(Environment.SpecialFolder.LocalApplicationData, Environment.SpecialFolderOption.DoNotVerify);
        return string.IsNullOrEmpty(root) ? "" : Path.Combine(root, game);
    }

    internal static void Reset()
    {
        s_dataPath = null;
        s_persistent = null;
        s_builtin = null;
        s_streaming = null;
    }
}
