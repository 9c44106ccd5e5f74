/*
 * Takes input recordings from writing to replay: frames go through InputRecording.Writer into a
 * file, InputRecording.Load reads them back, and ReplayInput feeds them to Game one step at a
 * time. The tests compare what was loaded or drawn with what went in, and hand Load broken files
 * to see which message it gives. Game, Screen and Console are process-wide, so the tests reset or
 * restore them around their work. The last test instead starts the App as separate processes and
 * compares the frame hashes they write.
 */
using TestKit;
using System.Numerics;
using App.Replay;
using Engine.Runtime;

namespace App.Tests;

/// <summary>Recordings of input: written and read back, refused when damaged, and replayed frame for frame.</summary>
public class ReplayTests : IDisposable
{
    /// <summary>
    /// xunit makes a new instance of the class for each test case, so every case gets its own
    /// folder and fixed names such as bad.rec cannot collide.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-replay-{Guid.NewGuid():N}");

    public ReplayTests()
    {
        // Game is static state that outlives a test. It is reset here and again in Dispose, so
        // neither an earlier class nor this one leaves an input source behind.
        Game.Reset();
        Directory.CreateDirectory(_root);
    }

    public void Dispose()
    {
        Game.Reset();
        // A folder that cannot be removed because a file is still open raises IOException. That is
        // swallowed, so cleaning up does not turn a passing test into a failure.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private static InputFrame Frame(Action<InputFrame>? change = null)
    {
        // The pointer starts at a fixed, non-zero place, so frames built here differ only by what
        // the change sets.
        var f = new InputFrame { MousePosition = new Vector2(10, 20) };
        change?.Invoke(f);
        return f;
    }

    /// <summary>
    /// A template for touches: "with" makes a changed copy, so the shared value stays as it is
    /// between tests.
    /// </summary>
    private static readonly Touch Began = new() { FingerId = 0, Position = new Vector2(300.5f, 200.25f), Phase = TouchPhase.Began, TapCount = 1 };

    /// <summary>Writes <paramref name="frames"/> frames; <paramref name="at"/> gives the input of a frame (null: as before).</summary>
    private string Record(string name, int frames, Func<int, InputFrame?> at, Func<int, float>? delta = null)
    {
        // A null from the callback repeats the last input, held keys included. In play.rec, Escape
        // is given at frame 300 and null at 301, so the key stays down until frame 302 supplies a
        // frame without it. The writer is disposed as the method returns, so callers get the path
        // of a closed file.
        string path = Path.Combine(_root, name);
        using var writer = new InputRecording.Writer(path, 1280, 720, 60, 5);
        InputFrame last = Frame();
        for (int i = 0; i < frames; i++)
        {
            last = at(i) ?? last;
            writer.Add(delta?.Invoke(i) ?? 1f / 60, last);
        }
        writer.Finish();
        return path;
    }

    [Fact]
    public void A_recording_reads_back_as_it_was_written()
    {
        // Each entry sets something its neighbour does not: touches, a mouse button, keys, text
        // with quotes, a newline and non-ASCII letters, focus and scroll, then the screen size.
        // None equals the one before it, which the count of changes below depends on.
        var frames = new[]
        {
            Frame(),
            Frame(f => f.Touches.Add(Began)),
            Frame(f => { f.Touches.Add(Began with { Phase = TouchPhase.Moved, DeltaPosition = new Vector2(1.5f, -2) }); f.MouseButtons[0] = true; }),
            Frame(f => { f.Keys.Add(Key.Escape); f.Keys.Add(Key.LeftControl); }),
            Frame(f => f.Text = "名字 \"x\"\n"),
            Frame(f => { f.HasFocus = false; f.MouseScroll = new Vector2(0, -3); }),
            Frame(f => (f.ScreenWidth, f.ScreenHeight) = (1024, 600)),
        };
        // Frames 7 to 39 get null and repeat frame 6. Frame 7 also has an odd length, to show that
        // a length is kept for its own frame even when the input is unchanged.
        string path = Record("round.rec", 40, i => i < frames.Length ? frames[i] : null, i => i == 7 ? 0.031f : 1f / 60);

        var rec = InputRecording.Load(path);
        Assert.Equal((1280, 720, 60, 5), (rec.Width, rec.Height, rec.FrameRate, rec.Seed));
        Assert.Equal(40, rec.FrameCount);
        Assert.Equal(0.031f, rec.Deltas[7]);
        // Compared without a tolerance: a replay steps the game by these lengths, so the floats
        // must come back exactly. Frame 8 also shows that the odd length does not carry on.
        Assert.Equal(1f / 60, rec.Deltas[8]);
        // Changes can be indexed by frame number only because the first seven frames all differ;
        // the first frame counts as a change too.
        for (int i = 0; i < frames.Length; i++) Assert.True(rec.Changes[i].SameAs(frames[i]), $"frame {i}");
        Assert.Equal(frames.Length, rec.Changes.Count); // unchanged frames take no line
    }

    /// <summary>
    /// Pairs of file content and a piece of the message it must cause. Most cases start with a good
    /// header and break one thing after it, so the refusal can be put down to that one thing.
    /// Places in messages count lines from 1, so the line after the header is ":2:".
    /// </summary>
    public static TheoryData<string, string> Damaged => new()
    {
        { "", "is empty" },
        { "hello", "not an input recording" },
        { """{"format":"something else","version":1}""", "not an input recording" },
        { """{"format":"gamehost-input","version":2,"width":10,"height":10,"rate":60,"seed":0}""", "format version 2" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"m":[1,2]}}""", "no end line" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"k":["NoSuchKey"]}}""" + "\n" + """{"end":1}""", ":2: no key" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"t":[[99,0,0,0,0,"Began",1]]}}""" + "\n" + """{"end":1}""", "finger 99" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"dt":-1,"in":{}}""" + "\n" + """{"end":1}""", "frame length" },
        { """{"format":"gamehost-input","version":1,"width":0,"height":10,"rate":60,"seed":0}""" + "\n" + """{"end":0}""", "\"width\"" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":3,"in":{}}""" + "\n" + """{"f":1,"in":{}}""" + "\n" + """{"end":4}""", "comes after" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{"size":[0,600]}}""" + "\n" + """{"end":1}""", "\"size\"" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{}}""" + "\n" + """{"f":1,"in":{"k":[""", "bad.rec:3: not valid JSON (the text ends before the JSON is complete)" },
        { """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""" + "\n" + """{"f":0,"in":{}} x""" + "\n" + """{"end":1}""", "bad.rec:2: not valid JSON (" },
        { """{"format":"gamehost-input",""", "bad.rec:1: not an input recording (not valid JSON: the text ends before the JSON is complete)" },
    };

    [Theory]
    [MemberData(nameof(Damaged))]
    public void A_damaged_recording_or_one_of_another_version_is_refused(string content, string says)
    {
        // The name matters: some expected messages contain it, as in "bad.rec:3:".
        string path = Path.Combine(_root, "bad.rec");
        File.WriteAllText(path, content);
        var e = Assert.Throws<InvalidDataException>(() => InputRecording.Load(path));
        Assert.Contains(says, e.Message);
        Assert.DoesNotContain("LineNumber", e.Message);   // the parser's own 0-based place contradicts the line named
    }

    [Fact]
    public void A_window_resize_is_recorded_and_replayed_on_its_frame()
    {
        string path = Path.Combine(_root, "resize.rec");
        var window = new ScriptedInput();
        using (var writer = new InputRecording.Writer(path, 1280, 720, 60, 0))
        {
            // RecordingInput stands between the game and the scripted window: the game reads its
            // input through it, and the writer gets the frames on the way.
            Game.InputSource = new RecordingInput(window, writer) { FrameDelta = 1f / 60 };
            Game.StepFrames(3);
            // Resized between steps, after frames 0 to 2, so frame 3 is the first that can show
            // the new size.
            window.ResizeWindow(800, 600);
            Game.StepFrames(3);
            writer.Finish();
        }
        // Clears the recorded run and returns the screen to the recording's first size. The 800 by
        // 600 seen from the fourth frame on must then come from the replay.
        Game.Reset();
        Screen.SetSize(1280, 720);

        var replay = new ReplayInput(InputRecording.Load(path));
        Game.InputSource = replay;
        var sizes = new List<(int, int)>();
        // The replay gives both the length of the next frame and the end of the loop, so a wrong
        // frame count shows up as a list of the wrong length.
        while (!replay.Finished)
        {
            Game.Step(replay.NextDelta);
            sizes.Add((Screen.Width, Screen.Height));
        }
        Assert.Equal([(1280, 720), (1280, 720), (1280, 720), (800, 600), (800, 600), (800, 600)], sizes);
    }

    [Fact]
    public void The_App_refuses_a_damaged_replay_with_exit_code_2()
    {
        // A good header with nothing after it, as when a recording is cut short.
        string path = Path.Combine(_root, "cut.rec");
        File.WriteAllText(path, """{"format":"gamehost-input","version":1,"width":10,"height":10,"rate":60,"seed":0}""");
        var error = new StringWriter();
        // Console.Error belongs to the whole process, so the old writer is kept and put back even
        // when the assertion throws.
        var previous = Console.Error;
        Console.SetError(error);
        try { Assert.Equal(2, Program.Main(["--headless", "--replay", path, "--data", Path.Combine(_root, "data")])); }
        finally { Console.SetError(previous); }
        Assert.Contains("no end line", error.ToString());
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
        // The control: the same number of frames without the key or the tap.
        string quiet = Record("quiet.rec", 420, _ => null);

        // Each replay in a process of its own, as a team would run them: nothing carries over in memory
        // (glyphs already rasterised, caches) to make the second look like the first.
        string[] Replay(string recording, string name)
        {
            // The name keeps the hash file and the data folder of each run apart, so nothing saved
            // by one run is read by the next.
            string hashes = Path.Combine(_root, name);
            // The dotnet command line sets DOTNET_HOST_PATH for the processes it starts; using it
            // runs the App on the same host as the tests. Otherwise dotnet is looked up on the
            // PATH.
            var start = new System.Diagnostics.ProcessStartInfo(Environment.GetEnvironmentVariable("DOTNET_HOST_PATH") ?? "dotnet")
            {
                RedirectStandardOutput = true,
                RedirectStandardError = true,
            };
            foreach (var a in new[] { typeof(Program).Assembly.Location, "--headless", "--replay", recording, "--frame-hashes", hashes,
                         "--package", package, "--data", Path.Combine(_root, "data-" + name), "--clear-launch-after", "2" })
                start.ArgumentList.Add(a);
            using var app = System.Diagnostics.Process.Start(start)!;
            // Both streams are read while the process runs. A pipe nobody empties fills up and
            // blocks the App, which would then look like a replay that does not end.
            var stdout = app.StandardOutput.ReadToEndAsync();
            var stderr = app.StandardError.ReadToEndAsync();
            Assert.True(app.WaitForExit(120_000), "the replay did not end");
            Assert.True(app.ExitCode == 0, $"exit {app.ExitCode}: {stderr.Result}\n{stdout.Result}");
            return File.ReadAllLines(hashes);
        }

        var first = Replay(path, "a.txt");
        var second = Replay(path, "b.txt");
        Assert.Equal(420, first.Length);
        Assert.Equal(first, second);
        // Two runs that draw one unchanging picture would also be equal, so the hashes must show a
        // fair number of different frames.
        Assert.True(first.Distinct().Count() > 20, "the frames change as the game runs");
        var without = Replay(quiet, "c.txt");
        // Escape comes at index 300, so the first 300 hashes (0 to 299) must match the run without
        // input, and the rest must differ. This ties the change to the recorded input.
        Assert.Equal(first.Take(300), without.Take(300));
        Assert.NotEqual(first.Skip(300), without.Skip(300));
    }
}
