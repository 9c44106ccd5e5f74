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
            int rc = Program.Main(["--headless", "--frames", "4", "--data", data, "--size", "640x360", "--safe-area", "40,0,560,360"]);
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
        }
    }

    [Theory]
    [InlineData(new[] { "--frames", "x" }, 2)]
    [InlineData(new[] { "--help" }, 0)]
    public void ExitCodes(string[] args, int expected)
    {
        Game.Reset();
        Assert.Equal(expected, Program.Main(args));
    }
}
