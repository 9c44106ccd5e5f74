using System.Security.Cryptography;

namespace Engine.Assets.Bundles;

/// <summary>
/// Signatures of version data: ECDSA over P-256 with SHA-256. The build signs with a private key
/// (PKCS#8 PEM); the host checks with the public key (Base64 of its SubjectPublicKeyInfo), which the
/// host's build carries as a setting. The signature is Base64 text in a file of its own, so the version
/// data keeps its format.
/// </summary>
public static class ContentSignature
{
    /// <summary>A new key pair: the private key as PEM, the public key as Base64.</summary>
    public static (string PrivatePem, string PublicKey) NewKeyPair()
    {
        using var key = ECDsa.Create(ECCurve.NamedCurves.nistP256);
        return (key.ExportPkcs8PrivateKeyPem(), Convert.ToBase64String(key.ExportSubjectPublicKeyInfo()));
    }

    /// <summary>The public key (Base64) of a private key in PEM form.</summary>
    public static string PublicKeyOf(string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        return Convert.ToBase64String(key.ExportSubjectPublicKeyInfo());
    }

    /// <summary>The Base64 signature of the bytes. Raises <see cref="ArgumentException"/> or <see cref="CryptographicException"/> for a bad key.</summary>
    public static string Sign(ReadOnlySpan<byte> data, string privatePem)
    {
        using var key = ECDsa.Create();
        key.ImportFromPem(privatePem);
        if (key.KeySize != 256) throw new CryptographicException("the signing key is not a P-256 key");
        return Convert.ToBase64String(key.SignData(data, HashAlgorithmName.SHA256));
    }

    /// <summary>True when the signature text is a valid signature of the bytes by the public key; false for anything malformed.</summary>
    public static bool Verify(ReadOnlySpan<byte> data, string? signature, string? publicKey)
    {
        if (string.IsNullOrWhiteSpace(signature) || string.IsNullOrWhiteSpace(publicKey)) return false;
        try
        {
            using var key = ECDsa.Create();
            key.ImportSubjectPublicKeyInfo(Convert.FromBase64String(publicKey.Trim()), out _);
            return key.VerifyData(data, Convert.FromBase64String(signature.Trim()), HashAlgorithmName.SHA256);
        }
        catch (Exception e) when (e is FormatException or CryptographicException) { return false; }
    }
}
