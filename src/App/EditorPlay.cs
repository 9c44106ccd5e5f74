using System.Diagnostics;

namespace App;

/// <summary>
/// The level editor's play-tests: a second App, on the same packaged game as the editor's run (its --package
/// or the built-in sample), started on the exported map file with a data folder of its own. A new play-test
/// ends the one this editor started before.
/// </summary>
public static class EditorPlay
{
    /// <summary>Options the play-test App is given after its own (a test runs it headless for some frames).</summary>
    public static IReadOnlyList<string> ExtraArguments { get; set; } = [];

    /// <summary>The play-test App started last, while the editor runs.</summary>
    public static Process? Last { get; private set; }

    /// <summary>The command line of a play-test: the program and its arguments.</summary>
    public static (string Program, List<string> Arguments) Command(AppOptions options, string mapFile, string dataFolder)
    {
        var args = new List<string>();
        string program = OwnProgram(args);
        args.AddRange(["--play-map", mapFile, "--data", dataFolder]);
        if (options.PackageDir != null) args.AddRange(["--package", options.PackageDir]);
        args.AddRange(ExtraArguments);
        return (program, args);
    }

    /// <summary>
    /// This App as a program to start: its own executable beside its assembly, or the .NET host running its
    /// assembly (a run through "dotnet App.dll", or one inside a test host).
    /// </summary>
    private static string OwnProgram(List<string> args)
    {
        string dll = typeof(EditorPlay).Assembly.Location;
        string apphost = Path.Combine(Path.GetDirectoryName(dll) ?? "", OperatingSystem.IsWindows() ? "App.exe" : "App");
        if (File.Exists(apphost)) return apphost;
        args.Add(dll);
        string? process = Environment.ProcessPath;
        if (process != null && Path.GetFileNameWithoutExtension(process).Equals("dotnet", StringComparison.OrdinalIgnoreCase)) return process;
        return Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") is { Length: > 0 } host ? host : "dotnet";
    }

    /// <summary>Starts the play-test; null when it started, else why it did not.</summary>
    public static string? Launch(AppOptions options, string mapFile, string dataFolder)
    {
        Stop();
        var (program, args) = Command(options, mapFile, dataFolder);
        var info = new ProcessStartInfo(program) { UseShellExecute = false };
        foreach (var a in args) info.ArgumentList.Add(a);
        try
        {
            Last = Process.Start(info);
            return Last == null ? "the game did not start" : null;
        }
        catch (Exception e) when (e is System.ComponentModel.Win32Exception or InvalidOperationException or IOException)
        {
            return e.Message;
        }
    }

    /// <summary>Ends the play-test this editor started, if it still runs.</summary>
    public static void Stop()
    {
        var last = Last;
        Last = null;
        if (last == null) return;
        try
        {
            if (!last.HasExited)
            {
                last.Kill(entireProcessTree: true);
                last.WaitForExit(3000);
            }
        }
        catch (InvalidOperationException) { }
        last.Dispose();
    }
}
