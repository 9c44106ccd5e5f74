using System.Globalization;

namespace App;

/// <summary>The App's command line, parsed once at start.</summary>
public sealed class AppOptions
{
    /// <summary>
    /// Screen width without --size. The Usage text spells out 1280x720 as plain words, so a change
    /// here needs the same change there.
    /// </summary>
    public const int DefaultWidth = 1280;
    /// <summary>
    /// Screen height without --size. It also bounds --safe-area: with no --size given, y plus
    /// height may reach 720 at most.
    /// </summary>
    public const int DefaultHeight = 720;
    /// <summary>Largest window or fake screen side we accept.</summary>
    public const int MaxSide = Engine.Runtime.Screen.MaxSide;

    public bool Help { get; private set; }
    public bool Headless { get; private set; }
    /// <summary>Quit after this many frames; 0 runs until the window closes or the game quits.</summary>
    public int Frames { get; private set; }
    /// <summary>Full path of the PNG the last frame is saved to, or null.</summary>
    public string? ScreenshotPath { get; private set; }
    public int Width { get; private set; } = DefaultWidth;
    public int Height { get; private set; } = DefaultHeight;
    /// <summary>True when --size was given: the screen keeps that size and the window shows it scaled.</summary>
    public bool SizeGiven { get; private set; }
    /// <summary>Safe area in screen pixels (x, y from the bottom-left, width, height), or null for the whole screen.</summary>
    public (int X, int Y, int W, int H)? SafeArea { get; private set; }
    /// <summary>Full path of the persistent data folder, or null for the user's data folder for the game.</summary>
    public string? DataDir { get; private set; }
    /// <summary>Full path of a packaged folder made by the content build, or null for the App's own sample content.</summary>
    public string? PackageDir { get; private set; }
    /// <summary>Update servers for the game's hot update (http addresses, "," between mirrors), or null.</summary>
    public string? UpdateServer { get; private set; }
    /// <summary>A WAV file the microphone "hears" instead of the system's capture device, or null.</summary>
    public string? MicFile { get; private set; }
    /// <summary>The platform SDK's stand-in read from --sdk FILE, or null for "no SDK".</summary>
    public Host.FakePlatformSdk? Sdk { get; private set; }
    /// <summary>Full path of the file <see cref="Sdk"/> was read from.</summary>
    public string? SdkFile { get; private set; }
    /// <summary>The operating system's description the game is told (a phone's, say), or null for the machine's own.</summary>
    public string? OsDescription { get; private set; }
    /// <summary>Seconds after which the start-up screen is told it may go (until the scripts say so themselves).</summary>
    public float? ClearLaunchAfter { get; private set; }
    /// <summary>Show the engine's own start-up screen instead of starting the game (checks the window without game content).</summary>
    public bool EngineScreen { get; private set; }

    /// <summary>Show the engine's own 3D scene instead of starting the game.</summary>
    public bool Engine3D { get; private set; }

    /// <summary>Web pages of the game (uwebview) open in the system's browser rather than in a panel.</summary>
    public bool WebBrowser { get; private set; }

    /// <summary>Debug drawing over the frame: the curved world's culling frustum.</summary>
    public bool Gizmos { get; private set; }

    /// <summary>Open the level editor instead of starting the game.</summary>
    public bool Editor { get; private set; }

    /// <summary>With <see cref="Editor"/>: the full path of an editor file opened as the current level, or null.</summary>
    public string? EditorFile { get; private set; }

    /// <summary>With <see cref="EditorFile"/>: play-test the level at once, as the editor's "试玩 Play" button does.</summary>
    public bool EditorPlay { get; private set; }

    /// <summary>A map file the game's scripts are handed (under the settings key "playmapfile"), or null.</summary>
    public string? PlayMap { get; private set; }
    /// <summary>Every frame advances the game clock by one frame at the target rate, however long it really took.</summary>
    public bool FixedStep { get; private set; }
    /// <summary>Check mode: inspect this screenshot for the start-up picture and exit (no window, no game).</summary>
    public string? CheckScreenshotPath { get; private set; }

    /// <summary>With <see cref="CheckScreenshotPath"/>: compare with this picture instead of looking for the start-up screen.</summary>
    public string? SameAsPath { get; private set; }
    /// <summary>Seconds one call into Lua may run before it is stopped; 0: no limit.</summary>
    public double LuaTimeLimit { get; private set; } = 5;
    /// <summary>Megabytes the scripts may hold; 0: no limit.</summary>
    public long LuaMemoryLimitMb { get; private set; } = 1024;
    /// <summary>Load precompiled Lua chunks too (Lua does not verify them).</summary>
    public bool LuaBytecode { get; private set; }
    /// <summary>Keep native libraries, modules from disk, os.exit, os.execute and io.popen open for the scripts.</summary>
    public bool LuaDevLibs { get; private set; }
    /// <summary>--dev: a development run without watching (see <see cref="IsDevelopmentRun"/>).</summary>
    public bool Dev { get; private set; }
    /// <summary>Script test mode: a Lua test module, or a folder of them, to run inside the game.</summary>
    public string? TestPath { get; private set; }
    /// <summary>Seed of math.random in script tests and recordings.</summary>
    public int Seed { get; private set; }
    /// <summary>Where a script test run writes its JUnit XML report, or null.</summary>
    public string? JUnitPath { get; private set; }
    /// <summary>Frames one script test may take before it fails as timed out.</summary>
    public int TestFrames { get; private set; } = 3600;
    /// <summary>Script tests in a window (they run headless otherwise).</summary>
    public bool Window { get; private set; }
    /// <summary>Writes the run's input, frame by frame, to this file.</summary>
    public string? RecordPath { get; private set; }
    /// <summary>Plays the input of this recording instead of the window's.</summary>
    public string? ReplayPath { get; private set; }
    /// <summary>Writes a fingerprint of every frame's draw list to this file.</summary>
    public string? FrameHashesPath { get; private set; }

    /// <summary>Write a first game into this new folder and exit, or null.</summary>
    public string? NewGameDir { get; private set; }

    /// <summary>Live development loop: the content folder to run, watch and rebuild on every save, or null.</summary>
    public string? WatchDir { get; private set; }

    /// <summary>A run of a game team at work rather than a player's (see <see cref="Host.DevelopmentRun"/>).</summary>
    public bool IsDevelopmentRun => Dev || TestPath != null || WatchDir != null;

    /// <summary>Script and content errors come up on the screen (a test run reports them in its own output instead).</summary>
    public bool ShowsErrorOverlay => WatchDir != null || Dev;

    /// <summary>Without --data, the run keeps to a fresh data folder of its own: tests, recordings and replays repeat, and a watched game's saves stay apart from the player's.</summary>
    public bool FreshDataFolder => TestPath != null || RecordPath != null || ReplayPath != null || WatchDir != null;

    public const string Usage =
        """
        Usage: App [options]

          --headless            run without a window (draws into a list kept in memory)
          --frames N            quit after N frames
          --fixed-step          advance game time by exactly one frame at the target rate per frame
                                (repeatable runs: loads finish on the frame that asks for them, so
                                frame N shows the same moment on any machine)
          --screenshot PATH     save the last frame as a PNG file (without a window it is drawn on the CPU)
          --size WxH            window size, or the size of the faked phone screen (default 1280x720)
          --safe-area x,y,w,h   safe area in screen pixels, origin at the bottom-left (default: the whole screen)
          --data DIR            persistent data folder (default: a folder named after the game, "game" in its
                                version.json, in the user's data folder: ~/.local/share/gamehost for the sample on
                                Linux; a user without a home folder must give one; --test, --record, --replay and
                                --watch run on a fresh folder of their own, removed at the end, or at the next
                                start of the App when the run was killed, unless it is given)
          --package DIR         run the packaged content in DIR (the --out folder of tools/ContentBuild)
                                instead of the App's built-in sample game
          --update-server URL   the content server the game updates itself from (http://host:port; several
                                mirrors separated by ","); without it the game's channel file decides
          --mic FILE.wav        the microphone hears this WAV file (from the start of each recording, then
                                silence) instead of the system's capture device
          --sdk FILE            the platform SDK answers as this JSON file says (immediate results and
                                answers later, per method number); without it the game has no SDK
          --os-description TEXT the operating system's description the game reads (a phone's, such as
                                "Android OS 13 / API-33"); default: this machine's
          --clear-launch-after SECONDS
                                let the start-up screen go after this many seconds (as the scripts will)
          --web-browser         open the game's web pages (uwebview) in the system's browser instead of
                                a panel over their rectangle
          --gizmos              draw debug lines over the frame (the culling frustum of a curved world on a
                                camera, green)
          --engine-screen       show the engine's own start-up screen instead of starting the game
          --engine-3d           show the engine's own 3D scene instead of starting the game (meshes,
                                depth, light, a glass cube, a line, a moving ball with a trail and a
                                swaying skinned reed)
          --editor [FILE]       open the level editor instead of starting the game; FILE, an editor file
                                (edit_NAME.json), opens as the current level
          --play                with --editor FILE: try the level in the game at once, as the editor's
                                "试玩 Play" button does
          --play-map FILE       hand the game's scripts a map file (map_ID.txt) to play: its full path is the
                                settings value "playmapfile" for this run (a run without it has none)
          --check-screenshot PATH
                                check that a screenshot shows the start-up picture; exit code 0 when it does;
                                with --editor, that it shows the level editor (its tool bar of labelled
                                buttons along the top, a side panel beside the map)
          --same-as PATH        with --check-screenshot: check instead that the two pictures agree (a window's
                                and a headless screenshot of one frame, say), within the stated tolerance
          --lua-time-limit SECONDS
                                stop a script call that runs longer (default 5; 0: no limit)
          --lua-memory-limit MB memory the scripts may hold (default 1024; 0: no limit)
          --lua-bytecode        load precompiled Lua chunks as well as text; Lua does not check them,
                                so a damaged chunk can crash the App (for teams that precompile)
          --lua-dev-libs        development builds: let scripts load native libraries and modules from
                                disk, and use os.exit, os.execute and io.popen
          --dev                 a development run: a script call whose node id or child path finds
                                nothing logs a warning (once per call site, with the Lua file and line),
                                and script errors show on the screen; --test and --watch runs are
                                development runs too
          --watch [DIR]         development loop: build the content folder DIR (default: the sample game's
                                content/), run it, and on every save rebuild what changed and reload the
                                game; script and build errors show on the screen (F2 hides them)
          --new-game DIR        write a first game into the new folder DIR (DIR/content, DIR/tests) and exit;
                                see docs/first-game.md
          --test PATH           run the game's Lua tests: every test_* function of the module PATH (or of
                                each .lua file below the folder PATH), headless, on virtual time; prints a
                                line per test and "N passed, N failed"; exit code 0 when all passed, 1 if not
          --seed N              seed of math.random in tests and recordings (default 0)
          --junit FILE          with --test: also write a JUnit XML report
          --test-frames N       with --test: frames one test may take (default 3600)
          --window              with --test: run the tests in a window
          --record FILE         write the run's input (touches, mouse, keys, text) frame by frame to FILE
          --replay FILE         play back a recording instead of the window's input, then quit (on the
                                screen it was recorded on: --size and --safe-area do not go with it)
          --frame-hashes FILE   write a fingerprint of each frame's drawing (two replays give the same)
          --help                show this text

        Options take their value as the next argument or after '=' (--frames=120).
        """;

    /// <summary>Parses the command line. On failure returns false and a message naming the bad argument.</summary>
    public static bool TryParse(IReadOnlyList<string> args, out AppOptions options, out string? error)
    {
        options = new AppOptions();
        error = null;
        bool sizeGiven = false;
        for (int i = 0; i < args.Count; i++)
        {
            string arg = args[i];
            string name = arg;
            string? inline = null;
            int eq = arg.IndexOf('=');
            if (arg.StartsWith("--", StringComparison.Ordinal) && eq > 2)
            {
                name = arg[..eq];
                inline = arg[(eq + 1)..];
            }

            switch (name)
            {
                case "--help":
                case "-h":
                case "-?":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Help = true;
                    break;
                case "--engine-3d":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Engine3D = true;
                    break;
                case "--web-browser":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.WebBrowser = true;
                    break;
                case "--gizmos":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Gizmos = true;
                    break;
                case "--engine-screen":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.EngineScreen = true;
                    break;
                case "--editor":
                {
                    options.Editor = true;
                    // the file is optional: a value after '=', or a next argument that is no option
                    string? file = inline ?? (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal) ? args[++i] : null);
                    if (file == null) break;
                    if (!TryFullPath(file, out string? full))
                        return Fail(out error, $"--editor: '{file}' is not a valid file path");
                    if (!File.Exists(full))
                        return Fail(out error, Directory.Exists(full) ? $"--editor: '{full}' is a folder; name an editor file (edit_NAME.json)" : $"--editor: there is no editor file '{full}'");
                    options.EditorFile = full;
                    break;
                }
                case "--play":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.EditorPlay = true;
                    break;
                case "--play-map":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full) || !File.Exists(full))
                        return Fail(out error, $"--play-map: '{v}' is not a file (a map file, map_ID.txt, as the level editor exports it)");
                    options.PlayMap = full;
                    break;
                }
                case "--fixed-step":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.FixedStep = true;
                    break;
                case "--headless":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Headless = true;
                    break;
                case "--frames":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail(out error, $"--frames needs a whole number above 0, not '{v}'");
                    options.Frames = n;
                    break;
                }
                case "--screenshot":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--screenshot: '{v}' is not a valid file path");
                    if (!full.EndsWith(".png", StringComparison.OrdinalIgnoreCase))
                        return Fail(out error, $"--screenshot saves PNG files; the path must end in .png, not '{v}'");
                    options.ScreenshotPath = full;
                    break;
                }
                case "--size":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryParseSize(v, out int w, out int h))
                        return Fail(out error, $"--size needs WIDTHxHEIGHT with both from 1 to {MaxSide} (e.g. 1280x720), not '{v}'");
                    options.Width = w;
                    options.Height = h;
                    sizeGiven = true;
                    options.SizeGiven = true;
                    break;
                }
                case "--safe-area":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryParseSafeArea(v, out var area))
                        return Fail(out error, $"--safe-area needs four whole numbers x,y,w,h (w and h above 0, e.g. 80,0,2320,1080), not '{v}'");
                    options.SafeArea = area;
                    break;
                }
                case "--data":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--data: '{v}' is not a valid folder path");
                    if (File.Exists(full))
                        return Fail(out error, $"--data: '{full}' is a file, not a folder");
                    options.DataDir = full;
                    break;
                }
                case "--package":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--package: '{v}' is not a valid folder path");
                    if (!Directory.Exists(full))
                        return Fail(out error, $"--package: '{full}' is not a folder (make one with tools/ContentBuild --out DIR)");
                    if (!Directory.Exists(Path.Combine(full, Engine.Assets.Bundles.PackageLayout.BundleFolder)))
                        return Fail(out error, $"--package: '{full}' holds no packaged content (no folder {Engine.Assets.Bundles.PackageLayout.BundleFolder}; make it with tools/ContentBuild --out DIR)");
                    options.PackageDir = Path.TrimEndingDirectorySeparator(full);
                    break;
                }
                case "--update-server":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    foreach (var part in v.Split(',', StringSplitOptions.RemoveEmptyEntries | StringSplitOptions.TrimEntries))
                        if (!Uri.TryCreate(part, UriKind.Absolute, out var u) || (u.Scheme != Uri.UriSchemeHttp && u.Scheme != Uri.UriSchemeHttps))
                            return Fail(out error, $"--update-server: '{part}' is not an http or https address");
                    if (v.Trim().Length == 0) return Fail(out error, "--update-server needs an address");
                    options.UpdateServer = v.Trim();
                    break;
                }
                case "--mic":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    // a pipe or a device would hold the game when a recording starts
                    if (!TryFullPath(v, out string? full) || !Engine.Runtime.FileCheck.IsRegular(full))
                        return Fail(out error, $"--mic: '{v}' is not a regular file (a WAV file the microphone plays)");
                    options.MicFile = full;
                    break;
                }
                case "--sdk":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--sdk: '{v}' is not a valid file path");
                    try { options.Sdk = Host.FakePlatformSdk.Load(full); }
                    catch (FormatException e) { return Fail(out error, "--sdk: " + e.Message); }
                    options.SdkFile = full;
                    break;
                }
                case "--os-description":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    options.OsDescription = v;
                    break;
                }
                case "--clear-launch-after":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!float.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out float secs) || !float.IsFinite(secs))
                        return Fail(out error, $"--clear-launch-after needs a number of seconds (e.g. 3 or 0.5), not '{v}'");
                    options.ClearLaunchAfter = secs;
                    break;
                }
                case "--check-screenshot":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--check-screenshot: '{v}' is not a valid file path");
                    options.CheckScreenshotPath = full;
                    break;
                }
                case "--same-as":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--same-as: '{v}' is not a valid file path");
                    options.SameAsPath = full;
                    break;
                }
                case "--lua-time-limit":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!double.TryParse(v, NumberStyles.AllowDecimalPoint, CultureInfo.InvariantCulture, out double secs) || !double.IsFinite(secs) || secs > 86400)
                        return Fail(out error, $"--lua-time-limit needs a number of seconds from 0 to 86400 (e.g. 5 or 0.5), not '{v}'");
                    options.LuaTimeLimit = secs;
                    break;
                }
                case "--lua-memory-limit":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!long.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out long mb) || mb > 1L << 20)
                        return Fail(out error, $"--lua-memory-limit needs a whole number of megabytes from 0 to {1L << 20}, not '{v}'");
                    options.LuaMemoryLimitMb = mb;
                    break;
                }
                case "--lua-bytecode":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.LuaBytecode = true;
                    break;
                case "--lua-dev-libs":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.LuaDevLibs = true;
                    break;
                case "--dev":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Dev = true;
                    break;
                case "--test":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"--test: '{v}' is not a valid path");
                    if (!File.Exists(full) && !Directory.Exists(full))
                        return Fail(out error, $"--test: '{full}' is neither a test module nor a folder of them");
                    options.TestPath = full;
                    break;
                }
                case "--new-game":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out _))
                        return Fail(out error, $"--new-game: '{v}' is not a valid folder path");
                    options.NewGameDir = v;
                    break;
                }
                case "--watch":
                {
                    // The folder is optional: the next argument is it unless it is another option.
                    string? v = inline;
                    if (v == null && i + 1 < args.Count && !args[i + 1].StartsWith('-')) v = args[++i];
                    if (v != null && v.Trim().Length == 0) return Fail(out error, "--watch needs a content folder, not an empty text");
                    string? dir = v ?? SampleContentFolder;
                    if (dir == null)
                        return Fail(out error, "--watch: this App was built without the sample's content folder; give the content folder to watch (--watch DIR)");
                    if (!TryFullPath(dir, out string? full))
                        return Fail(out error, $"--watch: '{dir}' is not a valid folder path");
                    if (!Directory.Exists(full))
                        return Fail(out error, v == null
                            ? $"--watch: the sample's content folder '{full}' is not there; give the content folder to watch (--watch DIR)"
                            : $"--watch: '{full}' is not a folder (a content folder holds version.json, lua/ and bundles/)");
                    options.WatchDir = Path.TrimEndingDirectorySeparator(full);
                    break;
                }
                case "--seed":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!int.TryParse(v, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int seed))
                        return Fail(out error, $"--seed needs a whole number, not '{v}'");
                    options.Seed = seed;
                    break;
                }
                case "--test-frames":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!int.TryParse(v, NumberStyles.None, CultureInfo.InvariantCulture, out int n) || n <= 0)
                        return Fail(out error, $"--test-frames needs a whole number above 0, not '{v}'");
                    options.TestFrames = n;
                    break;
                }
                case "--window":
                    if (inline != null) return Fail(out error, $"{name} takes no value");
                    options.Window = true;
                    break;
                case "--junit":
                case "--record":
                case "--replay":
                case "--frame-hashes":
                {
                    if (!TakeValue(args, ref i, name, inline, out string v, out error)) return false;
                    if (!TryFullPath(v, out string? full))
                        return Fail(out error, $"{name}: '{v}' is not a valid file path");
                    if (Directory.Exists(full))
                        return Fail(out error, $"{name}: '{full}' is a folder, not a file");
                    if (name == "--replay" && !File.Exists(full))
                        return Fail(out error, $"--replay: there is no recording '{full}'");
                    if (name == "--junit") options.JUnitPath = full;
                    else if (name == "--record") options.RecordPath = full;
                    else if (name == "--replay") options.ReplayPath = full;
                    else options.FrameHashesPath = full;
                    break;
                }
                default:
                    return Fail(out error, arg.StartsWith('-')
                        ? $"unknown option '{name}' (see --help)"
                        : $"unexpected argument '{arg}' (options start with --; see --help)");
            }
        }

        if (options.Help) return true;

        if (options.RecordPath != null && options.ReplayPath != null)
            return Fail(out error, "--record and --replay cannot be used together");
        if (options.TestPath != null && (options.RecordPath != null || options.ReplayPath != null))
            return Fail(out error, "--test cannot be combined with --record or --replay");
        if (options.TestPath == null && (options.JUnitPath != null || options.Window))
            return Fail(out error, (options.JUnitPath != null ? "--junit" : "--window") + " goes with --test");
        if (options.Window && options.Headless)
            return Fail(out error, "--window and --headless cannot be used together");
        if (options.ReplayPath != null && (options.SizeGiven || options.SafeArea != null))
            return Fail(out error, $"{(options.SizeGiven ? "--size" : "--safe-area")} does not go with --replay: a replay shows the screen it was recorded on");
        if (options.TestPath != null && options.EngineScreen)
            return Fail(out error, "--test runs the game's scripts; it cannot be combined with --engine-screen");
        if (options.TestPath != null && options.Engine3D)
            return Fail(out error, "--test runs the game's scripts; it cannot be combined with --engine-3d");
        if (options.SameAsPath != null && options.CheckScreenshotPath == null)
            return Fail(out error, "--same-as goes with --check-screenshot");
        if (options.SameAsPath != null && options.Editor)
            return Fail(out error, "--same-as and --editor are two different checks of a screenshot; give one");
        if (options.NewGameDir != null && args.Count > 2)
            return Fail(out error, "--new-game writes a game and exits; give it alone (--new-game DIR)");
        if (options.WatchDir != null)
        {
            string? other = options.PackageDir != null ? "--package" : options.TestPath != null ? "--test"
                : options.RecordPath != null ? "--record" : options.ReplayPath != null ? "--replay"
                : options.EngineScreen ? "--engine-screen" : options.Engine3D ? "--engine-3d" : null;
            if (other != null)
                return Fail(out error, $"--watch builds and runs its content folder; it cannot be combined with {other}");
        }
        if (options.EngineScreen && options.Engine3D)
            return Fail(out error, "--engine-screen and --engine-3d show different scenes; give one");
        if (options.EditorPlay && options.EditorFile == null)
            return Fail(out error, "--play goes with --editor FILE: it tries that level in the game");
        if (options.PlayMap != null && (options.Editor || options.EngineScreen || options.Engine3D))
            return Fail(out error, $"--play-map hands a map file to the game; it cannot be combined with {(options.Editor ? "--editor" : options.EngineScreen ? "--engine-screen" : "--engine-3d")}");
        if (options.Editor && (options.EngineScreen || options.Engine3D || options.TestPath != null))
            return Fail(out error, $"--editor opens the level editor; it cannot be combined with {(options.TestPath != null ? "--test" : options.EngineScreen ? "--engine-screen" : "--engine-3d")}");

        if (options.SafeArea is { } sa)
        {
            if (sa.X < 0 || sa.Y < 0 || sa.X + sa.W > options.Width || sa.Y + sa.H > options.Height)
            {
                string size = $"{options.Width}x{options.Height}" + (sizeGiven ? "" : " (the default; set it with --size)");
                return Fail(out error, $"--safe-area {sa.X},{sa.Y},{sa.W},{sa.H} does not fit inside the screen {size}");
            }
        }

        return true;
    }

    /// <summary>The sample game's content folder of the source tree this App was built from, if it said so.</summary>
    public static string? SampleContentFolder =>
        typeof(AppOptions).Assembly.GetCustomAttributes(typeof(System.Reflection.AssemblyMetadataAttribute), false)
            .OfType<System.Reflection.AssemblyMetadataAttribute>()
            .FirstOrDefault(a => a.Key == "SampleContentFolder")?.Value;

    /// <summary>The Lua reference and template schema of the source tree this App was built from, if it is there.</summary>
    public static string? DocsFolder =>
        SampleContentFolder is { } content && Path.GetDirectoryName(Path.TrimEndingDirectorySeparator(content)) is { } root
        && Directory.Exists(Path.Combine(root, "docs", "lua-api")) ? Path.Combine(root, "docs", "lua-api") : null;

    /// <summary>
    /// Gets an option's value from behind '=' or from the next argument. In the second case it
    /// moves the caller's index onto that argument, so the loop's own step then passes it. The
    /// value is returned untrimmed, so parsers that allow no spaces still reject them.
    /// </summary>
    static bool TakeValue(IReadOnlyList<string> args, ref int i, string name, string? inline, out string value, out string? error)
    {
        error = null;
        if (inline != null)
        {
            // Text behind '=' is taken as it stands, even if it begins with two dashes. That is
            // the way to pass a file name such as --x, which the separate form refuses.
            value = inline;
        }
        else if (i + 1 < args.Count && !args[i + 1].StartsWith("--", StringComparison.Ordinal))
        {
            // The increment comes first: with --frames at 0 and 120 at 1, the index becomes 1 and
            // the loop goes on at 2. A next argument starting with two dashes is left alone, so
            // --frames --headless reports a missing value instead of swallowing the flag.
            value = args[++i];
        }
        else
        {
            value = "";
            error = $"{name} needs a value (see --help)";
            return false;
        }

        // Catches --data= as well as a quoted blank, so callers can rely on at least one visible
        // character.
        if (value.Trim().Length == 0)
        {
            error = $"{name} needs a value, not an empty text";
            return false;
        }
        return true;
    }

    /// <summary>
    /// Sets the message and returns false in one expression, so a check can end the parse with a
    /// single return statement.
    /// </summary>
    static bool Fail(out string? error, string message)
    {
        error = message;
        return false;
    }

    /// <summary>
    /// Resolves a relative path against the current folder at the time of parsing, so a later
    /// change of that folder does not move it. It does not ask whether anything exists there; each
    /// option adds its own test.
    /// </summary>
    static bool TryFullPath(string path, [System.Diagnostics.CodeAnalysis.NotNullWhen(true)] out string? full)
    {
        full = null;
        // A null character cannot be part of a path, so it is turned away before the library call.
        if (path.IndexOf('\0') >= 0) return false;
        try
        {
            full = Path.GetFullPath(path);
            return true;
        }
        catch (Exception e) when (e is ArgumentException or NotSupportedException or PathTooLongException)
        {
            // These exceptions mean the text cannot be a path, which the caller reports in its own
            // words. Other kinds pass through to the caller of TryParse.
            return false;
        }
    }

    /// <summary>
    /// Splits at the first x of either case: 1280x720 has it at index 4, giving 1280 and 720. On
    /// false the out values may be partly filled and must not be used.
    /// </summary>
    static bool TryParseSize(string text, out int w, out int h)
    {
        w = h = 0;
        int x = text.IndexOfAny(['x', 'X']);
        // Both sides need at least one character, so x720 and 1280x stop here. A second x, as in
        // 12x3x4, leaves 3x4 for the height, which is no number.
        if (x <= 0 || x == text.Length - 1) return false;
        return TryInt(text[..x], out w) && TryInt(text[(x + 1)..], out h)
            && w >= 1 && h >= 1 && w <= MaxSide && h <= MaxSide;
    }

    /// <summary>
    /// Reads x,y,w,h without knowing the screen: width and height must be from 1 to MaxSide, while
    /// x and y are left open for the fit check in TryParse. On false the area is all zeros.
    /// </summary>
    static bool TryParseSafeArea(string text, out (int X, int Y, int W, int H) area)
    {
        area = default;
        var parts = text.Split(',');
        // Split keeps empty entries, so 1,2,,4 has four parts and fails at the number instead, and
        // a trailing comma makes a fifth part.
        if (parts.Length != 4) return false;
        Span<int> n = stackalloc int[4];
        for (int k = 0; k < 4; k++)
        {
            // x and y may be written with a sign only to be rejected with a clear message below.
            if (!int.TryParse(parts[k].Trim(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out n[k])) return false;
        }
        // Indexes 2 and 3 are width and height. x and y are left out on purpose, so that a
        // negative one gets the later message about not fitting the screen.
        if (n[2] <= 0 || n[3] <= 0 || n[2] > MaxSide || n[3] > MaxSide) return false;
        area = (n[0], n[1], n[2], n[3]);
        return true;
    }

    /// <summary>
    /// Digits alone: no sign, no spaces, and too large a number returns false instead of wrapping
    /// round. That is why --size refuses 1280 x 720 written with spaces.
    /// </summary>
    static bool TryInt(string s, out int v) =>
        int.TryParse(s, NumberStyles.None, CultureInfo.InvariantCulture, out v);
}
