using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Whether downloaded version data may be trusted. When the build carries a public key
/// (<see cref="NetBuildSettings.ContentPublicKey"/>), version data counts only with a valid signature
/// in the file beside it; without a key every version data counts, as before signing existed. The read
/// limits here are also the download limits of the two files, so nothing larger is ever written.
/// </summary>
public static class VersionDataTrust
{
    /// <summary>The key signatures are checked with; empty turns the check off. Tests set it; a restart of the host keeps it.</summary>
    public static string PublicKey { get; set; } = NetBuildSettings.ContentPublicKey;

    public static bool Required => !string.IsNullOrWhiteSpace(PublicKey);

    /// <summary>Version data is a few kilobytes of lists; anything larger than this is not version data.</summary>
    public const long MaxVersionDataBytes = 16L << 20;

    /// <summary>A signature is under a hundred characters of Base64; anything larger than this is not one.</summary>
    public const long MaxSignatureBytes = 4096;

    /// <summary>True when no key is configured, or the signature file beside the data is valid for its bytes.</summary>
    public static bool IsTrusted(byte[]? data, string path) => Problem(data, path) == null;

    /// <summary>
    /// Why the version data file at <paramref name="path"/> may not be used, or null when it may: missing,
    /// too large, or (with a key) without a signature, with one too large, or with one the key does not verify.
    /// </summary>
    public static string? Problem(string? path) => Check(path, out _);

    /// <summary><see cref="Problem(string?)"/>, and the bytes that were checked (null when there is a problem).</summary>
    public static string? Check(string? path, out byte[]? data)
    {
        data = null;
        if (string.IsNullOrEmpty(path) || !File.Exists(path)) return "版本数据不存在";
        var bytes = ReadVersionData(path);
        if (bytes == null) return $"版本数据无法读取或超过 {MaxVersionDataBytes} 字节";
        string? problem = Problem(bytes, path);
        if (problem == null) data = bytes;
        return problem;
    }

    private static string? Problem(byte[]? data, string path)
    {
        if (!Required) return null;
        if (data == null) return "版本数据无法读取";
        string sig = path + PackageLayout.SignatureSuffix;
        if (!File.Exists(sig)) return "版本数据没有签名";
        var sigBytes = Read(sig, MaxSignatureBytes);
        if (sigBytes == null) return $"签名无法读取或超过 {MaxSignatureBytes} 字节";
        if (!ContentSignature.Verify(data, System.Text.Encoding.UTF8.GetString(sigBytes), PublicKey)) return "签名与预期的密钥不符";
        return null;
    }

    /// <summary>
    /// The bytes of a version data file; null when it is missing, unreadable, not a regular file (a pipe
    /// that would wait for a writer, a device that never ends) or larger than <see cref="MaxVersionDataBytes"/>.
    /// </summary>
    public static byte[]? ReadVersionData(string? path) => Read(path, MaxVersionDataBytes);

    private static byte[]? Read(string? path, long limit) => Engine.Runtime.FileCheck.ReadAllBytes(path, limit, out _);

    internal static void ResetState() => PublicKey = NetBuildSettings.ContentPublicKey;
}
