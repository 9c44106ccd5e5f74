using System.Buffers;
using System.Security.Cryptography;
using System.Text;
using Engine.Runtime;

namespace Engine.Assets.Bundles;

/// <summary>
/// Where things lie in a packaged folder and how they are named: the data prefix in front of bundle
/// files and version data, the MD5 file-name rule, the folder, manifest and version-data names, and the
/// bundle suffix. The content build writes this layout and the host's file tools and loaders read it;
/// both take every name from here.
/// </summary>
public static class PackageLayout
{
    /// <summary>Length of the data prefix (zero bytes that carry nothing) in front of bundle files and version data.</summary>
    public const int DataPrefixLength = 7;

    /// <summary>Folder of the bundle files and the version data, in the packaged folder and on the server.</summary>
    public const string BundleFolder = "d7b82c2d74cf";

    /// <summary>Folder of the downloaded bundle files and version data in the persistent data folder.</summary>
    public const string DownloadFolder = "r81f0c7eb18cf";

    /// <summary>Asset folder of the Lua sources; the Lua bundle of group G is "allzclua_G".</summary>
    public const string LuaFolder = "allzclua";

    /// <summary>Manifest of the resource bundles.</summary>
    public const string ResourceManifest = "temp_ab";

    /// <summary>Manifest of the language bundles (names ending in one of <see cref="LanguageSuffixes"/>).</summary>
    public const string LanguageManifest = "temp_un";

    /// <summary>File name of the version data (content version, Lua and resource lists).</summary>
    public const string VersionDataName = "z6f00b5c2804cf9f5a727a5367e2f3de";

    /// <summary>Suffix of a bundle's file name.</summary>
    public const string BundleSuffix = ".dat";

    /// <summary>Name endings that make a bundle a language bundle.</summary>
    public static readonly string[] LanguageSuffixes = ["_cn", "_en", "_tw", "_fr", "_gr", "_ru", "_jp", "_kr"];

    // ---- update servers --------------------------------------------------------------------------

    // An update server holds the newest version data where a packaged folder holds it, and the files
    // of version N in the packaged layout below "v<N>/". Bundle files keep their names from version to
    // version, so each version has its own folder and a web cache may keep its files for ever.

    /// <summary>Suffix of the signature file written beside the version data.</summary>
    public const string SignatureSuffix = ".sig";

    /// <summary>Key of the version data that lists the manifest bundles as [name, md5, size] rows.</summary>
    public const string ManifestListKey = "manifestlist";

    /// <summary>"v" + the version: the folder of that version's files on an update server.</summary>
    public static string VersionFolder(int version) => "v" + version.ToString(System.Globalization.CultureInfo.InvariantCulture);

    // ---- bundle names ----------------------------------------------------------------------------

    /// <summary>The name with <see cref="BundleSuffix"/> appended, unless it is empty or already ends with it.</summary>
    public static string WithBundleSuffix(string? name)
    {
        if (string.IsNullOrEmpty(name) || name.EndsWith(BundleSuffix, StringComparison.Ordinal)) return name ?? "";
        return name + BundleSuffix;
    }

    /// <summary>The name without a trailing <see cref="BundleSuffix"/>; unchanged otherwise.</summary>
    public static string? WithoutBundleSuffix(string? name)
    {
        if (name == null) return null;
        return name.EndsWith(BundleSuffix, StringComparison.Ordinal) ? name[..^BundleSuffix.Length] : name;
    }

    /// <summary>True when the bundle name (with or without suffix) ends in a language suffix.</summary>
    public static bool IsLanguageBundle(string? name)
    {
        if (name == null) return false;
        string n = WithoutBundleSuffix(name)!;
        foreach (var s in LanguageSuffixes)
            if (n.EndsWith(s, StringComparison.Ordinal)) return true;
        return false;
    }

    /// <summary>The Lua bundle of a module group, without suffix: "allzclua_ui" holds the modules "ui.*".</summary>
    public static string LuaBundleName(string group) => LuaFolder + "_" + group;

    /// <summary>Asset path of a Lua source from its path below its group's parent: "ui/main/panel.bytes".</summary>
    public static string LuaAssetPath(string path) => "Assets/" + LuaFolder + "/" + path;

    // ---- file names ------------------------------------------------------------------------------

    /// <summary>
    /// The path with its file name (up to the first "." or "?") replaced by the MD5 of that name:
    /// "ui/comatlas1.dat" becomes "ui/9ab3c559b72df7005074d6438c6f045d.dat".
    /// </summary>
    public static string Md5FileName(string? path)
    {
        if (string.IsNullOrEmpty(path)) return path ?? "";
        SplitPath(path, out int fileIndex, out int fileLen, out _, out _);
        if (fileLen <= 0) return path;
        string name = path.Substring(fileIndex, fileLen);
        return string.Concat(path.AsSpan(0, fileIndex), Md5Hex(name), path.AsSpan(fileIndex + fileLen));
    }

    /// <summary>
    /// Splits a path: <paramref name="fileIndex"/> where the file name starts, <paramref name="fileLen"/>
    /// its length up to the first "." or "?", <paramref name="dotIndex"/> the last ".", and
    /// <paramref name="suffixLen"/> the suffix length up to a "?".
    /// </summary>
    public static void SplitPath(string? path, out int fileIndex, out int fileLen, out int dotIndex, out int suffixLen)
    {
        path ??= "";
        int len = path.Length;
        int query = len, firstDot = len, lastDot = len, slash = -1;
        for (int i = len - 1; i >= 0; i--)
        {
            char c = path[i];
            if (c == '/' || c == '\\') { slash = i; break; }
            if (c == '?') query = i;
            else if (c == '.')
            {
                firstDot = i;
                if (lastDot == len) lastDot = i;
            }
        }
        fileIndex = slash + 1;
        dotIndex = lastDot;
        suffixLen = query - lastDot;
        fileLen = Math.Min(query, firstDot) - fileIndex;
    }

    // ---- digests ---------------------------------------------------------------------------------

    /// <summary>MD5 as 32 lower-case hex digits, the form of every digest in names and lists; empty for empty input.</summary>
    public static string Md5Hex(ReadOnlySpan<byte> data) =>
        data.Length == 0 ? "" : Convert.ToHexStringLower(MD5.HashData(data));

    /// <summary>MD5 of the text's UTF-8 bytes; empty for nil or empty text.</summary>
    public static string Md5Hex(string? text) =>
        string.IsNullOrEmpty(text) ? "" : Md5Hex(Encoding.UTF8.GetBytes(text));

    /// <summary>MD5 of the rest of the stream, read in large blocks.</summary>
    public static string Md5Hex(Stream s)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        var buf = ArrayPool<byte>.Shared.Rent(1 << 20);
        try
        {
            int n;
            while ((n = s.Read(buf, 0, 1 << 20)) > 0) md5.AppendData(buf, 0, n);
        }
        finally { ArrayPool<byte>.Shared.Return(buf); }
        Span<byte> hash = stackalloc byte[16];
        md5.GetHashAndReset(hash);
        return Convert.ToHexStringLower(hash);
    }

    /// <summary>MD5 of the file's content; empty when it is missing, empty or cannot be read.</summary>
    public static string Md5OfFile(string? path)
    {
        try
        {
            using var fs = FileCheck.OpenRead(path, long.MaxValue, out long length, out _);
            return fs == null || length == 0 ? "" : Md5Hex(fs);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { return ""; }
    }

    // ---- data prefix -----------------------------------------------------------------------------

    /// <summary>The data prefix followed by the input.</summary>
    public static byte[] AddDataPrefix(ReadOnlySpan<byte> data)
    {
        var r = new byte[DataPrefixLength + data.Length];
        data.CopyTo(r.AsSpan(DataPrefixLength));
        return r;
    }

    /// <summary>The input without its data prefix; empty when there is nothing after the prefix.</summary>
    public static ReadOnlySpan<byte> WithoutDataPrefix(ReadOnlySpan<byte> data) =>
        data.Length <= DataPrefixLength ? default : data[DataPrefixLength..];
}
