/*
 * Checks that downloaded version data is used only when its signature fits the configured public
 * key. The main test puts version 5 in the packed folder and 7 in the download folder, so the
 * number in use after loading tells which file won. It signs the download well, badly or not at
 * all, asks the two check functions, then runs the manager's load and launch tasks in turn.
 */
using Engine.Assets.Bundles;
using Engine.Scene;
using Host.Tests.Resources;

namespace Host.Tests.Net;

/// <summary>Downloaded version data under a configured public key.</summary>
public class SignedVersionTests : ResourcesTestBase
{
    private static readonly (string Private, string Public) Key = ContentSignature.NewKeyPair();
    private static readonly (string Private, string Public) OtherKey = ContentSignature.NewKeyPair();
    private readonly HotUpdateManager _hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
    private string Downloaded => Path.Combine(DownloadDir, mwconfig.recordfile);

    /// <summary>
    /// The public key is static, so it would carry over into other tests if it were not reset here.
    /// </summary>
    public override void Dispose()
    {
        VersionDataTrust.ResetState();
        base.Dispose();
    }

    public static TheoryData<bool, string, int, string> Cases => new()
    {
        // key configured, signature ("good", "other", "garbage", "huge", "none"), version in use, why it is refused
        { false, "none", 7, "" },
        { true, "good", 7, "" },
        { true, "none", 5, "版本数据没有签名" },
        { true, "other", 5, "签名与预期的密钥不符" },
        { true, "garbage", 5, "签名与预期的密钥不符" },
        { true, "huge", 5, "签名无法读取或超过 4096 字节" },
    };

    [Theory, MemberData(nameof(Cases))]
    public void Downloaded_version_data_counts_only_with_a_valid_signature(bool keyed, string signature, int inUse, string why)
    {
        WriteVersion(PackedDir, 5);
        WriteVersion(DownloadDir, 7);
        var bytes = File.ReadAllBytes(Downloaded);
        // Only one thing is wrong in each bad case: "huge" is a valid signature followed by 5000
        // spaces, so its size alone refuses it, and "garbage" holds "%", which is not a Base64
        // character.
        string? sig = signature switch
        {
            "good" => ContentSignature.Sign(bytes, Key.Private),
            "other" => ContentSignature.Sign(bytes, OtherKey.Private),
            "garbage" => "AAAA%%",
            "huge" => ContentSignature.Sign(bytes, Key.Private) + new string(' ', 5000),
            _ => null,
        };
        if (sig != null) File.WriteAllText(Downloaded + PackageLayout.SignatureSuffix, sig);
        VersionDataTrust.PublicKey = keyed ? Key.Public : "";

        Assert.Equal(inUse == 7, hotupdatemgr.verifyversiondata(Downloaded));
        Assert.Equal(why, hotupdatemgr.checkversiondata(Downloaded));
        RunTask(_hot.LoadVersionData());
        Assert.Equal(inUse, mwversion.resversion);
        RunTask(_hot.LaunchOne());
        // After the launch a refused download is gone from disk, while an accepted one stays.
        Assert.Equal(inUse == 7, File.Exists(Downloaded));
        if (inUse == 5) Assert.True(LogSink.Contains(why));
    }

    [Fact]
    public void Version_data_larger_than_its_read_limit_is_refused_as_too_large_not_as_unsigned()
    {
        WriteVersion(DownloadDir, 7);
        // One byte over the limit is the smallest size that must be refused.
        using (var f = new FileStream(Downloaded, FileMode.Append)) f.SetLength(VersionDataTrust.MaxVersionDataBytes + 1);
        // No signature exists here, so with the key set the size must be judged before the
        // signature is missed.
        foreach (string key in new[] { "", Key.Public })
        {
            VersionDataTrust.PublicKey = key;
            Assert.StartsWith("版本数据无法读取或超过", hotupdatemgr.checkversiondata(Downloaded));
        }
    }

    [Fact]
    public void A_signature_covers_every_byte_and_bad_keys_verify_nothing()
    {
        byte[] data = [0, 0, 0, 0, 0, 0, 0, .. "{\"ver\":1}"u8];
        string sig = ContentSignature.Sign(data, Key.Private);
        Assert.True(ContentSignature.Verify(data, sig, Key.Public));
        // This byte lies in the seven zeros before the JSON, so the signature must cover that
        // prefix too.
        data[3] = 1;
        Assert.False(ContentSignature.Verify(data, sig, Key.Public));
        // A malformed key or a null signature gives false, not an exception.
        Assert.False(ContentSignature.Verify(data, sig, "not a key"));
        Assert.False(ContentSignature.Verify(data, null, Key.Public));
        Assert.Equal(Key.Public, ContentSignature.PublicKeyOf(Key.Private));
        Assert.False(hotupdatemgr.verifyversiondata(null));
        Assert.False(hotupdatemgr.verifyversiondata("/no/such/file"));
    }
}
