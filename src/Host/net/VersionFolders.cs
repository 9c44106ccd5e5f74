namespace Host;

/// <summary>
/// Where a content version lies on an update server: the files of version N below "v&lt;N&gt;/", the
/// newest version data at the server's top. Bundle files keep their names from version to version, so
/// each version gets its own folder and a web cache may keep every file under it for ever.
/// </summary>
public static class VersionFolders
{
    /// <summary>"v" + the version: the folder of that version's files.</summary>
    public static string Of(int version) => "v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);
}
