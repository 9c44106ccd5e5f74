/*
 * Runs the App through Program.Main inside the test process and checks its exit code, then what it
 * left in static state such as Time, Screen and Paths, or in the log. That state outlives a run,
 * so each test calls Game.Reset before Main, and those that start a game reset again in a finally
 * block.
 */
using TestKit;
using Engine.Runtime;

namespace App.Tests;

public class ProgramTests
{
    [Fact]
    public void HeadlessRunStepsTheRequestedFramesAndMakesTheDataFolder()
    {
        Game.Reset();
        string data = Path.Combine(Path.GetTempPath(), $"app-data-{Guid.NewGuid():N}");
        try
        {
            Time.TargetFrameRate = 0; // as fast as possible
            // The package goes into a sibling folder, so that building it does not create the data
            // folder that Main must make.
            string package = TinyGame.Build(data + "-game", TinyGame.StartsAndClearsTheLaunch);
            int rc = Program.Main(["--headless", "--frames", "4", "--package", package, "--data", data, "--size", "640x360", "--safe-area", "40,0,560,360"]);
            Assert.Equal(0, rc);
            Assert.Equal(4, Time.FrameCount);
            Assert.True(Directory.Exists(data));
            Assert.Equal(data, Paths.PersistentDataPath);
            Assert.Equal((640, 360), (Screen.Width, Screen.Height));
            Assert.Equal(new Engine.Rect(40, 0, 560, 360), Screen.SafeArea);
            Assert.True(Game.QuitRequested);
        }
        finally
        {
            Game.Reset();
            if (Directory.Exists(data)) Directory.Delete(data, true);
            if (Directory.Exists(data + "-game")) Directory.Delete(data + "-game", true);
        }
    }

    [Fact]
    public void A_fixed_step_run_reaches_the_same_moment_on_the_same_frame()
    {
        // Loads finish on the frame that asks for them, however busy the machine: the game's scripts have
        // started by frame 12 of every run, never only on a quiet one.
        string package = Path.Combine(Path.GetTempPath(), $"app-package-{Guid.NewGuid():N}", "package!assets");
        ContentBuild.Builder.Build(RepoPaths.SampleContent, package);
        for (int run = 0; run < 2; run++)
        {
            Game.Reset();
            var log = new MemoryLogSink();
            Log.AddSink(log);
            // A new data folder for each run, so the second does not start from what the first
            // saved.
            string data = Path.Combine(Path.GetTempPath(), $"app-data-{Guid.NewGuid():N}");
            try
            {
                Assert.Equal(0, Program.Main(["--headless", "--frames", "12", "--fixed-step", "--package", package, "--data", data]));
                Assert.True(log.Contains("startup.lauchgame"), $"run {run}: the scripts did not start by frame 12:\n" + string.Join("\n", log.Lines.Select(l => l.Message)));
            }
            finally
            {
                Log.RemoveSink(log);
                Game.Reset();
                if (Directory.Exists(data)) Directory.Delete(data, true);
            }
        }
        // The parent is the folder with the unique name; the package itself is the package!assets
        // folder inside it.
        Directory.Delete(Path.GetDirectoryName(package)!, true);
    }


    /// <summary>
    /// A frame count that is not a number ends with 2, and asking for help counts as success with
    /// 0.
    /// </summary>
    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void ExitCodes(string[] args, int expected)
    {
        Game.Reset();
        Assert.Equal(expected, Program.Main(args));
    }
}
