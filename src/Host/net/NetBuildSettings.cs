using System.Reflection;

namespace Host;

/// <summary>
/// Values the build bakes into the host (Host.csproj properties <c>NetAesKey</c>, <c>NetAesIV</c>,
/// <c>ContentPublicKey</c>; override them with <c>-p:NetAesKey=...</c>). The cipher key and vector
/// are shared with the game servers; they are never written to the log.
/// </summary>
public static class NetBuildSettings
{
    private static readonly Dictionary<string, string> s_values = Read();

    /// <summary>The default AES key text (16 characters).</summary>
    public static string AesKey => Get("NetAesKey");

    /// <summary>The default AES initialisation vector text (16 characters).</summary>
    public static string AesIV => Get("NetAesIV");

    /// <summary>
    /// Base64 of the public key (SubjectPublicKeyInfo, ECDSA P-256) that signs downloaded version
    /// data; empty when the build carries none, and then version data is not checked.
    /// </summary>
    public static string ContentPublicKey => Get("ContentPublicKey");

    private static string Get(string key) => s_values.TryGetValue(key, out var v) ? v : "";

    private static Dictionary<string, string> Read()
    {
        var d = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var a in typeof(NetBuildSettings).Assembly.GetCustomAttributes<AssemblyMetadataAttribute>())
            d[a.Key] = a.Value ?? "";
        return d;
    }
}
