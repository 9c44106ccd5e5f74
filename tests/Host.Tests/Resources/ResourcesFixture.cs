using System.Text;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Resources;

/// <summary>
/// Fresh engine and host state with the application folder, the packaged folder and the persistent
/// data folder in a temporary directory, the log captured, and helpers to write content there.
/// </summary>
public abstract class ResourcesTestBase : IDisposable
{
    public const string Png4x2 = SampleBundles.Png4x2;

    protected readonly MemoryLogSink LogSink = new();
    protected readonly string Root = Path.Combine(Path.GetTempPath(), "hostres_" + Guid.NewGuid().ToString("N"));

    protected ResourcesTestBase()
    {
        Game.Reset();
        Directory.CreateDirectory(Root);
        Paths.DataPath = Path.Combine(Root, "app", "package");
        Paths.PersistentDataPath = Path.Combine(Root, "data");
        Settings.DataFolder = Path.Combine(Root, "settings");
        HostState.Reset();
        Directory.CreateDirectory(PackedDir);
        Directory.CreateDirectory(DownloadDir);
        Log.AddSink(LogSink);
    }

    public virtual void Dispose()
    {
        Log.RemoveSink(LogSink);
        foreach (var b in AssetBundle.GetAllLoadedAssetBundles()) b.Unload(true);
        try { Directory.Delete(Root, true); } catch (IOException) { }
    }

    protected static string PackedDir => pathtool.loadabpackpath;
    protected static string DownloadDir => pathtool.loadabrespath;

    /// <summary>A bundle file as the content build writes it: text assets "NAME_i.txt" and one picture "pic".</summary>
    protected static byte[] BundleBytes(string name, int texts = 1, bool picture = false) => SampleBundles.Bytes(name, texts, picture);

    /// <summary>Writes a bundle into a folder under its MD5 file name; returns the path.</summary>
    protected static string WriteBundle(string folder, string name, byte[] bytes)
    {
        string path = Path.Combine(folder, filetool.getfilenamemd5(name + ".dat"));
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    /// <summary>A manifest bundle listing (name, direct dependencies, complete dependencies), without ".dat".</summary>
    protected static void WriteManifest(string folder, string manifest, params (string name, string[] direct, string[] all)[] bundles)
    {
        var data = new ManifestData();
        foreach (var (n, d, a) in bundles)
            data.Bundles.Add(new ManifestBundle { Name = n + ".dat", Direct = d.Select(x => x + ".dat").ToList(), All = a.Select(x => x + ".dat").ToList() });
        WriteBundle(folder, manifest, BundleWriter.BuildManifestBundle(manifest + ".dat", data));
    }

    protected static void WriteVersion(string folder, int ver, string extra = "", string lua = "[]")
    {
        string json = $$"""{ "split": false, "canupdate": true, "lanstr": "cn-{{ver}}", "ver": {{ver}}, "lualist": {{lua}}, "reslist": [["res{{ver}}.dat"]] {{extra}} }""";
        File.WriteAllBytes(Path.Combine(folder, mwconfig.recordfile), filetool.onstringencry(json));
    }

    /// <summary>Steps frames until the condition holds (worker threads get a moment between frames).</summary>
    protected static void StepUntil(Func<bool> done, int maxFrames = 5000) => Frames.StepUntil(done, maxFrames);

    protected static void Step(int frames = 1)
    {
        for (int i = 0; i < frames; i++) Game.Step(1f / 60f);
    }

    /// <summary>A resource manager on its own object (not the service root).</summary>
    protected static ResManager NewResManager() => new SceneObject("res").AddComponent<ResManager>();

    /// <summary>Runs a frame task on a fresh object to its end.</summary>
    protected static void RunTask(System.Collections.IEnumerator routine, int maxFrames = 5000)
    {
        var task = new SceneObject("runner").AddComponent<TaskRunner>().StartTask(routine);
        StepUntil(() => !task.IsRunning, maxFrames);
    }

    protected int Count(string fragment) => LogSink.Lines.Count(l => l.Message.Contains(fragment));

    public sealed class TaskRunner : Behaviour;
}
