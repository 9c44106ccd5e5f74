using TestKit;
using System.Diagnostics;
using System.Text.RegularExpressions;
using ContentServer;
using Engine.Assets.Bundles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Lua;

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

    private ContentHost Serve(FaultPlan? faults = null) => ContentHost.StartAsync(Updates, 0, faults ?? new FaultPlan(1)).GetAwaiter().GetResult();

    /// <summary>
    /// Any missing link (screen, title child, text component) gives null, which callers poll on as
    /// "not shown yet".
    /// </summary>
    private static string? Title() =>
        SceneObject.Find("mainscreen")?.Transform.Find("title")?.SceneObject.GetComponent<Text>()?.Content;

    /// <summary>The greeting the main screen shows (of its two, the one active).</summary>
    private static string? Greeting() =>
        new[] { "welcome", "welcomeback" }.Select(n => SceneObject.Find("mainscreen")?.Transform.Find(n)?.SceneObject)
            .FirstOrDefault(o => o is { ActiveSelf: true })?.GetComponent<Text>()?.Content;

    /// <summary>The sample's update script's state ("checking", "installed", "failed" ...), read from the running scripts.</summary>
    private static string? UpdateState()
    {
        var fn = LuaState.Current?.LoadString("return require('zstart.hotupdate').state", "=state");
        if (fn == null) return null;
        try { return fn.Invoke() is [string state, ..] ? state : null; }
        finally { fn.Release(); }
    }

    private static string Download => Path.GetFullPath(pathtool.loadabrespath);

    /// <summary>Bytes of every file below the data folder now.</summary>
    private static long DataBytes()
    {
        var dir = new DirectoryInfo(Paths.PersistentDataPath);
        if (!dir.Exists) return 0;
        long sum = 0;
        try { foreach (var f in dir.EnumerateFiles("*", SearchOption.AllDirectories)) sum += f.Exists ? f.Length : 0; }
        catch (IOException) { }
        return sum;
    }

    /// <summary>What a run showed: the title of the main screen, how the update ended, and the most the data folder held.</summary>
    private sealed record Run(string Title, string State, long PeakDataBytes, bool PanelUnderTheLogos, bool PanelShown, bool CheckedAgain);

    /// <summary>
    /// Starts the host and steps frames in real time until the main screen shows with the update over,
    /// watching the data folder's size and the update screen on the way.
    /// </summary>
    private Run RunUntilMainScreen(string server, double seconds = 90)
    {
        hotupdatemgr.serveraddress = server;
        HostStartup.Start();
        var clock = Stopwatch.StartNew();
        var last = TimeSpan.Zero;
        long peak = 0;
        bool underLogos = false, shown = false, checkedAgain = false;
        while (clock.Elapsed < TimeSpan.FromSeconds(seconds))
        {
            var now = clock.Elapsed;
            Game.Step((float)Math.Clamp((now - last).TotalSeconds, 0.001, 0.1));
            last = now;
            peak = Math.Max(peak, DataBytes());
            bool panel = SceneObject.Find("updatepanel") != null;
            underLogos |= panel && GameLaunch.Current != null;
            shown |= panel;
            string? state = UpdateState();
            checkedAgain |= mwlogic.logincount > 1 && state == "checking";
            if (Title() != null && state is "installed" or "uptodate" or "failed") break;
            Thread.Sleep(5);
        }
        Assert.True(Title() != null, "no main screen: " + string.Join("\n", _log.Lines.Select(l => l.Message)));
        return new Run(Title()!, UpdateState()!, peak, underLogos, shown, checkedAgain);
    }

    [Fact]
    public void The_game_updates_from_the_content_server_and_shows_the_new_content()
    {
        PublishSecondVersion(sign: false);
        using var server = Serve();
        var run = RunUntilMainScreen(server.BaseUrl);
        Assert.Equal(("示例游戏 Version 2", "installed"), (run.Title, run.State));
        // the first start of the new version, not a return to the old one
        Assert.Equal("已更新到版本 2  Updated to version 2", Greeting());
        Assert.False(run.CheckedAgain, "the run the update reloaded into checked again");
        Assert.Equal(2, mwversion.resversion);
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
        Assert.Equal("示例游戏 Version 2", RunUntilMainScreen("").Title);
        Assert.Equal(2, mwversion.resversion);
        Assert.True(_log.Contains("(1102), trying the next server"));
    }

    [Fact]
    public void A_static_web_server_serves_the_update_as_well()
    {
        PublishSecondVersion(sign: false);
        using var python = Process.Start(new ProcessStartInfo("python3", ["-u", "-m", "http.server", "0", "--bind", "127.0.0.1", "--directory", Updates])
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        })!;
        try
        {
            string? line = python.StandardOutput.ReadLine();
            var port = Regex.Match(line ?? "", @"port (\d+)");
            Assert.True(port.Success, "python's http.server did not start: " + line);
            Assert.Equal("示例游戏 Version 2", RunUntilMainScreen("http://127.0.0.1:" + port.Groups[1].Value).Title);
            Assert.Equal(2, mwversion.resversion);
        }
        finally
        {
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
        Assert.Equal(title, RunUntilMainScreen(server.BaseUrl).Title);
        Assert.Equal(signed ? 2 : 1, mwversion.resversion);
        if (!signed) Assert.True(_log.Contains("hotupdate: no signature from " + server.BaseUrl + " (1004)"));
    }

    [Fact]
    public void A_failed_update_leaves_the_content_in_use_as_it_was()
    {
        PublishSecondVersion(sign: false);
        // The update's last file (a manifest) is gone from the server: the job fails after the new main-screen bundle arrived.
        File.Delete(Path.Combine(Updates, "v2", PackageLayout.BundleFolder, PackageLayout.Md5FileName("temp_ab.dat")));
        using var server = Serve();
        Assert.Equal("示例游戏 Sample Game", RunUntilMainScreen(server.BaseUrl).Title);
        Assert.True(_log.Contains("hotupdate: download failed 1004"));
        Assert.Empty(Directory.GetFiles(Download, "*.new", SearchOption.AllDirectories));
        Assert.Equal(1, mwversion.resversion);
        Assert.False(File.Exists(Path.Combine(Paths.PersistentDataPath, PackageLayout.DownloadFolder, PackageLayout.Md5FileName("ui_main.dat"))));
    }

    [Fact]
    public void The_update_screen_waits_for_the_logos_and_the_run_after_the_install_does_not_check_again()
    {
        PublishSecondVersion(sign: false);
        // slow enough that the update is still going when the logos have gone
        using var server = Serve(new FaultPlan(1) { [FaultKind.Slow] = 1, SlowChunk = 100, SlowPauseMilliseconds = 150 });
        var run = RunUntilMainScreen(server.BaseUrl);
        Assert.Equal(("示例游戏 Version 2", "installed"), (run.Title, run.State));
        Assert.True(run.PanelShown, "the update screen never showed");
        Assert.False(run.PanelUnderTheLogos, "the update screen was drawn under the logos");
        Assert.False(run.CheckedAgain, "after the install the bar emptied and checked again");
        Assert.True(_log.Contains("hotupdate: 安装更新 Installing"));
        // The bar moved on every frame of the slow download; the log heard of its start, each tenth and the end.
        Assert.InRange(_log.Lines.Count(l => l.Message.Contains(" 文件 ")), 2, 11);
    }

    /// <summary>A server that misbehaves on the version data or its signature, and what the log must then say.</summary>
    public static TheoryData<string, bool, string> Hostile => new()
    {
        // case, signing on, what the log says (the update ends, the game starts on version 1)
        { "a 50 GB length", false, "no version data from {0} (1202)" },
        { "an endless chunked body", false, "no version data from {0} (1202)" },
        { "an endless signature", true, "no signature from {0} (1202)" },
        { "a byte every 20 s", false, "no version data from {0} within 10 s (1114)" },
        { "no answer at all", false, "no version data from {0} within 10 s (1114)" },
        { "signed data without a manifest list", true, "version data refused: the signed version data lists no manifests" },
        { "signed data with a file without a digest", true, "has no digest: the signature would not cover it" },
        { "a file outside the download folder", false, "names no file inside the download folder (../assets/x.json)" },
    };

    [Theory, MemberData(nameof(Hostile))]
    public void A_hostile_update_server_ends_the_check_with_its_own_message_writes_nothing_past_the_cap_and_the_game_starts(string fault, bool signing, string says)
    {
        PublishSecondVersion(sign: true);
        if (signing) VersionDataTrust.PublicKey = Key.Public;
        string dataPath = "/" + PackageLayout.BundleFolder + "/" + PackageLayout.VersionDataName;
        string dataFile = Path.Combine(Updates, PackageLayout.BundleFolder, PackageLayout.VersionDataName);
        byte[] data = File.ReadAllBytes(dataFile);
        var faults = new Dictionary<string, HostileUpdateServer.Answer>();
        switch (fault)
        {
            case "a 50 GB length": faults[dataPath] = HostileUpdateServer.Announcing(50L << 30); break;
            case "an endless chunked body": faults[dataPath] = HostileUpdateServer.Endless; break;
            case "an endless signature": faults[dataPath + ".sig"] = HostileUpdateServer.Endless; break;
            case "a byte every 20 s": faults[dataPath] = HostileUpdateServer.Trickle(data, TimeSpan.FromSeconds(20)); break;
            case "no answer at all": faults[dataPath] = HostileUpdateServer.Silent; break;
            default:
                // version data the server signs itself, with a list the sample must not follow
                var json = System.Text.Json.Nodes.JsonNode.Parse(PackageLayout.WithoutDataPrefix(data).ToArray())!.AsObject();
                if (fault.Contains("manifest")) json.Remove(PackageLayout.ManifestListKey);
                else if (fault.Contains("digest")) json["reslist"]![0]![1] = "";
                else json["reslist"]!.AsArray().Add(new System.Text.Json.Nodes.JsonArray("../assets/x.json", "", 10));
                byte[] forged = [.. new byte[PackageLayout.DataPrefixLength], .. System.Text.Encoding.UTF8.GetBytes(json.ToJsonString())];
                faults[dataPath] = HostileUpdateServer.Body(forged);
                faults[dataPath + ".sig"] = HostileUpdateServer.Body(System.Text.Encoding.UTF8.GetBytes(ContentSignature.Sign(forged, Key.Private)));
                break;
        }
        using var server = new HostileUpdateServer(Updates, faults);

        var run = RunUntilMainScreen(server.BaseUrl);

        Assert.Equal(("示例游戏 Sample Game", "failed"), (run.Title, run.State));
        Assert.Equal(1, mwversion.resversion);
        string expected = "hotupdate: " + string.Format(System.Globalization.CultureInfo.InvariantCulture, says, server.BaseUrl);
        Assert.True(_log.Contains(says.Contains("{0}") ? expected : says), $"'{expected}' not in:\n" + string.Join("\n", _log.Lines.Select(l => l.Message).Where(m => m.Contains("hotupdate"))));
        Assert.InRange(run.PeakDataBytes, 0, VersionDataTrust.MaxVersionDataBytes + (64 << 10));
        Assert.False(_log.Contains("not signed by the expected key"));
        // nothing of the failed check is left: no staged files, no temporary ones, nothing outside the download folder
        // (a transfer given up cleans up on its own thread, a moment later)
        string[] Left() => Directory.GetFiles(Paths.PersistentDataPath, "*", SearchOption.AllDirectories)
            .Where(f => !f.StartsWith(Download, StringComparison.Ordinal) || f.EndsWith(".new") || f.EndsWith(".sig") || f.Contains(".download")).ToArray();
        for (var wait = Stopwatch.StartNew(); Left().Length > 0 && wait.Elapsed < TimeSpan.FromSeconds(10);) Thread.Sleep(20);
        Assert.Empty(Left());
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
