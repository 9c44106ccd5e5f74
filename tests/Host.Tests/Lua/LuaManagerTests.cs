/*
 * Drives LuaManager through a fake host and checks what scripts see of module loading, start-up,
 * frame callbacks, relaunches and maintenance. A test usually gives LuaHostFixture a start script,
 * calls StartLua, steps frames, and then reads the script's globals back with host.Global.
 * Callbacks do nothing but change such globals, so a null global means that the callback did not
 * run. The script has to be set before StartLua, because StartLua runs the entry module and then
 * calls startup.lauchgame, where the callbacks are registered. Lua integers come back as long,
 * hence expected values such as 3L.
 */
using System.Numerics;
using Engine.Runtime;
using Host.Lua;

namespace Host.Tests.Lua;

public class LuaManagerTests
{
    /// <summary>
    /// The counters start as nil and become numbers on the first call, so a test can tell "not
    /// called" (null) from a count. Nothing is registered until startup.lauchgame runs. No touch
    /// callback is set here; a test that needs one appends it.
    /// </summary>
    private const string CountingStartup = """
        startup = {}
        function startup.lauchgame()
          started = (started or 0) + 1
          luamgr.setupdateevent(function(ms) lastms = ms updates = (updates or 0) + 1 end)
          luamgr.setcoroutineevent(function() ticks = (ticks or 0) + 1 end)
          luamgr.setescapeevent(function() escapes = (escapes or 0) + 1 end)
          luamgr.setlateevent(function() lates = (lates or 0) + 1 end)
          luamgr.setadaptevent(function() adapts = (adapts or 0) + 1 end)
          luamgr.setfocusevent(function(f) focus = f end)
          luamgr.setpauseevent(function(p) paused = p end)
          luamgr.setquitevent(function() quit = true end)
        end
        """;

    /// <summary>
    /// The first name part picks the bundle, and dots turn into slashes below Assets/allzclua. A
    /// plain name gets the extension .bytes. A last part of "txt" is taken as the extension
    /// instead, so ui.notes.txt asks for ui/notes.txt and is rewritten to ui/notes.
    /// </summary>
    [Theory]
    [InlineData("zstart.startup", "allzclua_zstart", "Assets/allzclua/zstart/startup.bytes", "zstart/startup")]
    [InlineData("ui.main.panel", "allzclua_ui", "Assets/allzclua/ui/main/panel.bytes", "ui/main/panel")]
    [InlineData("ui.notes.txt", "allzclua_ui", "Assets/allzclua/ui/notes.txt", "ui/notes")]
    public void Module_names_map_to_bundle_assets(string module, string bundle, string asset, string rewritten)
    {
        using var host = new LuaHostFixture();
        host.Files[(bundle, asset)] = "return 1";
        string name = module;
        // The name goes in by reference because the loader rewrites it for its caller, as the
        // check on the rewritten name shows.
        var bytes = host.Mgr.LoadLuaModule(ref name);
        Assert.NotNull(bytes);
        Assert.Equal(rewritten, name);
        // Assert.Single also proves that the loader found the asset with one request and probed no
        // other bundle or path.
        Assert.Equal((bundle, asset), Assert.Single(host.AssetRequests));
    }

    [Theory]
    [InlineData("single", "single", false)]          // no "/" after rewriting: no bundle is asked
    [InlineData("ui.missing", "ui/missing", true)]
    public void A_module_that_is_not_found_is_logged_and_returns_nothing(string module, string rewritten, bool asksBundle)
    {
        using var host = new LuaHostFixture();
        string name = module;
        Assert.Null(host.Mgr.LoadLuaModule(ref name));
        Assert.Equal(asksBundle, host.AssetRequests.Count > 0);
        // The message carries the rewritten name, with slashes, and not the dotted one that the
        // script asked for.
        Assert.True(host.LogSink.Contains("文件加载失败, " + rewritten, LogLevel.Error));
    }

    [Fact]
    public void StartLua_loads_the_listed_bundles_runs_the_entry_module_and_calls_the_start_function()
    {
        using var host = new LuaHostFixture();
        mwversion.lualistjson = LuaHostFixture.LuaList("allzclua_zstart", "allzclua_ui");
        // The require runs before the rest of the entry module, so helper_loaded shows that
        // modules from a second listed bundle can be loaded while the entry module is still
        // running.
        host.SetStartup("require 'ui.helper'\n" + CountingStartup);
        host.AddModule("ui.helper", "helper_loaded = true");
        host.Mgr.StartLua();

        // Both bundles must arrive in a single request and in the order of the list.
        Assert.Equal(new[] { "allzclua_zstart", "allzclua_ui" }, Assert.Single(host.BundleRequests));
        Assert.NotNull(host.Mgr.m_luaEnv);
        Assert.Equal(1L, host.Global("started"));
        Assert.Equal(true, host.Global("helper_loaded"));
        Assert.NotNull(host.Mgr.m_luaMoreTab);
        Assert.Equal(LuaManager.MAX_FINGER, host.Mgr.m_luaListTab.Count);
        Assert.Equal(LuaManager.MAX_FINGER, host.Mgr.m_luaMoreTab!.Length);
        Assert.Same(host.Mgr.m_luaEnv, LuaState.Current);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level == LogLevel.Error);
    }

    [Fact]
    public void A_missing_start_function_or_entry_module_does_not_stop_the_host()
    {
        using var host = new LuaHostFixture();
        // lauchgame exists but is a number. The host has to skip it without an error, since the
        // check below allows no error line.
        host.SetStartup("startup = { lauchgame = 5 }");
        host.Mgr.StartLua();
        Assert.NotNull(host.Mgr.m_luaEnv);
        Assert.DoesNotContain(host.LogSink.Lines, l => l.Level == LogLevel.Error);

        using var empty = new LuaHostFixture();
        empty.Mgr.StartLua();   // no entry module at all: logged, the state still runs
        Assert.NotNull(empty.Mgr.m_luaEnv);
        // Two errors are expected for one missing module: the loader reports the rewritten path,
        // then require reports the dotted name.
        Assert.True(empty.LogSink.Contains("文件加载失败, zstart/startup", LogLevel.Error));
        Assert.True(empty.LogSink.Contains("module 'zstart.startup' not found", LogLevel.Error));
        // No callback was registered, so this frame only has to pass without throwing.
        empty.Step();
    }

    /// <summary>
    /// Seconds are multiplied by 1000, cut to a whole number and capped: 0.0167 gives 16.7 and so
    /// 16, while 2.5 gives 2500 and so 1000. Exactly one second sits on the cap, and a zero frame
    /// stays 0.
    /// </summary>
    [Theory]
    [InlineData(2.5f, 1000)]
    [InlineData(0.0167f, 16)]
    [InlineData(1f, 1000)]
    [InlineData(0f, 0)]
    public void The_update_callback_gets_the_frame_time_in_milliseconds_capped_at_1000(float dt, int expected)
    {
        using var host = new LuaHostFixture();
        host.SetStartup(CountingStartup);
        host.Mgr.StartLua();
        host.Step(dt);
        Assert.Equal((long)expected, host.Global("lastms"));
        Assert.Equal(expected, host.Mgr._deltaMillisecond);
    }

    [Fact]
    public void Without_a_Lua_state_only_focus_pause_and_quit_reach_their_callbacks()
    {
        using var host = new LuaHostFixture();
        using var other = LuaState.Create(); // callbacks from a state the host does not own
        // rec returns a closure that appends its name to calls, so one list records both which
        // callbacks ran and in what order.
        other.DoString("calls = {} function rec(name) return function(...) calls[#calls + 1] = name end end");
        LuaFunction Rec(string name) => (LuaFunction)other.LoadString("return rec('" + name + "')", "=r")!.Invoke()![0]!;
        var m = host.Mgr;
        m.updateEvent = Rec("update");
        m.onefingerEvent = Rec("one");
        m.morefingerEvent = Rec("more");
        m.escapeEvent = Rec("escape");
        m.focusEvent = Rec("focus");
        m.pauseEvent = Rec("pause");
        m.quitEvent = Rec("quit");

        // Escape and a touch are present in each of the three frames, so the escape and finger
        // callbacks would have a reason to run. Their absence from the list then comes from the
        // missing state and not from missing input.
        host.Input.Next = s => { s.Keys[(int)Key.Escape] = true; s.AddTouch(new Touch { FingerId = 1, Position = new Vector2(5, 5) }); };
        host.Steps(3);
        Game.SetPaused(true);
        m.OnApplicationFocus(false);
        Game.Quit();

        // Pausing gives "focus,pause", the direct focus call gives the second "focus", and
        // quitting gives "quit". The three stepped frames add nothing.
        Assert.Equal("focus,pause,focus,quit", other.LoadString("return table.concat(calls, ',')", "=c")!.Invoke()![0]);
    }

    [Fact]
    public void Registering_a_callback_again_keeps_only_the_second_and_releases_the_first()
    {
        using var host = new LuaHostFixture();
        // Both registrations happen inside the start function, before any frame, so the first
        // callback must not run even once.
        host.SetStartup("""
            startup = { lauchgame = function()
              luamgr.setupdateevent(function() first = (first or 0) + 1 end)
              luamgr.setupdateevent(function() second = (second or 0) + 1 end)
            end }
            """);
        host.Mgr.StartLua();
        host.Steps(2);
        Assert.Null(host.Global("first"));
        Assert.Equal(2L, host.Global("second"));

        // Passing nil clears the slot: the field becomes null and the next frame leaves second at
        // 2.
        host.Mgr.m_luaEnv!.DoString("luamgr.setupdateevent(nil)");
        Assert.Null(host.Mgr.updateEvent);
        host.Step();
        Assert.Equal(2L, host.Global("second"));
    }

    /// <summary>
    /// The second value is the text that the log uses for the callback. The finger callbacks belong
    /// here because they too are called each frame, even with no touch down.
    /// </summary>
    [Theory]
    [InlineData("luamgr.setupdateevent", "the update callback")]
    [InlineData("luamgr.setcoroutineevent", "the frame-task callback")]
    [InlineData("luamgr.setonefingerevent", "the one-finger callback")]
    [InlineData("luamgr.setmorefingerevent", "the multi-finger callback")]
    [InlineData("httpmgr.setupdateevent", "the HTTP update callback")]
    public void A_frame_callback_stopped_again_and_again_is_unhooked_until_the_scripts_set_it_again(string setter, string what)
    {
        using var host = new LuaHostFixture(serviceRoot: true);
        // The options are static and must be in place before StartLua creates the state. A budget
        // of 50 ms ends an endless loop quickly, and the finally block puts default options back
        // for the tests that follow.
        LuaStateOptions.Default = new LuaStateOptions { CallBudget = new LuaBudget(TimeSpan.FromMilliseconds(50), 0) };
        try
        {
            // Every other call ends by itself: stops that are not in a row unhook nothing.
            host.SetStartup($$"""
                startup = {}
                calls = 0
                function startup.lauchgame()
                  {{setter}}(function() calls = calls + 1 if calls % 2 == 1 or calls > 4 then while true do end end end)
                end
                """);
            host.Mgr.StartLua();
            // Calls 1 and 3 loop until they are stopped, and calls 2 and 4 return. Each normal
            // return breaks the row, so it never gets longer than one.
            host.Steps(4);
            Assert.Equal(4L, host.Global("calls"));
            Assert.False(host.LogSink.Contains("unhooked"));
            // From call 5 on, every call loops. After RunawayWatch.Stops of them the callback is
            // unhooked, so the three extra frames do not raise the counter.
            host.Steps(RunawayWatch.Stops + 3);
            Assert.Equal(4L + RunawayWatch.Stops, host.Global("calls"));
            Assert.True(host.LogSink.Contains($"{what} was stopped {RunawayWatch.Stops} times in a row", LogLevel.Error));
            // Setting a callback again must hook it up as usual, with nothing left over from the
            // earlier stops: two frames give two calls.
            Assert.True(host.Mgr.m_luaEnv!.DoString($"calls = 0 {setter}(function() calls = calls + 1 end)", "=again"));
            host.Steps(2);
            Assert.Equal(2L, host.Global("calls"));
        }
        finally
        {
            LuaStateOptions.Default = new LuaStateOptions();
        }
    }

    [Fact]
    public void Frame_callbacks_run_in_their_places_and_the_escape_key_once_per_press()
    {
        using var host = new LuaHostFixture();
        host.SetStartup(CountingStartup);
        host.Mgr.StartLua();
        host.Steps(3);
        Assert.Equal(3L, host.Global("updates"));
        Assert.Equal(3L, host.Global("ticks"));   // the per-frame task
        Assert.Null(host.Global("escapes"));

        // The key is down for one frame only. The two frames after it show that a single press is
        // not reported again.
        host.Input.Next = s => s.Keys[(int)Key.Escape] = true;
        host.Step();
        host.Input.Next = null;
        host.Steps(2);
        Assert.Equal(1L, host.Global("escapes"));

        // Stepping frames does not raise these two: after six frames, one direct call each leaves
        // both counters at 1.
        host.Mgr.RaiseLate();
        host.Mgr.RaiseAdapt();
        Game.SetPaused(true);
        Assert.Equal(new object?[] { 1L, 1L, true }, new[] { host.Global("lates"), host.Global("adapts"), host.Global("paused") });
    }

    /// <summary>
    /// The multi-finger callback compares the table it gets with the one from the frame before, so
    /// changed stays nil only if the host refills one table instead of building a new one.
    /// </summary>
    [Fact]
    public void Touch_callbacks_get_the_state_code_and_the_same_four_record_tables_every_frame()
    {
        using var host = new LuaHostFixture();
        host.SetStartup("""
            startup = { lauchgame = function()
              codes = {}
              luamgr.setonefingerevent(function(ms, state) codes[#codes + 1] = state end)
              luamgr.setmorefingerevent(function(ms, t)
                if seen and seen ~= t then changed = true end
                seen = t
                first = t[1].state .. ':' .. t[1].finger .. ':' .. t[1].touchx .. ',' .. t[1].touchy .. ':' .. tostring(t[1].isui)
              end)
            end }
            """);
        // The UI test is replaced before the first frame, so isui is false whatever the position.
        host.Mgr.m_touch.IsTouchUi = (_, _) => false;
        host.Mgr.StartLua();
        host.Input.Next = s => s.AddTouch(new Touch { FingerId = 7, Position = new Vector2(10.7f, 20.2f) });
        host.Steps(2);
        // After two frames with the finger down the record has state 2 and finger 7, and the
        // position 10.7, 20.2 is cut to 10, 20.
        Assert.Equal("2:7:10,20:false", host.Global("first"));
        host.Input.Next = null;
        host.Steps(2);
        // Once the finger is gone the record is reset to state 0, finger -1 and position 0, 0, so
        // a script never reads the old touch here.
        Assert.Equal("0:-1:0,0:false", host.Global("first"));
        Assert.Null(host.Global("changed"));
        // One code per frame: 1 when the touch begins, 2 while it stays, 3 in the first frame
        // without it, then 0.
        Assert.Equal("1,2,3,0", host.Mgr.m_luaEnv!.LoadString("return table.concat(codes, ',')", "=c")!.Invoke()![0]);
    }

    [Fact]
    public void A_relaunch_clears_the_callbacks_but_the_touch_ones_and_restarts_the_frame_task()
    {
        using var host = new LuaHostFixture();
        // This setter stands outside lauchgame, so it runs when the entry module is loaded.
        host.SetStartup(CountingStartup + "\nluamgr.setonefingerevent(function() end)");
        host.Mgr.StartLua();
        host.Steps(2);
        var oldEnv = host.Mgr.m_luaEnv!;
        var oldTouch = host.Mgr.onefingerEvent;

        // The launch is an enumerator, run to its end by hand. The fields must be checked before
        // the next StartLua, which lets the scripts register their callbacks again.
        var launch = host.Mgr.LaunchOne();
        while (launch.MoveNext()) { }
        Assert.Null(host.Mgr.updateEvent);
        Assert.Null(host.Mgr.coroutineEvent);
        Assert.Null(host.Mgr.focusEvent);
        Assert.Same(oldTouch, host.Mgr.onefingerEvent);

        host.Mgr.StartLua();
        Assert.True(oldEnv.IsClosed);
        Assert.Same(host.Mgr.m_luaEnv, LuaState.Current);
        Assert.True(host.Mgr.IsFrameTaskRunning);
        host.Steps(3);
        // The old state had already counted two ticks. Reading 3 and not 5 shows that the count
        // belongs to the new state alone, and that one frame task is running, not two.
        Assert.Equal(3L, host.Global("ticks"));   // the new scripts' frame-task tick runs
        Assert.Equal(3L, host.Global("updates"));
        Assert.Equal(1L, host.Global("started"));  // a fresh state: the scripts start from nothing
    }

    [Fact]
    public void Twenty_relaunches_leave_one_open_state()
    {
        using var host = new LuaHostFixture();
        host.SetStartup(CountingStartup + "\nbig = {} for i = 1, 10000 do big[i] = tostring(i) end");
        // The counter covers the whole process, so the test compares with the value at its start
        // and not with zero.
        int before = LuaState.OpenStates;
        host.Mgr.StartLua();
        for (int i = 0; i < 20; i++)
        {
            host.Step();
            // StartLua is called with no shutdown before it, so it has to close the previous state
            // itself.
            host.Mgr.StartLua();
        }
        Assert.Equal(before + 1, LuaState.OpenStates);
        host.Mgr.ShutDownLuaEnv();
        Assert.Equal(before, LuaState.OpenStates);
        Assert.Null(host.Mgr.m_luaEnv);
        Assert.False(host.Mgr.IsFrameTaskRunning);
    }

    [Fact]
    public void The_maintenance_tick_runs_at_most_once_per_second()
    {
        using var host = new LuaHostFixture();
        host.SetStartup(CountingStartup);
        host.Mgr.StartLua();
        var env = host.Mgr.m_luaEnv!;
        DropHandles(env);
        // Dropped handles reach the pending list only after the collector has found them and their
        // finalizers have run. The loop tries up to three times and stops as soon as one is
        // queued.
        for (int i = 0; i < 3 && env.PendingReleases == 0; i++)
        {
            GC.Collect();
            GC.WaitForPendingFinalizers();
        }
        Assert.True(env.PendingReleases > 0);
        // Five frames of 0.1 s make 0.5 s, which is below the interval. Six more make 1.1 s, so
        // the tick has run by then even with float rounding.
        host.Steps(5, 0.1f);
        Assert.True(env.PendingReleases > 0);     // half a second: not yet
        host.Steps(6, 0.1f);
        Assert.Equal(0, env.PendingReleases);
    }

    /// <summary>
    /// The tables are made in a method of their own and never released, so that no local of the
    /// test keeps a handle alive when the collector runs.
    /// </summary>
    private static void DropHandles(LuaState env)
    {
        for (int i = 0; i < 10; i++) env.NewTable();
    }

    [Fact]
    public void A_script_error_in_a_callback_is_logged_and_the_frames_go_on()
    {
        using var host = new LuaHostFixture();
        // Only the first call fails. If n reaches 3, the callback stayed registered after its
        // error.
        host.SetStartup("""
            startup = { lauchgame = function()
              luamgr.setupdateevent(function() n = (n or 0) + 1 if n == 1 then error('update broke') end end)
            end }
            """);
        host.Mgr.StartLua();
        host.Steps(3);
        Assert.Equal(3L, host.Global("n"));
        var line = Assert.Single(host.LogSink.Lines, l => l.Level == LogLevel.Error);
        Assert.Contains("update broke", line.Message);
        Assert.Contains("stack traceback", line.Message);
    }

    [Fact]
    public void Loadstring_compiles_without_running_and_nothing_happens_without_a_state()
    {
        using var host = new LuaHostFixture();
        // Before StartLua there is no Lua state, so calls that return something must give null and
        // the others must do nothing, leaving mMemoryData null.
        Assert.Null(host.Mgr.LoadString("return 1", "x"));
        Assert.Null(host.Mgr.newTable());
        host.Mgr.DoLuaGC();
        host.Mgr.StartMemoryCheck();
        host.Mgr.DoMemoryCheck();
        host.Mgr.MomoryReport();
        Assert.Null(host.Mgr.mMemoryData);

        host.SetStartup("startup = {}");
        host.Mgr.StartLua();
        // Compiling must not run the chunk, so ran stays nil. The broken source gives nil for bad
        // instead of raising an error, or the rest of this test could not go on.
        host.Mgr.m_luaEnv!.DoString("f = luamgr.loadstring('ran = true return 40 + 2', 'chunk') bad = luamgr.loadstring('return +', 'bad')");
        Assert.Null(host.Global("ran"));
        Assert.Null(host.Global("bad"));
        Assert.Equal(42L, host.Mgr.m_luaEnv.LoadString("return f()", "=c")!.Invoke()![0]);
        Assert.NotNull(host.Mgr.newTable());
    }

    [Fact]
    public void The_memory_check_reports_tables_that_grew()
    {
        using var host = new LuaHostFixture();
        host.SetStartup("startup = {} leak = {} stable = {1, 2, 3} nested = { inner = {} }");
        host.Mgr.StartLua();
        // The order matters: openmemorycheck records the table sizes, the tables then grow,
        // domemorycheck compares them, and memoryreport logs the result.
        host.Mgr.m_luaEnv!.DoString("luamgr.openmemorycheck()");
        host.Mgr.m_luaEnv.DoString("for i = 1, 50 do leak[i] = {} end for i = 1, 5 do nested.inner[i] = i end");
        host.Mgr.m_luaEnv.DoString("luamgr.domemorycheck() luamgr.memoryreport()");
        var growth = host.Mgr.mMemoryData!.Growth;
        // Growth is counted in entries per table and named by its path from _G: leak goes from 0
        // to 50, nested.inner from 0 to 5, and stable keeps its three and is left out.
        Assert.Contains(growth, g => g is { Path: "_G.leak", Before: 0, After: 50 });
        Assert.Contains(growth, g => g is { Path: "_G.nested.inner", Before: 0, After: 5 });
        Assert.DoesNotContain(growth, g => g.Path == "_G.stable");
        Assert.True(host.LogSink.Contains("_G.leak: 0 -> 50 (+50)", LogLevel.Error));
    }
}
