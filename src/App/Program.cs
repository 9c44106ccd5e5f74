using System.Diagnostics;
using System.Runtime.InteropServices;
using Engine;
using Engine.Raylib;
using Engine.Render;
using Engine.Runtime;
using App.Replay;
using App.Testing;

namespace App;

public static class Program
{
    /// <summary>Set by Ctrl+C or SIGTERM: the loop quits the game cleanly (quit handlers run, settings are saved).</summary>
    static volatile bool s_interrupted;

    /// <summary>Set once the run has ended by itself: a signal's grace no longer ends the process.</summary>
    static volatile bool s_finished;

    /// <summary>The run's recording and fingerprints, for a forced exit to save what they hold.</summary>
    static volatile RunCapture? s_capture;

    /// <summary>
    /// How long the game may take to quit after Ctrl+C or SIGTERM. A game that has not quit by then (its
    /// main thread does not come back: a script stuck where no stop reaches, a hung call into a library)
    /// has its settings and what it recorded (--record) saved from the signal's side and the process ends
    /// with exit code 3.
    /// </summary>
    public const int QuitGraceMilliseconds = 3000;

    public static int Main(string[] args)
    {
        if (!AppOptions.TryParse(args, out var options, out string? error))
        {
            Console.Error.WriteLine($"App: {error}");
            Console.Error.WriteLine("Run with --help to see the options.");
            return 2;
        }
        if (options.Help)
        {
            Console.WriteLine(AppOptions.Usage);
            return 0;
        }
        if (options.NewGameDir != null) return NewGame.NewGame.Write(options.NewGameDir, Console.Out, Console.Error, AppOptions.DocsFolder);
        if (options.CheckScreenshotPath != null)
        {
            var result = options.SameAsPath != null ? PictureComparison.CompareFiles(options.CheckScreenshotPath, options.SameAsPath)
                : options.Editor ? EditorScreenshotCheck.CheckFile(options.CheckScreenshotPath)
                : ScreenshotCheck.CheckFile(options.CheckScreenshotPath);
            (result.Ok ? Console.Out : Console.Error).WriteLine((result.Ok ? "screenshot ok: " : "screenshot check failed: ") + result.Message);
            return result.Ok ? 0 : 1;
        }
        return Run(options);
    }

    static int Run(AppOptions options)
    {
        // A script test run prints its own report; the game's log would drown it.
        var console = options.TestPath == null ? new ConsoleLogSink() : null;
        if (console != null) Log.AddSink(console);
        try
        {
            return RunWithLog(options);
        }
        finally
        {
            if (console != null) Log.RemoveSink(console);
        }
    }

    static int RunWithLog(AppOptions options)
    {
        // What killed runs left behind goes first.
        ScratchFolder.SweepAbandoned();
        if (options.DataDir != null || !options.FreshDataFolder) return RunInDataFolder(options);
        // A test run, a recording or a replay without --data keeps to a fresh folder of its own, removed at
        // its end: it reads nothing an earlier run or the player left (the run repeats: a replay starts where
        // its recording started) and overwrites none of the player's files.
        string scratch = ScratchFolder.Create(options.TestPath != null ? ScratchFolder.Test : options.WatchDir != null ? ScratchFolder.WatchData : ScratchFolder.Run);
        Paths.PersistentDataPath = scratch;
        try
        {
            return RunInDataFolder(options);
        }
        finally
        {
            ScratchFolder.Delete(scratch);
        }
    }

    static int RunInDataFolder(AppOptions options)
    {
        if (options.PackageDir != null)
        {
            Paths.StreamingAssetsPath = options.PackageDir;
            Log.Info($"packaged content from {options.PackageDir}");
        }
        if (options.DataDir != null) Paths.PersistentDataPath = options.DataDir;
        else if (!options.FreshDataFolder)
        {
            // Each game keeps its own: a shipped game never reads the sample's saved data or downloads.
            if (GameDataFolder.NameOf(Paths.StreamingAssetsPath, out string? badName) is not { } game)
            {
                Console.Error.WriteLine($"App: {badName}");
                return 2;
            }
            Paths.PersistentDataPath = Paths.UserDataFolder(game);
        }
        // Development runs say what a shipped run passes over in silence.
        Host.DevelopmentRun.Enabled = options.IsDevelopmentRun;
        if (options.UpdateServer != null) Host.hotupdatemgr.serveraddress = options.UpdateServer;
        if (options.OsDescription != null) SystemInfo.OperatingSystem = options.OsDescription;
        if (options.SdkFile != null) Log.Info($"platform SDK stand-in from {options.SdkFile}");
        if (Paths.PersistentDataPath.Length == 0)
        {
            Console.Error.WriteLine("App: no data folder: the user has no home folder; give one with --data DIR");
            return 2;
        }
        try
        {
            Directory.CreateDirectory(Paths.PersistentDataPath);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            Console.Error.WriteLine($"App: cannot create the data folder '{Paths.PersistentDataPath}': {e.Message}{(options.DataDir == null ? " (give one with --data DIR)" : "")}");
            return 2;
        }

        using var capture = RunCapture.Load(options, out string? replayError);
        if (capture == null)
        {
            Console.Error.WriteLine($"App: {replayError}");
            return 2;
        }
        s_capture = capture;
        // A replay shows the screen it was recorded on.
        int width = capture.Recording?.Width ?? options.Width, height = capture.Recording?.Height ?? options.Height;
        bool fixedScreen = options.SizeGiven || options.SafeArea != null || capture.Recording != null;
        Screen.SetSize(width, height);
        if (options.SafeArea is { } sa) Screen.SetSafeArea(new Rect(sa.X, sa.Y, sa.W, sa.H));

        RaylibBackend? window = null;
        // Script tests run headless unless a window is asked for.
        if (!options.Headless && (options.TestPath == null || options.Window))
        {
            if (RaylibBackend.DisplayAvailable(out string reason))
            {
                window = new RaylibBackend();
                // A faked phone screen (--size or --safe-area) keeps its size; otherwise the screen follows the window.
                window.Open(Startup.Title, width, height, fixedScreen);
                window.Window.MinimizedChanged += Game.SetPaused;
                Log.Info(window.AudioStatus);
                RenderBackend.Current = window;
                Game.InputSource = new RaylibInput(window.Window);
            }
            else
            {
                Console.Error.WriteLine($"App: {reason}; running headless (use --headless to say so, or start under a display such as Xvfb).");
            }
        }
        if (window == null) RenderBackend.Current = new HeadlessBackend();
        // Recording: a file given to hear, else the system's capture device; where there is plainly no sound
        // hardware or server, none (asking would only print the sound library's complaints).
        Engine.Audio.Microphone.Device = options.MicFile != null ? new Engine.Audio.FileMicrophone(options.MicFile)
            : RaylibBackend.SoundOutputLikely(out _) ? new Engine.Audio.OpenAlMicrophone() : Engine.Audio.NoMicrophone.Instance;

        Host.Lua.LuaStateOptions.Default = new Host.Lua.LuaStateOptions
        {
            CallBudget = new Host.Lua.LuaBudget(TimeSpan.FromSeconds(options.LuaTimeLimit), 0),
            MemoryLimit = options.LuaMemoryLimitMb * 1024 * 1024,
            AllowBytecode = options.LuaBytecode,
            OpenSystemLibraries = options.LuaDevLibs,
        };

        int exitCode = 0;
        s_interrupted = false;
        // Ctrl+C and SIGTERM quit cleanly (quit handlers run, settings are saved); a script that does not
        // return is stopped first. Asked again while quitting, the process ends at once.
        PosixSignalRegistration? onTerm = null, onInt = null;
        Action<PosixSignalContext> onSignal = ctx =>
        {
            if (s_interrupted) return;
            ctx.Cancel = true;
            s_interrupted = true;
            Host.Lua.LuaState.RequestStop();
            StartQuitGrace();
        };
        s_finished = false;
        if (!OperatingSystem.IsWindows()) onTerm = PosixSignalRegistration.Create(PosixSignal.SIGTERM, onSignal);
        onInt = PosixSignalRegistration.Create(PosixSignal.SIGINT, onSignal);
        try
        {
            if (options.TestPath != null)
            {
                exitCode = RunScriptTests(options, window);
            }
            else
            {
                // Fixed steps promise the same frame N on any machine, so loads complete on the frame that asks.
                if (options.FixedStep) Determinism.Enabled = true;
                capture.Start(options);
                using var devLoop = options.WatchDir != null ? Watch.DevLoop.Start(options.WatchDir, () => Startup.Begin(options, window)) : null;
                // Without a content folder to name, the errors show with Lua's chunk names.
                using var errorScreen = devLoop == null && options.ShowsErrorOverlay ? Watch.ErrorOverlay.Create().CatchScriptErrors(m => (m, null)) : null;
                if (devLoop == null) Startup.Begin(options, window);
                RunFrames(options, capture, window);
                capture.Finish();
                if (options.Editor && Host.LevelEditor.EditorScene.LastOpenFailed)
                {
                    Console.Error.WriteLine($"App: the level editor did not open: {Host.LevelEditor.EditorScene.LastError}");
                    exitCode = 3;
                }
                else if (Host.LuaManager.LastStartFailed)
                {
                    Console.Error.WriteLine("App: the game's scripts did not start: an error stopped them (logged with its stack)");
                    exitCode = 3;
                }
            }

            if (options.ScreenshotPath != null)
            {
                if (RenderBackend.Current.SaveScreenshot(options.ScreenshotPath))
                {
                    Log.Info($"screenshot saved to {options.ScreenshotPath}");
                }
                else
                {
                    Console.Error.WriteLine($"App: the screenshot could not be saved to '{options.ScreenshotPath}'.");
                    exitCode = Math.Max(exitCode, 1);
                }
            }
            Game.Quit();
        }
        catch (Exception e) when (!Debugger.IsAttached)
        {
            // An engine fault ends the run with a readable report and the window closed, not a hung window.
            Log.Error($"the game stopped on an error: {e}");
            Console.Error.WriteLine($"App: the game stopped on an error: {e.GetType().Name}: {e.Message}");
            exitCode = 3;
        }
        finally
        {
            s_finished = true;
            s_capture = null;
            onTerm?.Dispose();
            onInt?.Dispose();
            window?.Dispose();
        }
        return exitCode;
    }

    /// <summary>Ends the process <see cref="QuitGraceMilliseconds"/> after a signal unless the run has ended by then.</summary>
    static void StartQuitGrace()
    {
        var grace = new Thread(() =>
        {
            // The machine's own timer: a repeatable run (--record, --replay) moves the engine's clock with
            // its frames, which stand still while the main thread does not come back.
            long until = Environment.TickCount64 + QuitGraceMilliseconds;
            while (!s_finished && Environment.TickCount64 < until) Thread.Sleep(20);
            if (s_finished) return;
            var capture = s_capture;
            bool recording = capture is { IsRecording: true };
            Console.Error.WriteLine($"App: the game did not quit within {QuitGraceMilliseconds / 1000.0:0.#} s of the signal (its main thread does not return); saving the settings{(recording ? " and the recording" : "")} and ending");
            if (recording && !capture!.SaveForForcedExit())
                Console.Error.WriteLine("App: the recording could not be saved (a frame being written to it did not finish)");
            Settings.Save();
            Environment.Exit(3);
        })
        { IsBackground = true, Name = "quit grace" };
        grace.Start();
    }

    static int RunScriptTests(AppOptions options, RaylibBackend? window)
    {
        var runner = new ScriptTestRunner(new ScriptTestRunner.Settings
        {
            TestPath = options.TestPath!,
            Seed = options.Seed,
            JUnitPath = options.JUnitPath,
            MaxFramesPerTest = options.TestFrames,
            StartGame = () => Startup.Begin(options, window),
            Cancelled = () => s_interrupted || Input.CloseRequested,
        });
        return runner.Run();
    }

    /// <summary>Frames of the last run that waited for their moment (paced to the target frame rate).</summary>
    public static int PacedFrames { get; private set; }

    /// <summary>
    /// The frame loop: one engine frame per pass, paced to the target frame rate. A replay without a window
    /// runs as fast as it can: its frames take their lengths and input from the recording and its clock moves
    /// with them, so it draws the same frames in less time; in a window it plays at the recorded pace.
    /// </summary>
    static void RunFrames(AppOptions options, RunCapture capture, RaylibBackend? window)
    {
        var clock = Stopwatch.StartNew();
        double last = 0;
        int frames = 0;
        PacedFrames = 0;
        bool paced = window != null || capture.Recording == null;
        while (true)
        {
            double now = clock.Elapsed.TotalSeconds;
            // The first frame has no previous one: count it as one frame at the target rate.
            float dt = capture.NextDelta ?? (frames == 0 || options.FixedStep ? 1f / FrameRate() : (float)(now - last));
            last = now;

            capture.BeforeStep(dt);
            Game.Step(dt);
            capture.AfterStep();
            frames++;
            if (capture.Finished) break;

            if (s_interrupted) Game.Quit();
            if (Game.QuitRequested) break;
            if (options.Frames > 0 && frames >= options.Frames) break;

            // Launch steps wait frames, not time: until the scripts have started, frames run back to back
            // (for a few seconds at most, should they never start).
            if (paced && (Host.LuaManager.StartedStates > 0 || options.EngineScreen || options.Engine3D || options.Editor || now > UnpacedStartSeconds))
            {
                WaitForNextFrame(clock, now, window?.Window.PaceRate(Time.TargetFrameRate) ?? Time.TargetFrameRate);
                PacedFrames++;
            }
        }
    }

    /// <summary>Longest time the start-up runs unpaced while waiting for the scripts to start.</summary>
    const double UnpacedStartSeconds = 5;

    static int FrameRate()
    {
        int target = Time.TargetFrameRate;
        return target > 0 ? target : 60;
    }

    /// <summary>Sleeps until one frame interval after <paramref name="frameStart"/>; nothing when the rate is unlimited.</summary>
    static void WaitForNextFrame(Stopwatch clock, double frameStart, int target)
    {
        if (target <= 0) return;
        double until = frameStart + 1.0 / target;
        while (true)
        {
            double left = until - clock.Elapsed.TotalSeconds;
            if (left <= 0) return;
            if (left > 0.002) Thread.Sleep((int)((left - 0.001) * 1000));
            else Thread.Yield();
        }
    }
}
