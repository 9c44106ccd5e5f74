/*
 * Runs the App headless in this process on its engine screen for three fixed steps, then has
 * ScreenshotCheck judge the image file it saved.
 */
using Engine.Runtime;

namespace App.Tests;

public class HeadlessScreenshotTests
{
    [Fact]
    public void HeadlessScreenshotOfTheEngineScreenPassesTheCheck()
    {
        Game.Reset();
        // Holds both the data folder and the screenshot, so one recursive delete clears up.
        string dir = Path.Combine(Path.GetTempPath(), $"app-shot-{Guid.NewGuid():N}");
        try
        {
            // into a folder that is not there yet, as in a fresh clone
            string shot = Path.Combine(dir, "out", "shots", "shot.png");
            Assert.Equal(0, Program.Main(["--headless", "--engine-screen", "--frames", "3", "--fixed-step", "--screenshot", shot, "--data", dir]));
            var result = ScreenshotCheck.CheckFile(shot);
            Assert.True(result.Ok, result.Message);
        }
        finally
        {
            Game.Reset();
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
