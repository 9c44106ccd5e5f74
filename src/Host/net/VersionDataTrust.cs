using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Whether downloaded version data may be trusted. When the build carries a public key
/// (<see cref="NetBuildSettings.ContentPublicKey"/>), version data counts only with a valid signature
/// in the file beside it; without a key every version data counts, as before signing existed.
/// </summary>
public static class VersionDataTrust
{
    /// <summary>The key signatures are checked with; empty turns the check off. Tests set it; a restart of the host keeps it.</summary>
    public static string PublicKey { get; set; } = NetBuildSettings.ContentPublicKey;

    public static bool Required => !string.IsNullOrWhiteSpace(PublicKey);

    /// <summary>True when no key is configured, or the signature file beside the data is valid for its bytes.</summary>
    public static bool IsTrusted(byte[]? data, string path)
    {
        if (!Required) return true;
        if (data == null) return false;
        string sig = path + PackageLayout.SignatureSuffix;
        var sigBytes = ReadVersionData(sig);
        string? text = sigBytes == null ? null : System.Text.Encoding.UTF8.GetString(sigBytes);
        return ContentSignature.Verify(data, text, PublicKey);
    }

    /// <summary>Version data is a few kilobytes of lists; anything larger than this is not version data.</summary>
    public const long MaxVersionDataBytes = 16L << 20;

    /// <summary>
    /// The bytes of a version data file; null when it is missing, unreadable or larger than
    /// <see cref="MaxVersionDataBytes"/>. It reads the length the file reports and no more, so a device
    /// that never ends (/dev/zero) gives nothing rather than filling memory.
    /// </summary>
    public static byte[]? ReadVersionData(string? path)
    {
        if (string.IsNullOrEmpty(path)) return null;
        try
        {
            if (!File.Exists(path)) return null;
            using var stream = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
            long length = stream.CanSeek ? stream.Length : -1;
            if (length < 0 || length > MaxVersionDataBytes) return null;
            var bytes = new byte[length];
            stream.ReadExactly(bytes);
            return bytes;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            return null;
        }
    }

    internal static void ResetState() => PublicKey = NetBuildSettings.ContentPublicKey;
}
