using System.Diagnostics;
using System.Text;

namespace TestKit;

/// <summary>A process of a test (the App, a tool, a shell command) whose standard output and error are gathered as it runs.</summary>
public sealed class GatheredProcess : IDisposable
{
    private readonly StringBuilder _output = new();

    public Process Process { get; }

    private GatheredProcess(ProcessStartInfo start)
    {
        start.RedirectStandardOutput = true;
        start.RedirectStandardError = true;
        Process = Process.Start(start)!;
        DataReceivedEventHandler take = (_, e) => { lock (_output) _output.AppendLine(e.Data); };
        Process.OutputDataReceived += take;
        Process.ErrorDataReceived += take;
        Process.BeginOutputReadLine();
        Process.BeginErrorReadLine();
    }

    /// <summary>Starts <paramref name="start"/> (its output redirected here).</summary>
    public static GatheredProcess Start(ProcessStartInfo start) => new(start);

    /// <summary>What a .NET program (<paramref name="dll"/>, e.g. the App's) is started with: the test's own dotnet host and the arguments.</summary>
    public static ProcessStartInfo Dotnet(string dll, params string[] args)
    {
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet");
        start.ArgumentList.Add(dll);
        foreach (var a in args) start.ArgumentList.Add(a);
        return start;
    }

    /// <summary>Everything it has printed so far, both streams in the order they came.</summary>
    public string Output
    {
        get { lock (_output) return _output.ToString(); }
    }

    /// <summary>Waits for the end (killing it after <paramref name="milliseconds"/>); its exit code.</summary>
    public int WaitForExit(int milliseconds)
    {
        if (!Process.WaitForExit(milliseconds)) Process.Kill(entireProcessTree: true);
        Process.WaitForExit();   // the output's last lines too
        return Process.ExitCode;
    }

    public override string ToString() => Output;

    private const int SigTerm = 15;

    [System.Runtime.InteropServices.DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int signal);

    /// <summary>
    /// Ends it if it still runs: asked first with SIGTERM, as a user's Ctrl+C would, so that it clears up what
    /// it made (the App's scratch folders of a --watch, --test or --record run), then killed.
    /// </summary>
    public void Dispose()
    {
        try
        {
            if (!Process.HasExited && !OperatingSystem.IsWindows() && kill(Process.Id, SigTerm) == 0) Process.WaitForExit(10_000);
            if (!Process.HasExited) Process.Kill(entireProcessTree: true);
            Process.WaitForExit();
        }
        catch (InvalidOperationException) { }
        Process.Dispose();
    }
}
