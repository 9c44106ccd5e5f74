using Engine.Assets.Bundles;

namespace ContentBuild.Tests;

public class UpdateReleaseTests
{
    private const string VersionData = "z6f00b5c2804cf9f5a727a5367e2f3de";

    [Fact]
    public void A_new_key_signs_what_the_host_verifies_and_is_never_overwritten()
    {
        using var fx = new ContentFixture();
        string keys = Path.Combine(fx.Root, "keys");
        Assert.Equal(0, Program.Main(["--new-key", keys]));
        Assert.Equal(1, Program.Main(["--new-key", keys]));
        string pub = File.ReadAllText(Path.Combine(keys, UpdateRelease.PublicKeyFile)).Trim();
        if (!OperatingSystem.IsWindows())
            Assert.Equal(UnixFileMode.UserRead | UnixFileMode.UserWrite, File.GetUnixFileMode(Path.Combine(keys, UpdateRelease.PrivateKeyFile)));

        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", Path.Combine(keys, UpdateRelease.PrivateKeyFile)]));
        string data = Path.Combine(fx.Packed, VersionData);
        Assert.True(ContentSignature.Verify(File.ReadAllBytes(data), File.ReadAllText(data + PackageLayout.SignatureSuffix), pub));
    }

    [Fact]
    public void A_bad_signing_key_fails_the_build_with_exit_code_1()
    {
        using var fx = new ContentFixture();
        string bad = Path.Combine(fx.Root, "bad.key");
        File.WriteAllText(bad, "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n");
        Assert.Equal(1, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", bad]));
        Assert.Equal(1, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", Path.Combine(fx.Root, "missing.key")]));
    }

    [Fact]
    public void A_signed_rebuild_that_cannot_sign_leaves_the_previous_signed_output_live()
    {
        using var fx = new ContentFixture();
        string keys = Path.Combine(fx.Root, "keys");
        Assert.Equal(0, Program.Main(["--new-key", keys]));
        string key = Path.Combine(keys, UpdateRelease.PrivateKeyFile);
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", key]));
        var before = BuildTests.Snapshot(fx.Packed);
        Assert.Contains(VersionData + PackageLayout.SignatureSuffix, before.Keys);

        fx.Write("version.json", """{ "ver": 4 }""");
        Assert.Equal(1, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", Path.Combine(fx.Root, "missing.key")]));
        Assert.Equal(before, BuildTests.Snapshot(fx.Packed));   // new data never went live unsigned
    }

    [Fact]
    public void Versions_are_published_each_in_its_own_folder_with_the_newest_version_data_on_top()
    {
        using var fx = new ContentFixture();
        string root = Path.Combine(fx.Root, "updates");
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out, "--version-root", root]));
        fx.Write("version.json", """{ "ver": 4, "split": false, "canupdate": true, "lanstr": "cn" }""");
        fx.Write("bundles/base/base.txt", "base, second version");
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out, "--version-root", root]));

        string v3 = Path.Combine(root, "v3", "d7b82c2d74cf"), v4 = Path.Combine(root, "v4", "d7b82c2d74cf");
        string baseFile = Path.GetFileName(fx.BundleFile("base"));
        Assert.NotEqual(File.ReadAllBytes(Path.Combine(v3, baseFile)), File.ReadAllBytes(Path.Combine(v4, baseFile)));
        Assert.Equal(File.ReadAllBytes(Path.Combine(fx.Packed, VersionData)), File.ReadAllBytes(Path.Combine(root, "d7b82c2d74cf", VersionData)));
        Assert.False(File.Exists(Path.Combine(root, "d7b82c2d74cf", VersionData + PackageLayout.SignatureSuffix)));
        Assert.Empty(Directory.GetDirectories(root, "*.staging"));
        Assert.Empty(Directory.GetFiles(Path.Combine(root, "v4"), ".contentbuild.json"));
    }
}
