/*
 * Tests input recordings from the file format up to whole App runs. The lower tests write files
 * with InputRecording.Writer or by hand, load them, and compare frame counts, changes and error
 * texts. The middle ones put RecordingInput or ReplayInput into Game.InputSource and step the
 * engine in this process. The upper ones start the App as a child process through ReplayInProcess
 * and compare one fingerprint per drawn frame. A file without its end line still loads, marked
 * CutOff, while damage before the last line is refused.
 */
using TestKit;
using System.Diagnostics;
using System.Numerics;
using System.Text;
using App.Replay;
using Engine.Runtime;

namespace App.Tests;

/// <summary>Recordings of input: written and read back, refused when damaged, and replayed frame for frame.</summary>
public class ReplayTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-replay-{Guid.NewGuid():N}");

    public ReplayTests()
    {
        Game.Reset();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        Game.Reset();
        // Clean-up is best effort: a file still held open by a killed child process must not turn
        // a passed test into a failed one.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// Builds a new object on each call, so a change made for one frame cannot leak into another.
    /// Two calls without a change give equal input.
    /// </summary>
    private static InputFrame Frame(Action<InputFrame>? change = null)
    {
        var f = new InputFrame { MousePosition = new Vector2(10, 20) };
        change?.Invoke(f);
        return f;
    }

    /// <summary>
    /// The starting point for the touches in these tests; later phases and other places are made
    /// from it using "with", so the finger stays 0.
    /// </summary>
    private static readonly Touch Began = new() { FingerId = 0, Position = new Vector2(300.5f, 200.25f), Phase = TouchPhase.Began, TapCount = 1 };

    /// <summary>Writes <paramref name="frames"/> frames; <paramref name="at"/> gives the input of a frame (null: as before).</summary>
    private string Record(string name, int frames, Func<int, InputFrame?> at, Func<int, float>? delta = null)
    {
        string path = Path.Combine(_root, name);
        using var writer = new InputRecording.Writer(path, 1280, 720, 60, 5);
        // The input in force is handed to the writer again whenever the callback returns null, so
        // a key pressed at frame 300 stays down until a later frame replaces it.
        InputFrame last = Frame();
        for (int i = 0; i < frames; i++)
        {
            last = at(i) ?? last;
            writer.Add(delta?.Invoke(i) ?? 1f / 60, last);
        }
        // Writes the end line that marks the recording as complete; disposing the writer alone
        // would leave a file that loads as CutOff.
        writer.Finish();
        return path;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        // Each entry differs from the one before it, so all ten must be stored as changes. The
        // last entry then holds for frames 10 to 39.
        var frames = new[]
        {
            Frame(),
            Frame(f => f.Touches.Add(Began)),
            Frame(f => { f.Touches.Add(Began with { Phase = TouchPhase.Moved, DeltaPosition = new Vector2(1.5f, -2) }); f.MouseButtons[0] = true; }),
            Frame(f => { f.Keys.Add(Key.Escape); f.Keys.Add(Key.LeftControl); }),
            Frame(f => f.Text = "名字 \"x\"\n"),
            Frame(f => { f.HasFocus = false; f.MouseScroll = new Vector2(0, -3); }),
            Frame(f => (f.ScreenWidth, f.ScreenHeight) = (1024, 600)),
            Frame(f => f.MouseButtons[1] = true),
            Frame(f => f.MouseButtons[2] = true),
            Frame(f => f.MouseButtons.AsSpan().Fill(true)),
        };
        // Only frame 7 gets an odd length, and the check on frame 8 shows that it does not carry
        // over to the next frame.
        string path = Record("round.rec", 40, i => i < frames.Length ? frames[i] : null, i => i == 7 ? 0.031f : 1f / 60);

        var rec = InputRecording.Load(path);
        Assert.Equal((1280, 720, 60, 5), (rec.Width, rec.Height, rec.FrameRate, rec.Seed));
        Assert.Equal(40, rec.FrameCount);
        Assert.Equal(0.031f, rec.Deltas[7]);
        Assert.Equal(1f / 60, rec.Deltas[8]);
        // Changes is looked up by frame number, which here equals the place in the array because
        // the first ten frames all change.
        for (int i = 0; i < frames.Length; i++) Assert.True(rec.Changes[i].SameAs(frames[i]), $"frame {i}");
        Assert.Equal(frames.Length, rec.Changes.Count); // unchanged frames take no line
    }

    /// <summary>
    /// Pairs the whole content of a file with a piece of the message it must cause. A broken line
    /// counts as damage when another line follows it, even if its JSON merely stops early, as in
    /// the row that expects "bad.rec:3". A broken header is refused even as the only line.
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "is empty" },
        { "hello", "not an input recording" },
        { """{"format":"something else","version":1}""", "not an input recording" },
        { """{"format":"gamehost-input","version":2,"width":10,"height":10,"rate":60,"seed":0}""", "format version 2" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n", "holds no frames: the recording was cut off before its first frame" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{}} x""" + "\n" + """{"f":3}""", "bad.rec:2: not valid JSON (" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"k":["NoSuchKey"]}}""" + "\n" + """{"end":1}""", ":2: no key" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"t":[[99,0,0,0,0,"Began",1]]}}""" + "\n" + """{"end":1}""", "finger 99" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"dt":-1,"in":{}}""" + "\n" + """{"end":1}""", "frame length" },
        { """{"format":"gamehost-input","version":1,"width":0,"height":10,"rate":60,"seed":0}""" + "\n" + """{"end":0}""", "\"width\"" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":3,"in":{}}""" + "\n" + """{"f":1,"in":{}}""" + "\n" + """{"end":4}""", "comes after" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"size":[0,600]}}""" + "\n" + """{"end":1}""", "\"size\"" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{}}""" + "\n" + """{"f":1,"in":{"k":[""" + "\n" + """{"end":2}""", "bad.rec:3: not valid JSON (the text ends before the JSON is complete)" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{}} x""" + "\n" + """{"end":1}""", "bad.rec:2: not valid JSON (" },
        { """{"format":"gamehost-input",""", "bad.rec:1: not an input recording (not valid JSON: the text ends before the JSON is complete)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_or_one_of_another_version_is_refused(string content, string says)
    {
        // The name matters: several rows expect messages that begin with "bad.rec:" and a line
        // number counted from 1.
        string path = Path.Combine(_root, "bad.rec");
        File.WriteAllText(path, content);
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);   // the parser's own 0-based place contradicts the line named
    }

    /// <summary>
    /// Has to be a constant, since the InlineData attributes below join it to other text at compile
    /// time.
    /// </summary>
    private const string Head = """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""";

    // What a run that was killed leaves: no end line, perhaps half of the last line.
    [Theory]
    [InlineData(Head + "\n" + """{"f":0,"in":{"m":[1,2]}}""" + "\n", 1)]
    [InlineData(Head + "\n" + """{"f":0,"in":{"m":[1,2]}}""", 1)]
    [InlineData(Head + "\n" + """{"f":0,"in":{}}""" + "\n" + """{"f":59}""" + "\n", 60)]
    [InlineData(Head + "\n" + """{"f":0,"in":{}}""" + "\n" + """{"f":59}""" + "\n" + """{"f":61,"in":{"k":[""", 60)]
    [InlineData(Head + "\r\n" + """{"f":0,"in":{}}""" + "\r\n" + """{"f":4}""", 5)]
    public void A_cut_off_recording_holds_the_frames_written_before_the_cut(string content, int frames)
    {
        string path = Path.Combine(_root, "cut.rec");
        File.WriteAllText(path, content);
        var rec = InputRecording.Load(path);
        Assert.True(rec.CutOff);
        // The count is the frame number of the last complete line plus one, not the number of
        // lines: "f":59 gives 60 frames from two lines. The half line for frame 61 is dropped, so
        // that case stays at 60. A last line that is complete but lacks its line break still
        // counts.
        Assert.Equal(frames, rec.FrameCount);
        // The counterexample: a recording closed through Finish must not be reported as cut off.
        Assert.False(InputRecording.Load(Record("whole.rec", 3, _ => null)).CutOff);
    }

    [Fact]
    public void A_recording_reaches_its_file_a_second_of_game_time_at_a_time()
    {
        string path = Path.Combine(_root, "live.rec");
        // Not in a using statement, because the test disposes the writer itself further down,
        // before it reads the file.
        var writer = new InputRecording.Writer(path, 1280, 720, 60, 5);
        int FramesOnDisk()
        {
            var copy = Path.Combine(_root, "copy.rec");
            File.Copy(path, copy, overwrite: true);   // what a kill at this moment would leave
            // Load throws when the file is empty or holds only its header, which here simply means
            // that no frame has been written out yet.
            try { return InputRecording.Load(copy).FrameCount; }
            catch (InvalidDataException) { return 0; }
        }
        // 59 frames of 1/60 s stay just short of a second, so none may be on disk; the next frame
        // completes the second and brings all 60 out.
        for (int i = 0; i < 59; i++) writer.Add(1f / 60, Frame(f => f.MousePosition = new Vector2(i, i)));
        Assert.Equal(0, FramesOnDisk());
        writer.Add(1f / 60, Frame());
        Assert.Equal(60, FramesOnDisk());
        // Shows that the measure is game time and not a count of frames: 30 frames of 1/30 s make
        // a second, so the total is 60 + 30 = 90.
        for (int i = 0; i < 30; i++) writer.Add(1f / 30, Frame());   // a second at half the rate
        Assert.Equal(90, FramesOnDisk());
        // Four frames of 0.25 s fill a second, so 59 of them give 14 full groups. That puts 56 on
        // disk and leaves three waiting in the writer.
        for (int i = 0; i < 59; i++) writer.Add(0.25f, Frame());   // slow frames: every fourth frame ends a second
        Assert.Equal(90 + 56, FramesOnDisk());
        // The three waiting frames and this one add up to about 0.77 s, too little to be written
        // out by time, so only Dispose can save them. The frame's number is 60 + 30 + 59 = 149.
        writer.Add(1f / 60, Frame(f => f.Keys.Add(Key.A)));
        writer.Dispose();   // ended without its end line: what was recorded is kept
        var rec = InputRecording.Load(path);
        Assert.True(rec.CutOff);
        Assert.Equal(150, rec.FrameCount);
        Assert.Contains(Key.A, rec.Changes[149].Keys);
        Assert.Equal(new Vector2(58, 58), rec.Changes[58].MousePosition);
    }

    [Fact]
    public void Recording_a_moving_pointer_and_presses_allocates_nothing_per_frame()
    {
        string path = Path.Combine(_root, "moving.rec");
        var window = new ScriptedInput();
        using var writer = new InputRecording.Writer(path, 1280, 720, 60, 0);
        // RecordingInput passes the window's input on to the engine and writes it down on the way.
        // FrameDelta is set to the length given to Game.Step, so the recorded lengths match the
        // frames stepped.
        Game.InputSource = new RecordingInput(window, writer) { FrameDelta = 1f / 60 };
        int frame = 0;
        // The frame counter lives outside this function, so the second call goes on at 120 instead
        // of repeating the first frames. Each 20 frames hold a press at 0 and a release at 10,
        // with moves between them.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++, frame++)
            {
                var at = new Vector2(frame % 640, frame % 360);
                if (frame % 20 == 0) window.PointerDown(at);
                else if (frame % 20 == 10) window.PointerUp();
                else window.PointerMove(at);
                if (frame % 7 == 0) window.KeyTap(Key.Space);
                Game.Step(1f / 60);
            }
        }
        // A warm-up outside the measure: compiling on first use and growing buffers would
        // otherwise count as allocations per frame.
        Frames(120);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);   // ten flushes to the file among them
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        writer.Finish();
        var rec = InputRecording.Load(path);
        Assert.Equal(720, rec.FrameCount);
        // 719 leaves 19 when divided by 20, so it is a move and not a release. The expected place
        // is (79, 359).
        Assert.Equal(new Vector2(719 % 640, 719 % 360), rec.Changes[719].MousePosition);
    }

    [Fact]
    public void A_window_resize_is_recorded_and_replayed_on_its_frame()
    {
        string path = Path.Combine(_root, "resize.rec");
        var window = new ScriptedInput();
        using (var writer = new InputRecording.Writer(path, 1280, 720, 60, 0))
        {
            Game.InputSource = new RecordingInput(window, writer) { FrameDelta = 1f / 60 };
            Game.StepFrames(3);
            // Comes after three steps, so the new size belongs to frame 3, the fourth one.
            window.ResizeWindow(800, 600);
            Game.StepFrames(3);
            writer.Finish();
        }
        Game.Reset();
        // Puts the screen back to the recording's opening size, so that 800 x 600 can only come
        // from the replayed change.
        Screen.SetSize(1280, 720);

        var replay = new ReplayInput(InputRecording.Load(path));
        Game.InputSource = replay;
        var sizes = new List<(int, int)>();
        while (!replay.Finished)
        {
            // NextDelta is read before the step that uses up the frame. The size is taken after
            // it, so the resize must show on its own frame and not one later.
            Game.Step(replay.NextDelta);
            sizes.Add((Screen.Width, Screen.Height));
        }
        Assert.Equal([(1280, 720), (1280, 720), (1280, 720), (800, 600), (800, 600), (800, 600)], sizes);
    }

    [Fact]
    public void The_App_refuses_a_damaged_replay_with_exit_code_2()
    {
        string path = Path.Combine(_root, "cut.rec");
        // The stray "x" is on the last line with no line break after it, so the line is taken for
        // one cut off in writing and dropped. No frame is left, hence "holds no frames" and not a
        // JSON error.
        File.WriteAllText(path, Head + "\n" + """{"f":0,"in":{}} x""");
        var error = new StringWriter();
        var previous = Console.Error;
        Console.SetError(error);
        // Console.Error belongs to the whole process, so it is put back even when Main throws or
        // the check fails.
        try { Assert.Equal(2, Program.Main(["--headless", "--replay", path, "--data", Path.Combine(_root, "data")])); }
        finally { Console.SetError(previous); }
        Assert.Contains("holds no frames", error.ToString());
    }

    /// <summary>Starts the App as a process of its own with <paramref name="args"/>, its output gathered.</summary>
    private static GatheredProcess StartApp(params string[] args) => StartApp(null, args);

    /// <summary>As above, with <paramref name="home"/> as the user's home folder (null: the test's own).</summary>
    private static GatheredProcess StartApp(string? home, params string[] args)
    {
        var start = GatheredProcess.Dotnet(typeof(Program).Assembly.Location, args);
        if (home != null)
        {
            start.Environment["HOME"] = home;
            // XDG_DATA_HOME takes precedence over the .local/share folder below HOME, so leaving
            // it set could send the App's data outside the given home.
            start.Environment.Remove("XDG_DATA_HOME");
            start.Environment["DOTNET_CLI_HOME"] = home;
        }
        return GatheredProcess.Start(start);
    }

    /// <summary>Replays <paramref name="recording"/> headless in a process of its own; the frame fingerprints and what it printed.</summary>
    private (string[] Hashes, string Output) ReplayInProcess(string recording, string name, string package, params string[] more) =>
        ReplayInProcess(recording, name, package, null, ["--data", Path.Combine(_root, "data-" + name), .. more]);

    private (string[] Hashes, string Output) ReplayInProcess(string recording, string name, string package, string? home, string[] more)
    {
        // The given name serves as the fingerprint file, so each replay within one test needs a
        // name of its own. This overload adds no --data argument, which lets a test see which
        // folder the App picks by itself.
        string hashes = Path.Combine(_root, name);
        using var app = StartApp(home, [.. new[] { "--headless", "--replay", recording, "--frame-hashes", hashes,
            "--package", package }, .. more]);
        // Allows two minutes; a failure shows the child's own output, as nothing else tells what
        // went wrong in the other process.
        int code = app.WaitForExit(120_000);
        Assert.True(code == 0, $"exit {code}: {app.Output}");
        return (File.ReadAllLines(hashes), app.Output);
    }

    [Fact]
    public void A_recording_App_that_is_killed_leaves_a_recording_of_its_run_that_replays()
    {
        string package = TinyGame.Build(_root, TinyGame.StartsAndClearsTheLaunch);
        string path = Path.Combine(_root, "killed.rec");
        // Keeps the last count the polling below has read, which later serves as the lower bound
        // for the killed recording.
        int onDisk = 0;
        using (var run = StartApp("--headless", "--record", path, "--package", package, "--data", Path.Combine(_root, "data-rec")))
        {
            var app = run.Process;
            // two seconds of game time reach the file while the App runs; then it is killed without warning
            bool recorded = SpinWait.SpinUntil(() =>
            {
                // Stops the waiting at once if the App has ended; the first check after the wait
                // then reports that as the cause.
                if (app.HasExited) return true;
                var copy = Path.Combine(_root, "so-far.rec");
                try
                {
                    // Works on a copy while the App keeps writing. A file that does not exist yet,
                    // cannot be shared or holds no frames raises one of the two caught exceptions,
                    // and the next round tries again.
                    File.Copy(path, copy, overwrite: true);
                    onDisk = InputRecording.Load(copy).FrameCount;
                }
                catch (Exception e) when (e is IOException or InvalidDataException) { }
                return onDisk >= 120;
            }, 90_000);
            Assert.False(app.HasExited, $"the App ended by itself: {run.Output}");
            Assert.True(recorded, $"no frames reached the recording: {run.Output}");
            app.Kill(entireProcessTree: true);
            app.WaitForExit();
        }

        var rec = InputRecording.Load(path);
        Assert.True(rec.CutOff);
        // Frames once seen on disk may not be lost, so onDisk is the minimum. The 180 frames above
        // it allow three seconds of game time between the last poll and the kill.
        Assert.InRange(rec.FrameCount, onDisk, onDisk + 3 * 60);
        var (hashes, said) = ReplayInProcess(path, "killed.txt", package);
        // A cut off recording must replay to its very last frame, with one fingerprint line for
        // each.
        Assert.Equal(rec.FrameCount, hashes.Length);
        Assert.Contains("was cut off", said);
    }

    [Fact]
    public void Two_replays_of_one_recording_draw_the_same_frames()
    {
        string package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(RepoPaths.SampleContent, package);
        // Esc opens the menu after the start-up screen, a tap beside the buttons leaves a spark.
        string path = Record("play.rec", 420, i => i switch
        {
            300 => Frame(f => f.Keys.Add(Key.Escape)),
            302 => Frame(),
            360 => Frame(f => f.Touches.Add(Began with { Position = new Vector2(60, 60) })),
            361 => Frame(f => f.Touches.Add(Began with { Position = new Vector2(60, 60), Phase = TouchPhase.Ended })),
            362 => Frame(),
            _ => null,
        });
        // The control: as long as the other recording but with no input after the start, so any
        // difference in the frames comes from the key and the tap.
        string quiet = Record("quiet.rec", 420, _ => null);

        // Each replay in a process of its own, as a team would run them: nothing carries over in memory
        // (glyphs already rasterised, caches) to make the second look like the first.
        string[] Replay(string recording, string name) =>
            ReplayInProcess(recording, name, package, "--clear-launch-after", "2").Hashes;

        var first = Replay(path, "a.txt");
        var second = Replay(path, "b.txt");
        // One fingerprint for each recorded frame, so the comparison below covers the full length
        // and not two equally short runs.
        Assert.Equal(420, first.Length);
        Assert.Equal(first, second);
        // Guards against an empty success: two runs that drew the same still picture throughout
        // would also be equal.
        Assert.True(first.Distinct().Count() > 20, "the frames change as the game runs");
        var without = Replay(quiet, "c.txt");
        // The first input comes at frame 300, so frames 0 to 299 must match the quiet run. The
        // rest must differ, which proves that the recorded input reaches the game.
        Assert.Equal(first.Take(300), without.Take(300));
        Assert.NotEqual(first.Skip(300), without.Skip(300));
    }

    // A replay's frames take their lengths, input and clock from the recording: without a window nothing
    // waits for real time, and the frames are those the recorded run drew.
    [Fact]
    public void A_replay_without_a_window_waits_for_no_frame_and_draws_what_the_recorded_run_drew()
    {
        string package = TinyGame.Build(_root, TinyGame.StartsAndClearsTheLaunch);
        string path = Path.Combine(_root, "live.rec"), live = Path.Combine(_root, "live.txt");
        // One run writes both the recording and its own fingerprints, so the replay is compared
        // with what was drawn while recording. The using block ends before either file is read.
        using (var run = StartApp("--headless", "--record", path, "--frame-hashes", live, "--frames", "150", "--package", package,
                   "--data", Path.Combine(_root, "data-live")))
            Assert.True(run.WaitForExit(120_000) == 0, run.Output);
        var replayed = ReplayInProcess(path, "fast.txt", package).Hashes;
        Assert.Equal(File.ReadAllLines(live), replayed);
        Assert.True(replayed.Distinct().Count() > 10, "the frames change as the game runs");

        // In this process, where the loop's pacing can be read: the live run waits for its frames, the replay for none.
        Assert.Equal(0, Program.Main(["--headless", "--frames", "30", "--package", package, "--data", Path.Combine(_root, "data-paced")]));
        // Also gives the zero at the end its meaning: the counter is static and has been above
        // zero, so it must start again for the later run.
        Assert.True(Program.PacedFrames > 0, "a live run headless is paced");
        // The next run shares this process, so the engine state of the paced run has to be cleared
        // first.
        Game.Reset();
        Assert.Equal(0, Program.Main(["--headless", "--replay", path, "--package", package, "--data", Path.Combine(_root, "data-unpaced")]));
        Assert.Equal(0, Program.PacedFrames);
    }

    [Fact]
    public void Replays_without_a_data_folder_start_from_a_fresh_one_and_leave_the_players_alone()
    {
        // The sample game keeps what the player did (a greeting for a returning player, the settings): on the
        // player's own folder each replay would start where the last one ended.
        string package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(RepoPaths.SampleContent, package);
        // Escape is down for frames 300 and 301 and up from 302 on; the 58 frames left show what
        // follows.
        string path = Record("menu.rec", 360, i => i switch
        {
            300 => Frame(f => f.Keys.Add(Key.Escape)),
            302 => Frame(),
            _ => null,
        });
        // An empty folder given to the child processes as the user's home, so the test can look
        // for traces without touching the home of whoever runs it.
        string home = Path.Combine(_root, "home");
        Directory.CreateDirectory(home);
        string[] Replay(string name) => ReplayInProcess(path, name, package, home, ["--clear-launch-after", "2"]).Hashes;

        var first = Replay("a.txt");
        var second = Replay("b.txt");
        Assert.Equal(360, first.Length);
        // Both replays use the same home, so anything the first one had left for the second to
        // read could show up as different frames.
        Assert.Equal(first, second);
        // Looks for the folder itself and not for files in it, so even creating it empty fails the
        // test.
        Assert.False(Directory.Exists(Path.Combine(home, ".local", "share", "gamehost")), "a replay wrote into the player's data folder");
    }
}
