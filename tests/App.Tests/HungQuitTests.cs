using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// A real App process hung in a script is sent SIGTERM: a script the time limit can stop is stopped and
/// the game quits cleanly (exit code 0); one no stop reaches (a hook of its own, under the development
/// libraries) is left behind after the grace, the settings and the recording saved from the signal's side
/// (exit code 3). Either way what the script had set is in the settings file, and the recording of the run
/// (--record) holds every frame up to the hang: whole after a clean quit, cut off after a forced one.
/// </summary>
public sealed class HungQuitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-hung-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SigTerm = 15;

    [Theory]
    [InlineData("a loop the time limit stops", "", "while true do end", 0)]
    [InlineData("a loop under a hook of the script's own", "--lua-dev-libs", "debug.sethook(function() end, '', 1000000) while true do end", 3)]
    public void A_hung_game_ends_on_SIGTERM_with_its_settings_saved(string name, string extra, string hang, int exitCode)
    {
        if (!OperatingSystem.IsLinux()) return;
        _ = name;
        string package = TinyGame.Build(_root, $$"""
            startup = {}
            function startup.lauchgame()
              mwlogic.bclearlaunch = true
              local frames = 0
              luamgr.setupdateevent(function()
                frames = frames + 1
                if frames < 5 then return end
                filetool.recordfilepath = "set before the hang"
                print("hanging")
                {{hang}}
              end)
            end
            return startup
            """);
        string data = Path.Combine(_root, "data");
        var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
        {
            RedirectStandardOutput = true,
            RedirectStandardError = true,
        };
        string recording = Path.Combine(_root, "run.rec");
        var args = new List<string> { typeof(Program).Assembly.Location, "--headless", "--package", package, "--data", data, "--lua-time-limit", "600", "--record", recording };
        if (extra.Length > 0) args.Add(extra);
        foreach (var a in args) start.ArgumentList.Add(a);
        using var app = Process.Start(start)!;
        var hanging = new ManualResetEventSlim();
        var stderr = new System.Text.StringBuilder();
        app.OutputDataReceived += (_, e) => { if (e.Data == "hanging") hanging.Set(); };
        app.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
        app.BeginOutputReadLine();
        app.BeginErrorReadLine();
        try
        {
            Assert.True(hanging.Wait(60_000), $"the game never hung: {stderr}");
            Thread.Sleep(200);
            Assert.False(app.HasExited);
            Assert.Equal(0, kill(app.Id, SigTerm));
            Assert.True(app.WaitForExit(30_000), "the game did not end after SIGTERM");
            app.WaitForExit();
            Assert.True(app.ExitCode == exitCode, $"exit {app.ExitCode}: {stderr}");
            if (exitCode == 3) Assert.Contains("did not quit within", stderr.ToString());
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
            Assert.Equal("set before the hang", (string?)settings["exportcfgfile"]);
            // The hang comes before the recording's first second is written out by itself.
            var run = App.Replay.InputRecording.Load(recording);
            Assert.Equal(exitCode == 3, run.CutOff);
            Assert.True(run.FrameCount >= 5, $"the recording holds {run.FrameCount} frames");
        }
        finally
        {
            if (!app.HasExited) app.Kill();
        }
    }
}
