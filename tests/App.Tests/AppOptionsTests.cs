/*
 * Pins down how AppOptions.TryParse turns a command line into options, or refuses it with an error
 * text. Tests of accepted input pass the error as the assert message, so an unexpected refusal
 * shows its reason. Refusals are checked by a fragment of the message, which leaves the wording
 * around it free to change. Tests that need a real file create a temporary one and delete it in a
 * finally block, while the BadInput table uses the path of the program's own assembly for that.
 */
namespace App.Tests;

public class AppOptionsTests
{
    [Fact]
    public void NoArgumentsGiveTheDefaults()
    {
        Assert.True(AppOptions.TryParse([], out var o, out var error), error);
        Assert.False(o.Headless);
        Assert.False(o.Help);
        // Zero means that no frame count was given: "--frames 0" is refused as input, so the two
        // cannot be confused.
        Assert.Equal(0, o.Frames);
        Assert.Null(o.ScreenshotPath);
        // This default is also the screen a safe area is checked against when no size is given.
        Assert.Equal((1280, 720), (o.Width, o.Height));
        Assert.Null(o.SafeArea);
        Assert.Null(o.DataDir);
    }

    [Fact]
    public void The_platform_sdk_file_and_the_os_description_are_read()
    {
        string file = Path.Combine(Path.GetTempPath(), "sdk_" + Guid.NewGuid().ToString("N") + ".json");
        File.WriteAllText(file, "{ \"callSdk\": { \"7\": { \"result\": \"done\" } } }");
        try
        {
            // The description contains spaces but is one array element, which is why this test
            // does not split a line as the theories do.
            Assert.True(AppOptions.TryParse(["--sdk", file, "--os-description=Android OS 13 / API-33"], out var o, out var error), error);
            Assert.Equal(file, o.SdkFile);
            // The number 7 selects the "7" entry under "callSdk" in the file, and the call returns
            // the text of its "result".
            Assert.Equal("done", o.Sdk!.CallSdk("any", 7, "", "gamecenter"));
            Assert.Equal("Android OS 13 / API-33", o.OsDescription);
        }
        finally { File.Delete(file); }
    }

    [Fact]
    public void EveryOptionIsRead()
    {
        // Both ways of giving a value are mixed here: as the next argument, and after an equals
        // sign as in the size.
        string[] args =
        [
            "--frames", "120", "--screenshot", "out/shot.png", "--size=2400x1080",
            "--safe-area", "80,0,2320,1080", "--data", "saves", "--web-browser", "--gizmos",
        ];
        Assert.True(AppOptions.TryParse(args, out var o, out var error), error);
        Assert.Equal(120, o.Frames);
        // A relative path comes back as a full one. The expected value is made the same way, so
        // the test does not depend on the folder it runs in.
        Assert.Equal(Path.GetFullPath("out/shot.png"), o.ScreenshotPath);
        Assert.Equal((2400, 1080), (o.Width, o.Height));
        // This area just fits: 80 + 2320 is the full width of 2400, and 0 + 1080 the full height.
        // One more to the right is refused, as a row of BadInput shows.
        Assert.Equal((80, 0, 2320, 1080), o.SafeArea);
        Assert.Equal(Path.GetFullPath("saves"), o.DataDir);
        Assert.True(o.WebBrowser);
        Assert.True(o.Gizmos);
    }

    /// <summary>
    /// The rows cover flags before and after valued options, and a capital X in the size; a count
    /// of 0 is expected where no frames are given.
    /// </summary>
    [Theory]
    [InlineData("--headless --frames 3", true, 3)]
    [InlineData("--frames=7 --headless", true, 7)]
    [InlineData("--size 800X600", false, 0)]
    [InlineData("--fixed-step --frames 120", false, 120)]
    [InlineData("--headless --screenshot a.png --frames 2", true, 2)]
    public void FlagsAndValueForms(string line, bool headless, int frames)
    {
        Assert.True(AppOptions.TryParse(line.Split(' '), out var o, out var error), error);
        Assert.Equal(headless, o.Headless);
        Assert.Equal(frames, o.Frames);
    }

    [Fact]
    public void The_editor_takes_an_editor_file_or_none()
    {
        // GetTempFileName creates the file, so options that require an existing file accept this
        // path.
        string file = Path.GetTempFileName();
        try
        {
            // The argument after "--editor" is another option, so it is not taken as the file and
            // EditorFile stays null.
            Assert.True(AppOptions.TryParse(["--editor", "--headless"], out var o, out var error), error);
            Assert.True(o.Editor && o.Headless);
            Assert.Null(o.EditorFile);
            Assert.True(AppOptions.TryParse(["--editor", file, "--frames", "2"], out o, out error), error);
            Assert.Equal((file, 2), (o.EditorFile, o.Frames));
            Assert.True(AppOptions.TryParse(["--editor=" + file], out o, out error), error);
            Assert.Equal(file, o.EditorFile);
            // "--play" is accepted here because a file is given; with "--editor" alone it is
            // refused.
            Assert.True(AppOptions.TryParse(["--editor", file, "--play"], out o, out error), error);
            Assert.True(o.EditorPlay);
            Assert.True(AppOptions.TryParse(["--play-map", file], out o, out error), error);
            Assert.Equal(file, o.PlayMap);
        }
        finally
        {
            File.Delete(file);
        }
    }

    [Fact]
    public void SafeAreaIsCheckedAgainstASizeGivenAfterIt()
    {
        // An area 2320 wide does not fit the default width of 1280, so this passes only if the
        // check waits until the later "--size" has been read.
        Assert.True(AppOptions.TryParse(["--safe-area", "80,0,2320,1080", "--size", "2400x1080"], out _, out var error), error);
    }

    [Theory]
    [InlineData("--help")]
    [InlineData("-h")]
    [InlineData("--frames 0 --help")]
    public void HelpWinsOverEverything(string line)
    {
        // A bad value before --help still fails; only checks across options are skipped.
        bool ok = AppOptions.TryParse(line.Split(' '), out var o, out _);
        // The expected result comes from the line itself: true for the two plain help rows, false
        // for the one with "--frames 0". Help is looked at only after a successful parse.
        Assert.Equal(!line.Contains("--frames 0"), ok);
        if (ok) Assert.True(o.Help);
    }

    /// <summary>
    /// Pairs of arguments and a fragment the error must contain. An option is not taken as a value
    /// ("--frames --headless" lacks one), yet "-5" is taken and then refused as a number.
    /// 99999999999 is beyond the int limit of 2147483647, and 81 + 2320 = 2401 is one more than the
    /// width of 2400. The assembly's path gets past checks for an existing file, so the rows using
    /// it reach a later rule, such as "not JSON". /dev/zero and /tmp are paths on Unix-like systems
    /// that are not regular files.
    /// </summary>
    public static TheoryData<string[], string> BadInput => new()
    {
        { ["--frames"], "--frames needs a value" },
        { ["--frames", "--headless"], "--frames needs a value" },
        { ["--frames", "0"], "above 0, not '0'" },
        { ["--frames", "-5"], "not '-5'" },
        { ["--frames=-5"], "not '-5'" },
        { ["--frames", "ten"], "not 'ten'" },
        { ["--frames", "99999999999"], "not '99999999999'" },
        { ["--frames="], "not an empty text" },
        { ["--size", "1280"], "WIDTHxHEIGHT" },
        { ["--size", "0x720"], "not '0x720'" },
        { ["--size", "1280x"], "not '1280x'" },
        { ["--size", "x720"], "not 'x720'" },
        { ["--size", "20000x720"], "not '20000x720'" },
        { ["--size", "12.5x720"], "not '12.5x720'" },
        { ["--safe-area", "1,2,3"], "four whole numbers" },
        { ["--safe-area", "0,0,0,720"], "not '0,0,0,720'" },
        { ["--safe-area", "a,0,10,10"], "not 'a,0,10,10'" },
        { ["--safe-area", "-1,0,100,100"], "does not fit inside the screen 1280x720 (the default" },
        { ["--safe-area", "80,0,2320,1080"], "does not fit inside the screen 1280x720" },
        { ["--size", "2400x1080", "--safe-area", "81,0,2320,1080"], "does not fit inside the screen 2400x1080" },
        { ["--screenshot", "shot.bmp"], "must end in .png" },
        { ["--data"], "--data needs a value" },
        { ["--data", "bad\0name"], "not a valid folder path" },
        { ["--package"], "--package needs a value" },
        { ["--package", "/no/such/packaged/folder"], "is not a folder (make one with tools/ContentBuild" },
        { ["--package", "/tmp"], "holds no packaged content (no folder d7b82c2d74cf" },
        { ["--replay", typeof(Program).Assembly.Location, "--size", "800x600"], "--size does not go with --replay: a replay shows the screen it was recorded on" },
        { ["--replay", typeof(Program).Assembly.Location, "--safe-area", "0,0,100,100"], "--safe-area does not go with --replay" },
        { ["--headless=yes"], "takes no value" },
        { ["--fixed-step=1"], "takes no value" },
        { ["--engine-screen=yes"], "takes no value" },
        { ["--web-browser=on"], "takes no value" },
        { ["--editor", "no-such-level.json"], "there is no editor file" },
        { ["--editor", "."], "is a folder" },
        { ["--editor", "--engine-3d"], "cannot be combined with --engine-3d" },
        { ["--check-screenshot", "a.png", "--editor", "--same-as", "b.png"], "--same-as and --editor are two different checks" },
        { ["--editor", "--play"], "--play goes with --editor FILE" },
        { ["--play"], "--play goes with --editor FILE" },
        { ["--play-map", "no-such-map.txt"], "--play-map: 'no-such-map.txt' is not a file" },
        { ["--play-map", typeof(Program).Assembly.Location, "--editor"], "cannot be combined with --editor" },
        { ["--play=1"], "takes no value" },
        { ["--fullscreen"], "unknown option '--fullscreen'" },
        { ["--frames=3", "--bogus=1"], "unknown option '--bogus'" },
        { ["run"], "unexpected argument 'run'" },
        { ["--new-game", "mygame", "--headless"], "--new-game writes a game and exits; give it alone" },
        { ["--new-game"], "--new-game needs a value" },
        { ["--watch", "/no/such/content"], "--watch: '/no/such/content' is not a folder" },
        { ["--watch="], "--watch needs a content folder" },
        { ["--watch", "--record", "run.rec"], "--watch builds and runs its content folder; it cannot be combined with --record" },
        { ["--watch", "--test", "/tmp"], "cannot be combined with --test" },
        { ["--watch", "--replay", typeof(Program).Assembly.Location], "cannot be combined with --replay" },
        { ["--sdk"], "--sdk needs a value" },
        { ["--sdk", "/no/such/sdk.json"], "--sdk: /no/such/sdk.json" },
        { ["--sdk", typeof(Program).Assembly.Location], "not JSON" },
        { ["--sdk", "/dev/zero"], "not a regular file" },
        { ["--os-description"], "--os-description needs a value" },
        { ["--mic", "/no/such/speech.wav"], "--mic: '/no/such/speech.wav' is not a regular file" },
        { ["--mic", "/dev/zero"], "--mic: '/dev/zero' is not a regular file" },
        { ["--mic", "/tmp"], "--mic: '/tmp' is not a regular file" },
    };

    [Theory]
    [InlineData("--watch", null)]                   // the sample's content folder
    [InlineData("--watch --headless", null)]        // the next option is no folder
    [InlineData("--watch /tmp --headless", "/tmp")]
    [InlineData("--headless --watch=/tmp/", "/tmp")]
    public void Watch_takes_a_content_folder_or_the_samples(string line, string? folder)
    {
        Assert.True(AppOptions.TryParse(line.Split(' '), out var o, out var error), error);
        // A null row expects the content folder under the repository root. The row with "/tmp/"
        // expects "/tmp", so a trailing slash must be gone from the result.
        Assert.Equal(folder ?? Path.Combine(RepoPaths.Root(), "content"), o.WatchDir);
        // No other option asks for these two: watching alone must turn them on, with "--headless"
        // or without.
        Assert.True(o.IsDevelopmentRun);
        Assert.True(o.ShowsErrorOverlay);
    }

    [Theory]
    [MemberData(nameof(BadInput))]
    public void BadInputIsRefusedWithAMessageNamingIt(string[] args, string expected)
    {
        Assert.False(AppOptions.TryParse(args, out _, out var error));
        Assert.NotNull(error);
        // The comparison is case-sensitive, so a change of capitals inside a quoted fragment
        // breaks its row.
        Assert.Contains(expected, error);
    }

    [Fact]
    public void DataMustNotBeAFile()
    {
        // The file has to exist for this case: the refusal is about a path that is already taken
        // by a file, unlike the malformed path in BadInput.
        string file = Path.GetTempFileName();
        try
        {
            Assert.False(AppOptions.TryParse(["--data", file], out _, out var error));
            Assert.Contains("is a file", error);
        }
        finally
        {
            File.Delete(file);
        }
    }
}
