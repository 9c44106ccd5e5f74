using System.Diagnostics;
using System.Runtime.InteropServices;
using System.Text.Json.Nodes;

namespace App.Tests;

/// <summary>
/// App processes that write a save file and a setting every frame are killed (SIGKILL, or SIGTERM for a
/// clean quit) at random moments: afterwards every file holds an old or a new content, never a torn or
/// empty one, and the settings keep the last value written before the kill, less at most the time the
/// store waits to gather changes.
/// </summary>
public sealed class KillTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-kill-{Guid.NewGuid():N}");

    public void Dispose()
    {
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [DllImport("libc", SetLastError = true)]
    private static extern int kill(int pid, int sig);

    private const int SigTerm = 15;
    private const int Chunk = 8, Repeats = 8192;   // 64 KiB of one number, so a torn file shows

    [Fact]
    public void Saves_and_settings_survive_kills_whole()
    {
        if (!OperatingSystem.IsLinux()) return;
        string data = Path.Combine(_root, "data");
        string save = Path.Combine(data, "save.txt");
        string source = Path.Combine(_root, "src");
        Directory.CreateDirectory(Path.Combine(source, "lua", "zstart"));
        Directory.CreateDirectory(data);
        File.WriteAllText(Path.Combine(source, "version.json"), """{ "ver": 1, "split": false, "canupdate": false, "lanstr": "cn" }""");
        File.WriteAllText(Path.Combine(source, "lua", "zstart", "startup.lua"), $$"""
            startup = {}
            local n = tonumber(filetool.recordfilepath) or 0
            function startup.lauchgame()
              mwlogic.bclearlaunch = true
              luamgr.setupdateevent(function()
                n = n + 1
                filetool.writealltext("{{save.Replace('\\', '/')}}", string.rep(string.format("%0{{Chunk}}d", n), {{Repeats}}))
                filetool.recordfilepath = tostring(n)
                print("wrote " .. n)
              end)
            end
            return startup
            """);
        string package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(source, package);

        var random = new Random(8);
        for (int run = 0; run < 24; run++)
        {
            bool term = run % 2 == 1;
            var start = new ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--package", package, "--data", data })
                start.ArgumentList.Add(a);
            var written = new List<(long N, long At)>();
            var clock = Stopwatch.StartNew();
            using var app = Process.Start(start)!;
            app.OutputDataReceived += (_, e) =>
            {
                if (e.Data is { } line && line.StartsWith("wrote ", StringComparison.Ordinal) && long.TryParse(line.AsSpan(6), out long n))
                    lock (written) written.Add((n, clock.ElapsedMilliseconds));
            };
            var stderr = new System.Text.StringBuilder();
            app.ErrorDataReceived += (_, e) => { lock (stderr) stderr.AppendLine(e.Data); };
            app.BeginOutputReadLine();
            app.BeginErrorReadLine();
            bool writing = SpinWait.SpinUntil(() => { lock (written) return written.Count > 0; }, 60_000);
            Assert.True(writing || app.HasExited, "the game never wrote");
            Assert.True(writing, $"the game ended before writing: {stderr}");
            Thread.Sleep(random.Next(50, 700));
            long killedAt = clock.ElapsedMilliseconds;
            if (term) Assert.Equal(0, kill(app.Id, SigTerm));
            else app.Kill();
            Assert.True(app.WaitForExit(30_000), "the game did not end");
            app.WaitForExit();
            if (term) Assert.True(app.ExitCode == 0, $"SIGTERM: exit {app.ExitCode}: {stderr}");

            (long N, long At)[] lines;
            lock (written) lines = written.ToArray();
            long lastSeen = lines.Max(l => l.N);

            // The save: whole, one number throughout, at least the last one reported.
            string text = File.ReadAllText(save);
            Assert.Equal(Chunk * Repeats, text.Length);
            long saved = long.Parse(text.AsSpan(0, Chunk));
            Assert.Equal(string.Concat(Enumerable.Repeat(text[..Chunk], Repeats)), text);
            Assert.True(saved >= lastSeen, $"run {run}: the save holds {saved}, {lastSeen} was reported");

            // The settings: valid, and not older than what was written a coalescing window (and a
            // frame's worth of slack) before the kill; a clean quit keeps the very last value.
            var settings = JsonNode.Parse(File.ReadAllText(Path.Combine(data, "settings.json")))!;
            long kept = long.Parse((string)settings["exportcfgfile"]!);
            long floor = term ? lastSeen
                : lines.Where(l => l.At <= killedAt - Engine.Runtime.Settings.SaveInterval - 250).Select(l => l.N).DefaultIfEmpty(0).Max();
            Assert.True(kept >= floor, $"run {run} ({(term ? "SIGTERM" : "SIGKILL")}): settings keep {kept}, {floor} was written before");
            // A write cut by SIGKILL may leave its temporary file; a clean quit leaves none of its own.
            if (term) Assert.Empty(Directory.GetFiles(data, $"*.{app.Id}-*.tmp"));
        }
    }

    // A run without --data keeps to a scratch folder it removes at its end; a killed one cannot, and the
    // next start of the App clears what no live process owns.
    [Fact]
    public void A_killed_runs_scratch_folder_is_removed_at_the_next_start_and_live_ones_are_kept()
    {
        if (!OperatingSystem.IsLinux()) return;
        string temp = Path.Combine(_root, "tmp");
        Directory.CreateDirectory(temp);
        string package = TinyGame.Build(_root, TinyGame.StartsAndClearsTheLaunch);
        TestKit.GatheredProcess Start(params string[] args)
        {
            var start = TestKit.GatheredProcess.Dotnet(typeof(Program).Assembly.Location, ["--headless", "--package", package, .. args]);
            start.Environment["TMPDIR"] = temp;
            return TestKit.GatheredProcess.Start(start);
        }

        string killed;
        using (var run = Start("--record", Path.Combine(_root, "run.rec")))
        {
            Assert.True(SpinWait.SpinUntil(() => run.Process.HasExited || Directory.GetDirectories(temp, "gamehost-run-*").Length > 0, 60_000));
            Assert.False(run.Process.HasExited, run.Output);
            killed = Assert.Single(Directory.GetDirectories(temp, "gamehost-run-*"));
            Assert.StartsWith($"gamehost-run-{run.Process.Id}-", Path.GetFileName(killed));
            run.Process.Kill();
            run.Process.WaitForExit();
        }
        Assert.True(Directory.Exists(killed), "the kill left nothing to sweep");

        string live = Directory.CreateDirectory(Path.Combine(temp, $"gamehost-test-{Environment.ProcessId}-live01")).FullName;
        string gone = Directory.CreateDirectory(Path.Combine(temp, "gamehost-watch-999999999-gone01")).FullName;
        File.WriteAllText(Path.Combine(gone, "settings.json"), "{}");
        string other = Directory.CreateDirectory(Path.Combine(temp, "gamehost-999999999")).FullName;
        string notOurs = Directory.CreateDirectory(Path.Combine(temp, "gamehost-cache-999999999-x")).FullName;

        using (var next = Start("--frames", "2", "--data", Path.Combine(_root, "data")))
            Assert.True(next.WaitForExit(60_000) == 0, next.Output);
        Assert.False(Directory.Exists(killed), "the killed run's scratch folder is still there");
        Assert.False(Directory.Exists(gone), "a scratch folder of a process that is gone is still there");
        Assert.True(Directory.Exists(live), "the scratch folder of a live process was removed");
        Assert.True(Directory.Exists(other) && Directory.Exists(notOurs), "a folder of another naming was removed");
    }
}
