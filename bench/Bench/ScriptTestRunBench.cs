using TestKit;
using BenchmarkDotNet.Attributes;
using Engine.Runtime;

namespace Bench;

/// <summary>
/// The script test runner on the sample game: a module of 100 tests, each waiting 60 frames (6,000
/// frames in all, plus the start), against the baseline of the game itself stepped headless for the same
/// 6,000 frames without the runner. Frames per second of wall time = 6,000 / the time of one run.
/// </summary>
public class ScriptTestRunBench
{
    private const int Tests = 100;
    private const int FramesPerTest = 60;
    private string _root = "";
    private string _package = "";
    private string _module = "";

    [GlobalSetup]
    public void Setup()
    {
        _root = Path.Combine(Path.GetTempPath(), $"bench-scripttests-{Guid.NewGuid():N}");
        _package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(Path.Combine(RepoPaths.Root(), "content"), _package);
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < Tests; i++)
            sb.Append("function test_").Append(i).Append("() testtool.frames(").Append(FramesPerTest).Append(") end\n");
        _module = Path.Combine(_root, "wait_test.lua");
        File.WriteAllText(_module, sb.ToString());
        // A run that stopped early would look fast: both must end well before they are measured.
        if (GameAlone() != 0 || ScriptTests() != 0) throw new InvalidOperationException("a benchmark run failed");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Benchmark(Baseline = true, Description = "the game alone, 6,000 frames")]
    public int GameAlone() => Quiet(() =>
    {
        Time.TargetFrameRate = -1; // no pacing: as fast as the frames go
        return App.Program.Main(["--headless", "--fixed-step", "--frames", (Tests * FramesPerTest).ToString(),
            "--package", _package, "--data", Path.Combine(_root, "data")]);
    });

    [Benchmark(Description = "100 tests of 60 frames")]
    public int ScriptTests() =>
        Quiet(() => App.Program.Main(["--test", _module, "--package", _package, "--data", Path.Combine(_root, "data")]));

    private static int Quiet(Func<int> run)
    {
        var previous = Console.Out;
        Console.SetOut(TextWriter.Null);
        try
        {
            Game.Reset();
            return run();
        }
        finally
        {
            Console.SetOut(previous);
        }
    }

}
