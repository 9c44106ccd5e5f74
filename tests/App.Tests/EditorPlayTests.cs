/*
 * Drives the editor inside the test process and checks the separate game process that a play-test
 * starts. PlayShot first puts headless arguments into the static EditorPlay.ExtraArguments,
 * EditorRun then replays input through Program.Main, and AssertLevelScreen waits for the game to
 * end before it reads the screenshot and the exported map. Other tests skip the replay and call
 * EditorPlay's Launch or Command, or pass --play-map straight to Program.Main. EditorPlay and
 * PlayTest keep static state that outlives a test, so Dispose clears the arguments and stops the
 * last game.
 */
using System.Numerics;
using Engine.Runtime;
using Host.LevelEditor;

namespace App.Tests;

/// <summary>
/// Play-testing from the editor: the level exported and a second App started on the packaged game with the map
/// file, whose level screen shows the level's cells (its screenshot read back).
/// </summary>
public class EditorPlayTests : EditorReplayBase
{
    /// <summary>
    /// Built on first use and then shared, with the process id in the path to keep test runs at the
    /// same time apart. Lazy also keeps a failure: if the build throws, later readers get the same
    /// exception without a new attempt.
    /// </summary>
    private static readonly Lazy<string> s_package = new(() =>
    {
        string package = Path.Combine(Path.GetTempPath(), $"app-editor-game-{Environment.ProcessId}", "package!assets");
        ContentBuild.Builder.Build(RepoPaths.SampleContent, package);
        return package;
    });

    public EditorPlayTests() => EditorPlay.ExtraArguments = [];

    /// <summary>
    /// The game is stopped before its folder goes, since a running process could still use the
    /// files there. The base comes last because it deletes _root, which holds the screenshots.
    /// </summary>
    public override void Dispose()
    {
        EditorPlay.ExtraArguments = [];
        EditorPlay.Stop();
        // the play-test's folder (its map file and the game's data) outlives the editor for the game's sake; not a test's
        if (PlayTest.LastFolder is { } played)
            try { Directory.Delete(played, true); } catch (IOException) { }
        base.Dispose();
    }

    /// <summary>The editor's run with the game package given, its play-test made to end after its start with a screenshot.</summary>
    private string PlayShot(string name)
    {
        string shot = Path.Combine(_root, name + "-game.png");
        // Must be set before the editor's run, which starts the game with them. The frame limit
        // makes the game end by itself, and WaitForGame depends on that.
        EditorPlay.ExtraArguments = ["--headless", "--frames", "600", "--fixed-step", "--screenshot", shot];
        return shot;
    }

    /// <summary>The play-test App's end, within a minute, with its exit code.</summary>
    private static int WaitForGame()
    {
        var game = EditorPlay.Last ?? throw new InvalidOperationException("no play-test was started");
        Assert.True(game.WaitForExit(TimeSpan.FromMinutes(1)), "the play-test App did not end");
        return game.ExitCode;
    }

    /// <summary>How many pixels of the screenshot are near the colour (0 to 255 a channel).</summary>
    private static int Near(string shot, int r, int g, int b)
    {
        var image = Engine.Assets.Texture2D.Decode(File.ReadAllBytes(shot), out _)!;
        int n = 0;
        for (int y = 0; y < image.Height; y++)
            for (int x = 0; x < image.Width; x++)
            {
                var p = image.GetPixel(x, y);
                // The three channel differences are summed: against (120, 124, 132) a pixel (125,
                // 130, 140) gives 5 + 6 + 8 = 19 and counts, while (128, 132, 140) gives 24 and
                // does not.
                if (Math.Abs(p.R - r) + Math.Abs(p.G - g) + Math.Abs(p.B - b) < 24) n++;
            }
        return n;
    }

    /// <summary>
    /// The wait has to come first, because the game process writes the screenshot that the later
    /// checks read.
    /// </summary>
    private void AssertLevelScreen(string shot)
    {
        Assert.Equal(0, WaitForGame());
        Assert.True(File.Exists(shot));
        // the sample's obstacle (grey), its object cell (red) and its bound open ground (pale green), a cell each
        // of about 50 x 50 pixels on the board
        Assert.True(Near(shot, 120, 124, 132) > 1500, "no obstacle cell");
        Assert.True(Near(shot, 230, 70, 60) > 1500, "no object cell");
        // Above 2500 asks for more than one whole cell of 50 x 50, where 1500 above accepts a
        // single cell partly covered.
        Assert.True(Near(shot, 205, 235, 205) > 2500, "no open-ground cells");
        Assert.Equal(File.ReadAllBytes(Fixture("map_7.txt")), File.ReadAllBytes(PlayTest.LastMapFile!));
    }

    private string EditorRun(EditorInputScript s, string name, params string[] extra)
    {
        Game.Reset();
        string rec = s.Write(Path.Combine(_root, name + ".rec"));
        var args = new List<string> { "--editor", Sample() };
        args.AddRange(extra);
        args.AddRange(["--headless", "--replay", rec, "--data", Data, "--package", s_package.Value]);
        Assert.Equal(0, Program.Main(args.ToArray()));
        return rec;
    }

    [Fact]
    public void The_play_button_opens_the_game_on_the_exported_level_and_its_level_screen_shows_the_cells()
    {
        string shot = PlayShot("button");
        EditorRun(new EditorInputScript().Wait(3).Click(At("up/btn_play")).Wait(3), "button");
        AssertLevelScreen(shot);
        Assert.StartsWith(PlayTest.LastFolder!, PlayTest.LastMapFile!, StringComparison.Ordinal);
        Assert.Equal("试玩：map_7.txt", Label("up/hint"));
    }

    /// <summary>
    /// The script only waits and clicks nothing, so the game can come from --play alone.
    /// </summary>
    [Fact]
    public void Editor_FILE_play_tries_the_level_at_once()
    {
        string shot = PlayShot("option");
        EditorRun(new EditorInputScript().Wait(3), "option", "--play");
        AssertLevelScreen(shot);
    }

    /// <summary>
    /// The level is written as an editor file, which still opens, but its spawn point with wave
    /// index 25 makes the export fail when play is clicked.
    /// </summary>
    [Fact]
    public void A_level_that_does_not_export_is_said_and_no_game_starts()
    {
        string file = Path.Combine(_root, "bad", "edit_坏.json");
        var level = new Host.LevelEdit.LevelData(5, 5, "坏") { ID = 4 };
        level.GetCellProp(10001)!.monsterPoints.Add(new Host.LevelEdit.MonsterPoint { waveidx = 25 });
        Host.LevelEdit.SaveTool.WriteEditFile(level, Path.GetDirectoryName(file)!);
        Game.Reset();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            string rec = new EditorInputScript().Wait(3).Click(At("up/btn_play")).Wait(3).Write(Path.Combine(_root, "bad.rec"));
            Assert.Equal(0, Program.Main(["--editor", file, "--headless", "--replay", rec, "--data", Data]));
        }
        finally { Log.RemoveSink(log); }
        // Last is static, so this also needs no game from an earlier test to be left in it.
        Assert.Null(EditorPlay.Last);
        Assert.Contains(log.Lines, l => l.Message.StartsWith(UIController.SaidPrefix + "保存失败：", StringComparison.Ordinal));
    }

    [Fact]
    public void The_map_file_setting_is_the_runs_own()
    {
        string map = Fixture("map_7.txt");
        string settings = Path.Combine(Data, Settings.FileName);
        Game.Reset();
        Assert.Equal(0, Program.Main(["--play-map", map, "--headless", "--frames", "3", "--data", Data, "--package", s_package.Value]));
        Assert.Contains(PlayTest.SettingKey, File.ReadAllText(settings));
        Game.Reset();
        // The same data folder without --play-map: the key written by the first run must not
        // survive into this one.
        Assert.Equal(0, Program.Main(["--headless", "--frames", "3", "--data", Data, "--package", s_package.Value]));
        Assert.DoesNotContain(PlayTest.SettingKey, File.ReadAllText(settings));
    }

    [Fact]
    public void A_second_play_test_ends_the_one_started_before()
    {
        Assert.True(AppOptions.TryParse(["--editor", "--package", s_package.Value], out var options, out _));
        // Enough frames to keep the first game running until the second launch has to end it.
        EditorPlay.ExtraArguments = ["--headless", "--frames", "100000"];
        string data = Path.Combine(_root, "play-data");
        Directory.CreateDirectory(data);
        Assert.Null(EditorPlay.Launch(options, Fixture("map_7.txt"), data));
        int first = EditorPlay.Last!.Id;
        Assert.Null(EditorPlay.Launch(options, Fixture("map_7.txt"), data));
        Assert.NotEqual(first, EditorPlay.Last!.Id);
        Assert.False(EditorPlay.Last.HasExited);
        // GetProcessById throws ArgumentException for an id that is not running, which shows the
        // first game is gone.
        Assert.Throws<ArgumentException>(() => System.Diagnostics.Process.GetProcessById(first));
    }

    [Fact]
    public void The_play_test_command_runs_this_App_on_the_editors_package_with_a_data_folder_of_its_own()
    {
        Assert.True(AppOptions.TryParse(["--editor", "--package", s_package.Value], out var options, out _));
        EditorPlay.ExtraArguments = ["--frames", "5"];
        var (program, args) = EditorPlay.Command(options, "/m/map_7.txt", "/m/data");
        Assert.True(File.Exists(program));
        int at = args.IndexOf("--play-map");
        // What precedes --play-map is left out, so the test does not fix how the program itself is
        // started. Were the option missing, the index would be -1, nothing would be skipped and
        // the comparison would fail.
        Assert.Equal(["--play-map", "/m/map_7.txt", "--data", "/m/data", "--package", s_package.Value, "--frames", "5"], args.Skip(at));
    }
}
