using System.Diagnostics;
using System.Text;
using Engine.Render;
using Engine.Runtime;
using Host;
using Host.Lua;

namespace App.Testing;

/// <summary>
/// Runs a game's own Lua tests inside the real host: the game starts as usual, then every <c>test_*</c>
/// function of each test module runs as a coroutine in the game's Lua state, one after the other, with a
/// fresh reload of the game before each module. Time is virtual: frames are stepped at the target rate
/// and the monotonic clock moves with them (or with <c>testtool.advance</c>), asynchronous loads finish in
/// the frame that starts them, and <c>math.random</c> is seeded before each test. Touches and keys go
/// through the engine's input pipeline. Prints a line per test, then "N passed, N failed".
/// </summary>
public sealed class ScriptTestRunner
{
    public sealed class Settings
    {
        public required string TestPath { get; init; }
        public int Seed { get; init; }
        public string? JUnitPath { get; init; }
        /// <summary>Frames one test may take before it fails as timed out.</summary>
        public int MaxFramesPerTest { get; init; } = 3600;
        /// <summary>Lua instructions a test may run without waiting a frame.</summary>
        public long MaxInstructions { get; init; } = 200_000_000;
        /// <summary>Frames the game may take to start (or restart) its scripts.</summary>
        public int MaxStartFrames { get; init; } = 1200;
        public TextWriter Output { get; init; } = Console.Out;
        /// <summary>Starts the game (the App's usual start-up).</summary>
        public required Action StartGame { get; init; }
        /// <summary>True when the run should stop (the window was closed).</summary>
        public Func<bool> Cancelled { get; init; } = () => false;
    }

    private readonly Settings _settings;
    private readonly ScriptedInput _input = new();
    private readonly List<ScriptTestResult> _results = new();
    private readonly List<string> _scriptErrors = new();
    private ManualClock? _clock;
    private double _clockMs;
    private int _frames;

    public ScriptTestRunner(Settings settings) => _settings = settings;

    public IReadOnlyList<ScriptTestResult> Results => _results;

    /// <summary>Runs every module; 0 when every test passed, 1 otherwise.</summary>
    public int Run()
    {
        var modules = TestModules.Find(_settings.TestPath);
        var output = _settings.Output;
        if (modules.Count == 0)
        {
            output.WriteLine($"no test modules (.lua files) at {_settings.TestPath}");
            output.WriteLine("0 passed, 1 failed");
            return 1;
        }

        var previousInput = Game.InputSource;
        var previousErrorLog = LuaState.ErrorLog;
        bool previousDeterminism = Determinism.Enabled;
        Game.InputSource = _input;
        Determinism.Enabled = true;
        Determinism.Seed = _settings.Seed;
        _clock = MonotonicClock.UseManual();
        ScriptTestBench.Current = new ScriptTestBench(_input, _clock, path => RenderBackend.Current.SaveScreenshot(path));
        LuaState.ErrorLog = message =>
        {
            lock (_scriptErrors) _scriptErrors.Add(message);
            previousErrorLog?.Invoke(message);
        };
        // What the scripts asked for and did not get is said as it happens, above the line of its test.
        Action<string> heard = message => output.WriteLine("  warning: " + message);
        ScriptWarnings.Heard += heard;
        try
        {
            bool first = true;
            foreach (var (name, path) in modules)
            {
                if (_settings.Cancelled()) break;
                RunModule(name, path, first);
                first = false;
            }
        }
        finally
        {
            ScriptWarnings.Heard -= heard;
            LuaState.ErrorLog = previousErrorLog;
            ScriptTestBench.Current = null;
            _clock.Dispose();
            Determinism.Enabled = previousDeterminism;
            Game.InputSource = previousInput;
        }

        int passed = _results.Count(r => r.Passed), failed = _results.Count - passed;
        if (_settings.JUnitPath != null)
        {
            try { JUnitReport.Write(_settings.JUnitPath, _results); }
            catch (Exception e) when (e is IOException or UnauthorizedAccessException)
            {
                output.WriteLine($"the JUnit report could not be written to {_settings.JUnitPath}: {e.Message}");
                failed++;
            }
        }
        output.WriteLine($"{passed} passed, {failed} failed");
        return failed == 0 ? 0 : 1;
    }

    private void RunModule(string module, string path, bool first)
    {
        var watch = Stopwatch.StartNew();
        ClearErrors();
        int startedBefore = LuaManager.StartedStates;
        if (first) _settings.StartGame();
        else mwlogic.reloadgame(false, "");
        if (!WaitForStart(startedBefore, out int waited))
        {
            Report(module, "(start)", false, $"the game's scripts did not start within {_settings.MaxStartFrames} frames" + ErrorsSoFar(), waited, watch);
            return;
        }

        string source;
        try { source = File.ReadAllText(path); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Report(module, "(load)", false, $"cannot read {path}: {e.Message}", 0, watch);
            return;
        }

        var run = Prepare(module, source, watch, out var names);
        try
        {
            if (run == null) return;
            if (names.Length == 0)
            {
                Report(module, "(load)", false, "the module has no test_ functions", 0, watch);
                return;
            }
            foreach (var test in names)
            {
                if (_settings.Cancelled()) break;
                if (!run.IsAlive)
                {
                    // The last test ended with a reload: load the module again into the new state.
                    run.Release();
                    run = Prepare(module, source, Stopwatch.StartNew(), out _);
                    if (run == null) return;
                }
                RunTest(run, module, test);
            }
        }
        finally
        {
            run?.Release();
        }
    }

    private bool WaitForStart(int startedBefore, out int waited)
    {
        waited = 0;
        while (LuaManager.StartedStates == startedBefore && waited < _settings.MaxStartFrames && !_settings.Cancelled())
        {
            Step();
            waited++;
        }
        return LuaManager.StartedStates != startedBefore && LuaState.Current is { IsClosed: false };
    }

    /// <summary>Sets up the test tools in the current state and loads the module; null (reported) on failure.</summary>
    private LuaTable? Prepare(string module, string source, Stopwatch watch, out string[] names)
    {
        names = [];
        var state = LuaState.Current;
        if (state == null || !LuaRegistry.RegisterOnRequest(state, "testtool") || state.LoadString(TestPrelude.Source, "=testtool") is not { } prelude)
        {
            Report(module, "(load)", false, "the test tools could not be set up" + ErrorsSoFar(), 0, watch);
            return null;
        }
        var debug = state.HostDebugLibrary();
        var run = prelude.Invoke(debug) is [LuaTable table, ..] ? table : null;
        prelude.Release();
        debug?.Release();
        if (run == null)
        {
            Report(module, "(load)", false, "the test tools could not be set up" + ErrorsSoFar(), 0, watch);
            return null;
        }
        var loaded = CallRun(run, "load", source, "@" + module);
        if (loaded is not [true, string list, ..])
        {
            Report(module, "(load)", false, (loaded is [false, string why, ..] ? why : "the module did not load") + ErrorsSoFar(), 0, watch);
            run.Release();
            return null;
        }
        names = list.Length == 0 ? [] : list.Split('\n');
        return run;
    }

    private void RunTest(LuaTable run, string module, string test)
    {
        RunOneTest(run, module, test);
        // A failed test may have stopped with a finger or a key down: lifted here, the next test starts as
        // the first did. The scripts hear of a release a frame after the finger's last frame, as with tt.touch.
        if (!_results[^1].Passed && _input.ReleaseAll())
        {
            Step();
            Step();
        }
    }

    private void RunOneTest(LuaTable run, string module, string test)
    {
        var watch = Stopwatch.StartNew();
        ClearErrors();
        int frames = 0;
        if (CallRun(run, "start", test, (long)_settings.Seed, _settings.MaxInstructions) is not [true, ..])
        {
            Report(module, test, false, "the test could not be started" + ErrorsSoFar(), 0, watch);
            return;
        }
        while (true)
        {
            var step = CallRun(run, "resume");
            switch (step)
            {
                case ["done", ..]:
                    Report(module, test, _scriptErrors.Count == 0, ErrorsSoFar(prefix: "a script error happened during the test:"), frames, watch);
                    return;
                case ["fail", string message, ..]:
                    Report(module, test, false, message + ErrorsSoFar(), frames, watch);
                    return;
                case ["wait", long wait, ..]:
                    for (long i = 0; i < wait; i++)
                    {
                        if (frames >= _settings.MaxFramesPerTest || _settings.Cancelled())
                        {
                            CallRun(run, "stop");
                            Report(module, test, false, $"timed out after {frames} frames (the limit for one test)" + ErrorsSoFar(), frames, watch);
                            return;
                        }
                        int startedBefore = LuaManager.StartedStates;
                        Step();
                        frames++;
                        if (!run.IsAlive || !ReferenceEquals(LuaState.Current, run.Owner))
                        {
                            // The game reloaded: the test's coroutine went with the old state. What is left to
                            // check is that the new one starts.
                            bool restarted = LuaManager.StartedStates != startedBefore || WaitForStart(startedBefore, out _);
                            Report(module, test, restarted && _scriptErrors.Count == 0,
                                (restarted ? $"ended by a reload; the game started again (login {mwlogic.logincount})" : "ended by a reload, and the game did not start again") + ErrorsSoFar(),
                                frames, watch, passedMessage: true);
                            run.Release();
                            return;
                        }
                    }
                    break;
                default:
                    Report(module, test, false, "the test runner lost the test" + ErrorsSoFar(), frames, watch);
                    return;
            }
        }
    }

    private static object?[]? CallRun(LuaTable run, string name, params object?[] args)
    {
        var fn = run.GetFunction(name);
        if (fn == null) return null;
        try { return fn.Invoke(args); }
        finally { fn.Release(); }
    }

    /// <summary>One frame at the target rate; the virtual clock moves with it, no faster than real time while the network is busy.</summary>
    private void Step()
    {
        int rate = Time.TargetFrameRate > 0 ? Time.TargetFrameRate : 60;
        _clockMs += 1000.0 / rate;
        long whole = (long)_clockMs;
        if (whole > 0)
        {
            NetworkActivity.Advance(_clock!, whole);
            _clockMs -= whole;
        }
        Game.Step(1f / rate);
        _frames++;
    }

    private void ClearErrors()
    {
        lock (_scriptErrors) _scriptErrors.Clear();
    }

    private string ErrorsSoFar(string prefix = "script errors meanwhile:")
    {
        lock (_scriptErrors)
        {
            if (_scriptErrors.Count == 0) return "";
            var sb = new StringBuilder();
            sb.Append('\n').Append(prefix);
            foreach (var e in _scriptErrors.Take(5)) sb.Append('\n').Append(e);
            if (_scriptErrors.Count > 5) sb.Append($"\n(and {_scriptErrors.Count - 5} more)");
            return sb.ToString();
        }
    }

    private void Report(string module, string name, bool passed, string? message, int frames, Stopwatch watch, bool passedMessage = false)
    {
        if (passed && !passedMessage) message = null;
        message = message?.TrimStart('\n');
        if (string.IsNullOrEmpty(message)) message = passed ? null : "failed";
        _results.Add(new ScriptTestResult(module, name, passed, message, frames, watch.Elapsed.TotalSeconds));
        var output = _settings.Output;
        string head = $"{(passed ? "ok  " : "FAIL")} {module}: {name} ({frames} frames)";
        if (message == null)
        {
            output.WriteLine(head);
            return;
        }
        var lines = message.Split('\n');
        output.WriteLine(head + " - " + lines[0]);
        for (int i = 1; i < lines.Length; i++) output.WriteLine("      " + lines[i]);
    }
}
