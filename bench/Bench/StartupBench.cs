using TestKit;
using System.Diagnostics;
using BenchmarkDotNet.Attributes;
using BenchmarkDotNet.Engines;

namespace Bench;

/// <summary>
/// Whole-process start-up, headless: from starting the App until the launch has started the Lua host and
/// the game's start-up script logs its first line ("startup.lauchgame, login 1"), against an empty console program started the
/// same way. The App runs as built (JIT) and as published (ReadyToRun); both are made once in the setup
/// into a temporary folder, from this repository's sources.
/// </summary>
[SimpleJob(RunStrategy.Monitoring, launchCount: 1, warmupCount: 1, iterationCount: 15)]
public class StartupBench
{
    private const string LuaStartedLine = "startup.lauchgame";
    private string _work = "";
    private string _empty = "", _jit = "", _r2r = "";


    private static void Dotnet(string args)
    {
        var psi = new ProcessStartInfo("dotnet", args) { RedirectStandardOutput = true, RedirectStandardError = true };
        using var p = Process.Start(psi)!;
        var err = p.StandardError.ReadToEndAsync();
        string output = p.StandardOutput.ReadToEnd();
        p.WaitForExit();
        if (p.ExitCode != 0) throw new InvalidOperationException($"dotnet {args} failed: {output} {err.Result}");
    }

    private void Prepare()
    {
        _work = Directory.CreateTempSubdirectory("startupbench").FullName;
        _empty = Path.Combine(_work, "empty", "EmptyApp");
        _jit = Path.Combine(_work, "jit", "App");
        _r2r = Path.Combine(_work, "r2r", "App");
    }

    // every case runs in a process of its own: each builds only what it starts
    [GlobalSetup(Target = nameof(Empty))]
    public void SetupEmpty()
    {
        Prepare();
        Dotnet($"build \"{RepoPaths.Root()}/bench/EmptyApp\" -c Release -o \"{_work}/empty\"");
    }

    [GlobalSetup(Target = nameof(AppJit))]
    public void SetupJit()
    {
        Prepare();
        Dotnet($"build \"{RepoPaths.Root()}/src/App\" -c Release -o \"{_work}/jit\"");
    }

    [GlobalSetup(Target = nameof(AppReadyToRun))]
    public void SetupReadyToRun()
    {
        Prepare();
        Dotnet($"publish \"{RepoPaths.Root()}/src/App\" -c Release -o \"{_work}/r2r\"");
    }

    [GlobalCleanup]
    public void Cleanup()
    {
        try { Directory.Delete(_work, true); } catch (IOException) { }
    }

    /// <summary>Starts the program and waits for a line of its output; the process is ended then.</summary>
    private static int RunUntil(string exe, string args, string line)
    {
        var psi = new ProcessStartInfo(exe, args) { RedirectStandardOutput = true, RedirectStandardError = true, RedirectStandardInput = true };
        psi.Environment.Remove("DISPLAY");
        psi.Environment.Remove("WAYLAND_DISPLAY");
        using var p = Process.Start(psi)!;
        p.ErrorDataReceived += (_, _) => { };
        p.BeginErrorReadLine();
        int lines = 0;
        string? s;
        while ((s = p.StandardOutput.ReadLine()) != null)
        {
            lines++;
            if (s.Contains(line, StringComparison.Ordinal)) break;
        }
        try { p.Kill(); } catch (InvalidOperationException) { }
        p.WaitForExit();
        if (s == null) throw new InvalidOperationException($"{exe} ended without printing '{line}'");
        return lines;
    }

    private string AppArgs => $"--headless --fixed-step --data \"{_work}/data\"";

    [Benchmark(Baseline = true, Description = "empty console program")]
    public int Empty() => RunUntil(_empty, "", "started");

    [Benchmark(Description = "App as built (JIT), to the Lua host started")]
    public int AppJit() => RunUntil(_jit, AppArgs, LuaStartedLine);

    [Benchmark(Description = "App published (ReadyToRun), to the Lua host started")]
    public int AppReadyToRun() => RunUntil(_r2r, AppArgs, LuaStartedLine);
}
