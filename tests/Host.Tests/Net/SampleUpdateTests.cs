/*
 * Drives the whole update path end to end and judges it by what a player would see.
 * PublishSecondVersion builds a changed copy of the content into a folder of versions, Serve or a
 * plain web server offers that folder over loopback, and RunUntilMainScreen steps the host frame
 * by frame until the title shows which version is in use. Publishing comes before serving, and the
 * key or channel file is set before the host starts. The server address, trusted key and game are
 * static state, so Dispose resets them between tests.
 */
using TestKit;
using System.Diagnostics;
using System.Text.RegularExpressions;
using ContentServer;
using Engine.Assets.Bundles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Net;

/// <summary>
/// The sample game updates itself: content/ packed as version 1, a second version (new title) published
/// into a folder of versions and served over loopback, the host started on version 1.
/// </summary>
public sealed class SampleUpdateTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-update-").FullName;
    private readonly MemoryLogSink _log = new();
    private string Updates => Path.Combine(_root, "updates");
    /// <summary>
    /// Made once for the class, so the key that signs a release and the public key a test
    /// configures always belong together.
    /// </summary>
    private static readonly (string Private, string Public) Key = ContentSignature.NewKeyPair();

    public SampleUpdateTests()
    {
        Core.SampleGameHost.Prepare(_root);
        // Fixes the network kind, so the outcome does not hang on what the test machine reports.
        NetworkReachability.Override = NetworkKind.AreaNetwork;
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        // Null when a test failed before the host came up. The Lua environment is shut down while
        // the game still exists, ahead of Game.Reset.
        GameCenter.Current?.LuaMgr.ShutDownLuaEnv();
        // The address is static, and the test without a server sets none itself, so a leftover
        // would point it at a server that has gone.
        hotupdatemgr.serveraddress = "";
        VersionDataTrust.ResetState();
        Game.Reset();
        HostState.Reset();
        // A file still held open must not turn a passed test into a failure; the folder is then
        // left behind in the temp directory.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }


    /// <summary>Version 2 of content/: a new title; published (and signed when asked) into <see cref="Updates"/>.</summary>
    private void PublishSecondVersion(bool sign)
    {
        string src = Path.Combine(_root, "v2");
        CopyTree(Path.Combine(RepoPaths.Root(), "content"), src);
        // The package is version 1, so 2 is what makes this content newer and worth fetching.
        File.WriteAllText(Path.Combine(src, "version.json"), """{ "ver": 2, "split": false, "canupdate": true, "lanstr": "cn" }""");
        string prefab = Path.Combine(src, "bundles", "ui_main", "mainscreen.prefab");
        // The title is the visible difference between the versions. Replace changes nothing if the
        // old title is not in the prefab, and the title assertions then fail.
        File.WriteAllText(prefab, File.ReadAllText(prefab).Replace("示例游戏 Sample Game", "示例游戏 Version 2"));
        string outDir = Path.Combine(_root, "v2out");
        ContentBuild.Builder.Build(src, outDir);
        // Signing works on the built output, so it has to come after Build and before Publish
        // hands that output to the version folder.
        if (sign)
        {
            string keyFile = Path.Combine(_root, "sign.key");
            File.WriteAllText(keyFile, Key.Private);
            ContentBuild.UpdateRelease.Sign(outDir, keyFile);
        }
        ContentBuild.UpdateRelease.Publish(outDir, Updates);
    }

    /// <summary>
    /// Copies files first, then recurses into each folder. File.Copy without overwrite throws when
    /// the target exists, so the destination must be new.
    /// </summary>
    private static void CopyTree(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) CopyTree(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>
    /// Blocks until the server has started, so a caller can use BaseUrl straight away.
    /// </summary>
    private ContentHost Serve() => ContentHost.StartAsync(Updates, 0, new FaultPlan(1)).GetAwaiter().GetResult();

    /// <summary>
    /// Any missing link (screen, title child, text component) gives null, which callers poll on as
    /// "not shown yet".
    /// </summary>
    private static string? Title() =>
        SceneObject.Find("mainscreen")?.Transform.Find("title")?.SceneObject.GetComponent<Text>()?.Content;

    /// <summary>Starts the host and steps until the main screen shows after the update check.</summary>
    private string RunUntilMainScreen(string server)
    {
        // Set before Start, so the check made during startup already finds the address.
        hotupdatemgr.serveraddress = server;
        HostStartup.Start();
        var clock = Stopwatch.StartNew();
        bool sawProgress = false;
        // The limit is wall-clock time and not a number of frames, because downloads take real
        // time however fast the frames are stepped.
        while (clock.Elapsed < TimeSpan.FromSeconds(60))
        {
            Game.Step(1f / 30f);
            // Latched over the frames: the panel only has to be seen once and may be gone by the
            // time the main screen shows.
            sawProgress |= SceneObject.Find("updatepanel") != null;
            // Four log lines can end the check: up to date, unsigned, failed download, or no
            // version data. Waiting for one as well as the title matters, since a title alone does
            // not show that the check has ended, and a log line alone does not show that the
            // screen is built.
            bool checkOver = _log.Contains("hotupdate: content is up to date") || _log.Contains("hotupdate: version data not signed")
                || _log.Contains("hotupdate: download failed") || _log.Contains("hotupdate: no version data");
            if (checkOver && Title() != null) break;
            // Gives the server and download threads time to run between frames.
            Thread.Sleep(1);
        }
        Assert.True(Title() != null, "no main screen: " + string.Join("\n", _log.Lines.Select(l => l.Message)));
        Assert.True(sawProgress);
        return Title()!;
    }

    [Fact]
    public void The_game_updates_from_the_content_server_and_shows_the_new_content()
    {
        PublishSecondVersion(sign: false);
        using var server = Serve();
        Assert.Equal("示例游戏 Version 2", RunUntilMainScreen(server.BaseUrl));
        Assert.Equal(2, mwversion.resversion);
        // The content version moves on to 2 while the package's own version stays at 1.
        Assert.Equal(1, mwversion.packageversion);
        Assert.Contains(server.Requests, p => p.StartsWith("/v2/d7b82c2d74cf/", StringComparison.Ordinal));
        Assert.True(_log.Contains(" 文件 ") && _log.Contains(" KB"));
    }

    [Fact]
    public void The_packaged_channel_file_names_the_update_servers_when_the_App_does_not()
    {
        PublishSecondVersion(sign: false);
        using var server = Serve();
        string channel = Path.Combine(Paths.StreamingAssetsPath, PackageLayout.BundleFolder, mwconfig.channelpath);
        Assert.True(File.Exists(channel), channel);
        // The first mirror answers nothing; the second is the server.
        File.AppendAllText(channel, $"\nupdateserver=http://127.0.0.1:1, {server.BaseUrl}/\n");
        Assert.Equal("示例游戏 Version 2", RunUntilMainScreen(""));
        Assert.Equal(2, mwversion.resversion);
        // Shows that the first address was tried and failed, not merely passed over.
        Assert.True(_log.Contains("(1102), trying the next server"));
    }

    [Fact]
    public void A_static_web_server_serves_the_update_as_well()
    {
        PublishSecondVersion(sign: false);
        // Port 0 lets the system pick a free port, and -u turns off output buffering, so the line
        // naming that port arrives at once and not when a buffer fills.
        using var python = Process.Start(new ProcessStartInfo("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", Updates])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            // Waits for the first output line. It is null if python exits without printing, and
            // the match on an empty text then fails with the message below.
            string? line = python.StandardOutput.ReadLine();
            var port = Regex.Match(line ?? "", @"port (\d+)");
            Assert.True(port.Success, "python's http.server did not start: " + line);
            Assert.Equal("示例游戏 Version 2", RunUntilMainScreen("http://127.0.0.1:" + port.Groups[1].Value));
            Assert.Equal(2, mwversion.resversion);
        }
        finally
        {
            // The server never ends by itself. It is killed and waited for here so that it has let
            // go of the folder before Dispose deletes it.
            python.Kill();
            python.WaitForExit(5000);
        }
    }

    [Theory]
    [InlineData(true, "示例游戏 Version 2")]
    [InlineData(false, "示例游戏 Sample Game")]
    public void A_host_with_a_public_key_takes_only_signed_updates(bool signed, string title)
    {
        PublishSecondVersion(sign: signed);
        VersionDataTrust.PublicKey = Key.Public;
        using var server = Serve();
        Assert.Equal(title, RunUntilMainScreen(server.BaseUrl));
        Assert.Equal(signed ? 2 : 1, mwversion.resversion);
        if (!signed) Assert.True(_log.Contains("hotupdate: version data not signed"));
    }

    [Fact]
    public void A_failed_update_leaves_the_content_in_use_as_it_was()
    {
        PublishSecondVersion(sign: false);
        // The update's last file (a manifest) is gone from the server: the job fails after the new main-screen bundle arrived.
        File.Delete(Path.Combine(Updates, "v2", PackageLayout.BundleFolder, PackageLayout.Md5FileName("temp_ab.dat")));
        using var server = Serve();
        Assert.Equal("示例游戏 Sample Game", RunUntilMainScreen(server.BaseUrl));
        Assert.True(_log.Contains("hotupdate: download failed 1004"));
        Assert.Equal(1, mwversion.resversion);
        // The new bundle had arrived before the job failed, yet it is not under its final name:
        // nothing is put in place until the whole download has succeeded.
        Assert.False(File.Exists(Path.Combine(Paths.PersistentDataPath, PackageLayout.DownloadFolder, PackageLayout.Md5FileName("ui_main.dat"))));
    }

    [Fact]
    public void Without_a_server_the_game_starts_as_before()
    {
        // RunUntilMainScreen does not fit here: it insists on having seen the update panel, and
        // this test asserts that there is none.
        HostStartup.Start();
        var clock = Stopwatch.StartNew();
        while (Title() == null && clock.Elapsed < TimeSpan.FromSeconds(30))
        {
            Game.Step(1f / 30f);
            Thread.Sleep(1);
        }
        Assert.Equal("示例游戏 Sample Game", Title());
        Assert.Null(SceneObject.Find("updatepanel"));
    }
}
