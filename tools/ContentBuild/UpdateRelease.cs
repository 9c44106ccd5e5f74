using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;

namespace ContentBuild;

/// <summary>
/// What turns a packaged folder into an update release: the signature of its version data, and the
/// copy of the folder into a folder of versions (the packaged folder below "v&lt;ver&gt;/", its version
/// data and signature at the top), ready for any static web server.
/// </summary>
public static class UpdateRelease
{
    public const string PrivateKeyFile = "content-sign.key";
    public const string PublicKeyFile = "content-sign.pub";

    private const string VersionData = PackageLayout.VersionDataName;
    private const string BundleFolder = PackageLayout.BundleFolder;

    /// <summary>Writes a new key pair into the folder; refuses to overwrite a key that is there.</summary>
    public static (string PrivatePath, string PublicKey) NewKey(string dir)
    {
        Directory.CreateDirectory(dir);
        string priv = Path.Combine(dir, PrivateKeyFile), pub = Path.Combine(dir, PublicKeyFile);
        if (File.Exists(priv)) throw new ContentException($"{priv}: a key is there already; remove it to make a new one");
        var (privatePem, publicKey) = ContentSignature.NewKeyPair();
        WriteAtomically(pub, Encoding.ASCII.GetBytes(publicKey + "\n"));
        WriteAtomically(priv, Encoding.ASCII.GetBytes(privatePem + "\n"));
        if (!OperatingSystem.IsWindows()) File.SetUnixFileMode(priv, UnixFileMode.UserRead | UnixFileMode.UserWrite);
        return (priv, publicKey);
    }

    /// <summary>Signs the version data of the packaged folder, writing the signature file beside it.</summary>
    public static void Sign(string outDir, string keyFile) => WriteSignature(VersionDataPath(outDir), ReadSigningKey(keyFile));

    /// <summary>Signs the version data in a bundle folder (the build's staging folder, before it goes live).</summary>
    public static void SignFolder(string bundleFolder, string privatePem)
    {
        string data = Path.Combine(bundleFolder, VersionData);
        if (!File.Exists(data)) throw new ContentException($"{data}: no version data (build the content first)");
        WriteSignature(data, privatePem);
    }

    /// <summary>
    /// The private key in the file, tried once: a missing, unreadable or wrong key is found here, so a
    /// signed build can refuse before it writes anything.
    /// </summary>
    public static string ReadSigningKey(string keyFile)
    {
        string pem;
        try { pem = File.ReadAllText(keyFile); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new ContentException($"{keyFile}: cannot read the signing key: {e.Message}"); }
        try { ContentSignature.Sign([], pem); }
        catch (Exception e) when (e is ArgumentException or System.Security.Cryptography.CryptographicException)
        {
            throw new ContentException($"{keyFile}: not a P-256 private key in PEM form ({e.Message})");
        }
        return pem;
    }

    private static void WriteSignature(string data, string privatePem) =>
        WriteAtomically(data + PackageLayout.SignatureSuffix, Encoding.ASCII.GetBytes(ContentSignature.Sign(File.ReadAllBytes(data), privatePem)));

    /// <summary>
    /// Copies the packaged folder to <paramref name="versionRoot"/>/v&lt;ver&gt;/ (replacing an earlier
    /// copy of that version with the same content) and puts its version data (and signature) at the top;
    /// returns the version. A version published with other content is refused: caches keep a published
    /// version's files, so players would get the old files against the new digests.
    /// </summary>
    public static int Publish(string outDir, string versionRoot, Action<string>? warn = null)
    {
        string data = VersionDataPath(outDir);
        int ver = VersionOf(data);
        string target = Path.Combine(versionRoot, PackageLayout.VersionFolder(ver));
        string published = Path.Combine(target, BundleFolder, VersionData);
        // The version data lists every file with its digest, and the build writes it the same for the same content.
        if (File.Exists(published) && !File.ReadAllBytes(published).AsSpan().SequenceEqual(File.ReadAllBytes(data)))
            throw new ContentException($"version {ver} is published already in {target} with other content; raise \"ver\" in version.json (a published version's files never change: caches keep them)");
        string topData = Path.Combine(versionRoot, BundleFolder, VersionData);
        if (File.Exists(topData) && TryVersionOf(topData) is int newest && newest > ver)
            warn?.Invoke($"version {ver} is older than version {newest}, the newest published so far; the top version data now names version {ver}");
        string staging = target + ".staging";
        if (Directory.Exists(staging)) Directory.Delete(staging, true);
        CopyTree(outDir, staging);
        if (Directory.Exists(target)) Directory.Delete(target, true);
        Directory.Move(staging, target);

        // The top-level version data goes last: a client never sees a version whose files are not there yet.
        string top = Path.Combine(versionRoot, BundleFolder);
        Directory.CreateDirectory(top);
        string sig = data + PackageLayout.SignatureSuffix;
        if (File.Exists(sig)) WriteAtomically(topData + PackageLayout.SignatureSuffix, File.ReadAllBytes(sig));
        else if (File.Exists(topData + PackageLayout.SignatureSuffix)) File.Delete(topData + PackageLayout.SignatureSuffix);
        WriteAtomically(topData, File.ReadAllBytes(data));
        return ver;
    }

    private static string VersionDataPath(string outDir)
    {
        string data = Path.Combine(outDir, BundleFolder, VersionData);
        if (!File.Exists(data)) throw new ContentException($"{data}: no version data (build the content first)");
        return data;
    }

    private static int? TryVersionOf(string data)
    {
        try { return VersionOf(data); }
        catch (Exception e) when (e is ContentException or System.Text.Json.JsonException) { return null; }
    }

    private static int VersionOf(string data)
    {
        var bytes = File.ReadAllBytes(data);
        if (bytes.Length > PackageLayout.DataPrefixLength && JsonNode.Parse(Encoding.UTF8.GetString(PackageLayout.WithoutDataPrefix(bytes))) is JsonObject o
            && o["ver"] is JsonValue v && v.TryGetValue(out int ver))
            return ver;
        throw new ContentException($"{data}: the version data has no integer \"ver\"");
    }

    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var file in Directory.GetFiles(from))
            if (!Path.GetFileName(file).StartsWith('.')) File.Copy(file, Path.Combine(to, Path.GetFileName(file)));
        foreach (var dir in Directory.GetDirectories(from)) CopyTree(dir, Path.Combine(to, Path.GetFileName(dir)));
    }

    private static void WriteAtomically(string path, byte[] bytes)
    {
        string tmp = path + ".tmp" + Environment.ProcessId;
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }
}
