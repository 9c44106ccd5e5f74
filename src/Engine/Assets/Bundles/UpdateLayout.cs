using System.Globalization;

namespace Engine.Assets.Bundles;

/// <summary>
/// How content versions lie on an update server. The newest version data sits where it lies in a
/// packaged folder (the bundle folder at the top); the files of version N lie below "v&lt;N&gt;/" in
/// the packaged layout. Bundle files keep their names from version to version, so each version gets
/// its own folder, and a web cache may keep every file under it for ever. Mirrors are more servers
/// with the same layout.
/// </summary>
public static class UpdateLayout
{
    /// <summary>Suffix of the signature file written beside the version data.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>"v" + the version: the folder of that version's files.</summary>
    public static string VersionFolder(int version) => "v" + version.ToString(CultureInfo.InvariantCulture);
}
