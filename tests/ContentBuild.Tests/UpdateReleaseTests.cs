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

    public static TheoryData<string, Func<ContentFixture, string[]>> BadReleaseArguments => new()
    {
        { "signing key that is no key", fx => ["--sign-key", fx.WriteOutside("bad.key", "-----BEGIN PRIVATE KEY-----\nAAAA\n-----END PRIVATE KEY-----\n")] },
        { "signing key that is no PEM", fx => ["--sign-key", fx.WriteOutside("text.key", "hello")] },
        { "missing signing key", fx => ["--sign-key", Path.Combine(fx.Root, "missing.key")] },
        { "version root that is a file", fx => ["--version-root", fx.WriteOutside("updates", "x")] },
        { "version root below a file", fx => ["--version-root", Path.Combine(fx.WriteOutside("updates", "x"), "sub")] },
        { "output that is a file", fx => ["--out", fx.WriteOutside("outfile", "x")] },
        { "version root inside the output", fx => ["--version-root", Path.Combine(fx.Out, "updates")] },
        { "version root that is the output", fx => ["--version-root", fx.Out] },
    };

    // Refused before the build starts: exit 2, and the previous output is left exactly as it was.
    [Theory]
    [MemberData(nameof(BadReleaseArguments))]
    public void Bad_release_arguments_are_refused_before_anything_is_built(string what, Func<ContentFixture, string[]> extra)
    {
        using var fx = new ContentFixture();
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out]));
        var before = BuildTests.Snapshot(fx.Out);
        fx.Write("version.json", """{ "ver": 4 }""");
        fx.Write("bundles/base/base.txt", "changed");
        Assert.True(2 == Program.Main(["--source", fx.Source, "--out", fx.Out, .. extra(fx)]), what);
        Assert.Equal(before, BuildTests.Snapshot(fx.Out));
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
        Assert.Equal(2, Program.Main(["--source", fx.Source, "--out", fx.Out, "--sign-key", Path.Combine(fx.Root, "missing.key")]));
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

    [Fact]
    public void A_published_version_is_never_changed_but_may_be_published_again_as_it_is()
    {
        using var fx = new ContentFixture();
        string root = Path.Combine(fx.Root, "updates");
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", fx.Out, "--version-root", root]));
        string v3 = Path.Combine(root, "v3", "d7b82c2d74cf");
        var published = BuildTests.Snapshot(v3);
        var top = File.ReadAllBytes(Path.Combine(root, "d7b82c2d74cf", VersionData));

        // the same content again, from a fresh output folder: allowed, nothing changes
        Assert.Equal(0, Program.Main(["--source", fx.Source, "--out", Path.Combine(fx.Root, "out2"), "--version-root", root]));
        Assert.Equal(published, BuildTests.Snapshot(v3));

        // other content under the same version: refused, the published version and the top stay
        fx.Write("bundles/base/base.txt", "changed, but \"ver\" was not raised");
        var e = Assert.Throws<ContentException>(() =>
        {
            Builder.Build(fx.Source, fx.Out);
            UpdateRelease.Publish(fx.Out, root);
        });
        Assert.Contains("version 3 is published already", e.Message);
        Assert.Contains("raise \"ver\"", e.Message);
        Assert.Equal(published, BuildTests.Snapshot(v3));
        Assert.Equal(top, File.ReadAllBytes(Path.Combine(root, "d7b82c2d74cf", VersionData)));
        Assert.Equal(1, Program.Main(["--source", fx.Source, "--out", fx.Out, "--version-root", root]));
    }

    [Fact]
    public void Publishing_an_older_version_after_a_newer_one_is_said()
    {
        using var fx = new ContentFixture();
        string root = Path.Combine(fx.Root, "updates");
        fx.Write("version.json", """{ "ver": 5 }""");
        Builder.Build(fx.Source, fx.Out);
        var warnings = new List<string>();
        UpdateRelease.Publish(fx.Out, root, warnings.Add);
        Assert.Empty(warnings);

        fx.Write("version.json", """{ "ver": 4 }""");
        Builder.Build(fx.Source, fx.Out);
        Assert.Equal(4, UpdateRelease.Publish(fx.Out, root, warnings.Add));
        Assert.Equal(["version 4 is older than version 5, the newest published so far; the top version data now names version 4"], warnings);
    }
}
