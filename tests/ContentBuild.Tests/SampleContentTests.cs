using TestKit;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;
using Host;

namespace ContentBuild.Tests;

/// <summary>The repository's own content/ builds, and a host started on it reads what the build wrote.</summary>
public class SampleContentTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "cbsample_" + Guid.NewGuid().ToString("N"));
    private readonly MemoryLogSink _log = new();

    private static string RepoContent() => RepoPaths.SampleContent;

    public SampleContentTests()
    {
        Game.Reset();
        Log.AddSink(_log);
    }

    public void Dispose()
    {
        Log.RemoveSink(_log);
        foreach (var b in Engine.Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Fact]
    public void The_host_launch_reads_the_built_version_data_and_manifests()
    {
        string app = Path.Combine(_root, "app");
        var report = Builder.Build(RepoContent(), Path.Combine(app, "package!assets"));
        Assert.Contains(report.Built, b => b.StartsWith("allzclua_zstart.dat"));

        Paths.DataPath = Path.Combine(app, "package");
        Paths.PersistentDataPath = Path.Combine(_root, "data");
        Settings.DataFolder = Path.Combine(_root, "data");
        HostStartup.Start();
        for (int i = 0; i < 5000 && !_log.Contains("Manifest加载成功") ; i++)
        {
            Game.Step(1f / 60f);
            Thread.Sleep(1);
        }
        for (int i = 0; i < 5000 && !_log.Contains("temp_un</color> Manifest加载成功"); i++)
        {
            Game.Step(1f / 60f);
            Thread.Sleep(1);
        }
        Assert.True(_log.Contains("<color=#43CD80>temp_ab</color> Manifest加载成功"));
        Assert.True(_log.Contains("版本数据: 包内版本 1, 使用包内版本 1"));
        Assert.Equal("allzclua_zstart.dat", (string)mwversion.lualistjson[0]![0]!);

        // The template bundle depends on the atlas; loaded in that order its image finds the placeholder sprite.
        var res = GameCenter.mIns.ResMgr;
        var deps = res.CheckDependencies("uisample", true)!;
        Assert.Equal(["comatlas1", "uisample"], deps);
        Assert.Equal("", res.LoadSyncAssetBundle(deps));
        var panel = res.LoadRootSyncPrefab("uisample", "samplepanel")!;
        var image = panel.GetComponent<Engine.UI.Image>()!;
        Assert.Equal("rgba_box_empty", image.Sprite!.Name);
        Assert.Equal(new System.Numerics.Vector4(4, 4, 4, 4), image.Sprite.Border);
        Assert.Equal("rgba_box_empty", Assert.IsType<Texture2D>(mwload.addsync("uisample", "not there", false)).Name);
    }
}
