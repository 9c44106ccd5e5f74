using System.Diagnostics;
using App.Watch;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// One save of a Lua file of the sample game, until the game's scripts have started again on it. With
/// `App --watch`: the file watcher's event, the quiet time, the incremental build in the App's process and
/// the reload, the game stepped frame by frame as the App steps it. The baseline is the loop a team had
/// without it: the content build run as a tool, then the App started again on its output until the
/// scripts run (a fixed-step headless start, the quickest there is).
/// </summary>
[SimpleJob(launchCount: 1, warmupCount: 2, iterationCount: 10, invocationCount: 1)]
public class WatchReloadBench
{
    private string _root = "", _content = "", _package = "", _lua = "";
    private DevLoop? _loop;
    private int _edits;

    [GlobalSetup]
    public void Setup()
    {
        _root = Directory.CreateTempSubdirectory("bench-watch-").FullName;
        _content = Path.Combine(_root, "content");
        Copy(Path.Combine(RepoPaths.Root(), "content"), _content);
        _lua = Path.Combine(_content, "lua", "zstart", "startup.lua");
        _package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(_content, _package);

        HeadlessEngine.Start();
        Paths.PersistentDataPath = Path.Combine(_root, "data");
        Log.ClearSinks();
        _loop = DevLoop.Start(_content, () => Host.HostStartup.Start());
        StepUntilStarted(Host.LuaManager.StartedStates);
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        _loop?.Dispose();
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static void Copy(string from, string to)
    {
        Directory.CreateDirectory(to);
        foreach (var f in Directory.GetFiles(from)) File.Copy(f, Path.Combine(to, Path.GetFileName(f)));
        foreach (var d in Directory.GetDirectories(from)) Copy(d, Path.Combine(to, Path.GetFileName(d)));
    }

    /// <summary>A change the build sees: a comment that differs from the last one.</summary>
    private void Edit()
    {
        string text = File.ReadAllText(_lua);
        int mark = text.IndexOf("\n-- edit ", StringComparison.Ordinal);
        if (mark >= 0) text = text[..mark];
        File.WriteAllText(_lua, text + "\n-- edit " + ++_edits + "\n");
    }

    private static void StepUntilStarted(int before)
    {
        var clock = Stopwatch.StartNew();
        while (Host.LuaManager.StartedStates == before)
        {
            if (clock.Elapsed > TimeSpan.FromSeconds(60)) throw new TimeoutException("the game did not start again");
            Game.Step(1f / 60);
            Thread.Sleep(1);
        }
    }

    [Benchmark(Baseline = true, Description = "content build tool, then the App started again")]
    public void BuildToolAndRestart()
    {
        Edit();
        Run(typeof(ContentBuild.Builder).Assembly.Location, "--source", _content, "--out", _package);
        Run(typeof(App.Program).Assembly.Location, "--headless", "--fixed-step", "--frames", "12", "--package", _package,
            "--data", Path.Combine(_root, "data-restart"));
    }

    [Benchmark(Description = "--watch: save, rebuild, reload")]
    public void WatchReload()
    {
        int before = Host.LuaManager.StartedStates;
        Edit();
        StepUntilStarted(before);
    }

    private static void Run(string dll, params string[] args)
    {
        using var p = GatheredProcess.Start(GatheredProcess.Dotnet(dll, args));
        if (p.WaitForExit(120_000) != 0) throw new InvalidOperationException($"{Path.GetFileName(dll)} failed: {p.Output}");
    }
}
