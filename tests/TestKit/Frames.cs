namespace TestKit;

/// <summary>Driving the engine frame by frame.</summary>
public static class Frames
{
    /// <summary>Steps frames until the condition holds (worker threads get a moment between frames).</summary>
    public static void StepUntil(Func<bool> done, int maxFrames = 5000)
    {
        for (int i = 0; i < maxFrames && !done(); i++)
        {
            Game.Step(1f / 60f);
            if (!done()) Thread.Sleep(1);
        }
        Xunit.Assert.True(done(), "condition not reached in time");
    }
}
