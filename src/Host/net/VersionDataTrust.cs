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
        string? text = filetool.exists(sig) ? filetool.readalltext(sig) : null;
        return ContentSignature.Verify(data, text, PublicKey);
    }

    internal static void ResetState() => PublicKey = NetBuildSettings.ContentPublicKey;
}
