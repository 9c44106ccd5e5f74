using System.Diagnostics;
using App.Watch;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Lua;
using Xunit.Abstractions;

namespace App.Tests;

/// <summary>
/// The development loop on a content folder of the test's own, the game running headless in this process
/// with its real file watching and content build: a saved change shows in the running game, a broken save
/// brings the error up on the screen while the last good build runs on, and a fix clears it.
/// </summary>
public sealed class WatchTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-watch-").FullName;
    private readonly ITestOutputHelper _output;
    private readonly ScriptedInput _input = new();
    private DevLoop? _loop;

    public WatchTests(ITestOutputHelper output)
    {
        _output = output;
        Game.Reset();
        Game.InputSource = _input;
        RenderBackend.Current = new HeadlessBackend();
        Paths.PersistentDataPath = Path.Combine(_root, "data");
    }

    public void Dispose()
    {
        _loop?.Dispose();
        LuaState.Current?.Dispose();
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Content => Path.Combine(_root, "game");
    private string StartupFile => Path.Combine(Content, "lua", "zstart", "startup.lua");
    private string ScreenFile => Path.Combine(Content, "bundles", "ui", "screen.prefab");

    /// <summary>A game whose version is a script value and whose screen shows a label from a template; its update counts frames.</summary>
    private static string Startup(string version, string onStart = "") => $$"""
        startup = { version = {{version}}, frames = 0 }
        function startup.fail() local t = nil; return t.field end
        function startup.lauchgame()
          mwlogic.bclearlaunch = true
          luamgr.setupdateevent(function() startup.frames = startup.frames + 1 end)
          resmgr.loadsyncassetbundle({ "ui" })
          local safe = znode.findabsolute_check("[uiroot]/uicanvas/safe")
          znode.addsync_check(safe, nil, "ui", "screen", false)
          {{onStart}}
        end
        return startup
        """;

    private static string Screen(string label) => $$"""
        { "name": "screen", "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "children": [ { "name": "label", "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [600, 80] },
                          "components": [ { "type": "Text", "content": "{{label}}", "fontSize": 40, "alignment": "MiddleCenter" } ] } ] }
        """;

    private void WriteGame(string startup)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(StartupFile)!);
        Directory.CreateDirectory(Path.GetDirectoryName(ScreenFile)!);
        File.WriteAllText(Path.Combine(Content, "version.json"), """{ "ver": 1 }""");
        File.WriteAllText(StartupFile, startup);
        File.WriteAllText(ScreenFile, Screen("v1"));
    }

    private static object? Script(string path) => LuaState.Current is { IsClosed: false } s ? s.GetPath(path) : null;

    private static string? Label() =>
        SceneObject.Find("screen")?.Transform.Find("label")?.SceneObject.GetComponent<Text>()?.Content;

    /// <summary>Steps frames (with the real time a frame takes) until <paramref name="done"/>; the wall time it took.</summary>
    private TimeSpan StepUntil(Func<bool> done, string what)
    {
        var clock = Stopwatch.StartNew();
        // Generous: the machine may be busy with other builds; how fast it really is the output says.
        while (!done())
        {
            Assert.True(clock.Elapsed < TimeSpan.FromSeconds(60), $"{what}: not within 60 s; overlay: {_loop?.Overlay.ShownText}");
            Game.Step(1f / 60);
            Thread.Sleep(5);
        }
        return clock.Elapsed;
    }

    private void StepFrames(int n)
    {
        for (int i = 0; i < n; i++) Game.Step(1f / 60);
    }

    /// <summary>The frame as the CPU draws it: is the overlay's red header band at the top right?</summary>
    private bool HeaderBandInTheFrame()
    {
        string shot = Path.Combine(_root, $"shot-{Guid.NewGuid():N}.png");
        Assert.True(RenderBackend.Current.SaveScreenshot(shot));
        var tex = Texture2D.Decode(File.ReadAllBytes(shot), out string? error)!;
        Assert.Null(error);
        int x = tex.Width - 20, y = 20, i = (y * tex.Width + x) * 4;
        var header = (Engine.Color32)ErrorOverlay.Header;
        return Math.Abs(tex.Pixels[i] - header.R) < 12 && Math.Abs(tex.Pixels[i + 1] - header.G) < 12 && Math.Abs(tex.Pixels[i + 2] - header.B) < 12;
    }

    [Fact]
    public void A_save_reloads_the_game_a_broken_one_shows_its_error_over_the_running_game_and_a_fix_clears_it()
    {
        WriteGame(Startup("1"));
        _loop = DevLoop.Start(Content, () => Host.HostStartup.Start());
        StepUntil(() => Script("startup.version") is 1L && Label() == "v1", "the first build running");
        Assert.False(_loop.Overlay.IsShowing);

        // A script and a template saved together: rebuilt, reloaded, both seen.
        File.WriteAllText(StartupFile, Startup("2"));
        File.WriteAllText(ScreenFile, Screen("v2"));
        var took = StepUntil(() => Script("startup.version") is 2L && Label() == "v2", "the saved change in the game");
        _output.WriteLine($"save to new behaviour: {took.TotalMilliseconds:0} ms");
        Assert.InRange(_loop.Reloads, 1, 2);   // two, should a busy machine split the saves
        int reloads = _loop.Reloads;

        // A syntax error: the build refuses it and says where; the old game runs on under the overlay.
        File.WriteAllText(StartupFile, "startup = { version = 4 }\nlocal x = 1\nlocal = 2\nreturn startup\n");
        StepUntil(() => _loop.Overlay.IsShowing, "the build error on the screen");
        string shown = _loop.Overlay.ShownText;
        Assert.Contains(ErrorOverlay.BuildTitle, shown);
        Assert.Contains("lua/zstart/startup.lua:3: <name> expected near '='", shown);
        Assert.True(HeaderBandInTheFrame(), "the overlay is not drawn in the frame");
        long frames = (long)Script("startup.frames")!;
        StepFrames(10);
        Assert.Equal(2L, Script("startup.version"));
        Assert.Equal(frames + 10, (long)Script("startup.frames")!);
        Assert.Equal("v2", Label());
        Assert.Equal(reloads, _loop.Reloads);

        // The fix: rebuilt, reloaded, the overlay gone.
        File.WriteAllText(StartupFile, Startup("3"));
        StepUntil(() => Script("startup.version") is 3L, "the fixed game");
        StepFrames(2);
        Assert.False(_loop.Overlay.IsShowing);
        Assert.False(HeaderBandInTheFrame(), "the overlay is still drawn");
        Assert.Equal(reloads + 1, _loop.Reloads);
    }

    [Fact]
    public void A_script_error_shows_with_its_source_file_line_and_traceback_until_dismissed_or_the_next_reload()
    {
        WriteGame(Startup("1", "startup.fail()"));
        _loop = DevLoop.Start(Content, () => Host.HostStartup.Start());
        StepUntil(() => _loop.Overlay.IsShowing, "the script error on the screen");
        string shown = _loop.Overlay.ShownText;
        Assert.Contains(ErrorOverlay.ScriptTitle, shown);
        int line = File.ReadAllLines(StartupFile).ToList().FindIndex(l => l.Contains("t.field")) + 1;
        // The chunk name stays "zstart/startup"; the screen names the file.
        Assert.Contains($"lua/zstart/startup.lua:{line}: attempt to index a nil value (local 't')", shown);
        Assert.Contains("stack traceback:", shown);
        Assert.Contains($"lua/zstart/startup.lua:{line}: in ", shown);
        Assert.DoesNotContain("zstart/startup:", shown.Replace("lua/zstart/startup.lua", ""));

        _input.KeyTap(ErrorOverlay.DismissKey);
        StepFrames(2);
        Assert.False(_loop.Overlay.IsShowing);
        // The same error again (a callback failing every frame) keeps it hidden...
        Assert.False(LuaState.Current!.DoString("startup.fail()", "=console"));
        StepFrames(1);
        Assert.False(_loop.Overlay.IsShowing);

        // ...a new one brings it back; the next reload, once the scripts start without one, clears it.
        Assert.True(LuaState.Current!.DoString("error('again')", "=console") == false);
        StepFrames(1);
        Assert.True(_loop.Overlay.IsShowing);
        File.WriteAllText(StartupFile, Startup("2"));
        StepUntil(() => Script("startup.version") is 2L, "the fixed game");
        StepFrames(2);
        Assert.False(_loop.Overlay.IsShowing);
    }

    [Fact]
    public void A_first_build_that_fails_shows_its_error_and_the_game_starts_with_the_first_that_builds()
    {
        WriteGame(Startup("1"));
        File.WriteAllText(ScreenFile, "{ not json");
        _loop = DevLoop.Start(Content, () => Host.HostStartup.Start());
        StepFrames(2);
        Assert.True(_loop.Overlay.IsShowing);
        Assert.Contains("bundles/ui/screen.prefab", _loop.Overlay.ShownText);
        Assert.Null(LuaState.Current);

        File.WriteAllText(ScreenFile, Screen("fixed"));
        StepUntil(() => Label() == "fixed", "the game after the fix");
        Assert.False(_loop.Overlay.IsShowing);
        Assert.Equal(0, _loop.Reloads);
    }

    [Fact]
    public void A_save_that_changes_no_output_does_not_reload()
    {
        WriteGame(Startup("1"));
        _loop = DevLoop.Start(Content, () => Host.HostStartup.Start());
        StepUntil(() => Script("startup.version") is 1L, "the first build running");
        File.WriteAllText(Path.Combine(Content, "notes.md"), "not content");   // a file the build skips
        File.SetLastWriteTimeUtc(StartupFile, DateTime.UtcNow);                // touched, not changed
        int builds = _loop.Builds;
        StepUntil(() => _loop.Builds > builds, "the rebuild");
        Assert.Equal(0, _loop.Reloads);
    }

    [Fact]
    public void The_App_with_watch_runs_a_content_folder_and_reloads_it_on_a_save()
    {
        WriteGame(Startup("1", "print('running version ' .. startup.version)"));
        using var app = GatheredProcess.Start(GatheredProcess.Dotnet(typeof(Program).Assembly.Location, "--watch", Content, "--headless"));
        string Said() => app.Output;
        Assert.True(SpinWait.SpinUntil(() => Said().Contains("running version 1") || app.Process.HasExited, 60_000), Said());
        File.WriteAllText(StartupFile, Startup("2", "print('running version ' .. startup.version)"));
        Assert.True(SpinWait.SpinUntil(() => Said().Contains("running version 2") || app.Process.HasExited, 60_000), Said());
        Assert.Contains("watch: rebuilt allzclua_zstart.dat", Said());
        // A broken save is refused with the file and line; the game runs on.
        File.WriteAllText(StartupFile, "local = 1\n");
        Assert.True(SpinWait.SpinUntil(() => Said().Contains("the last good build keeps running") || app.Process.HasExited, 60_000), Said());
        Assert.Contains("lua/zstart/startup.lua:1:", Said());
        Assert.False(app.Process.HasExited, Said());
    }
}
