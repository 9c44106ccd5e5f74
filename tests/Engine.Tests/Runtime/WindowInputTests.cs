/*
 * Feeds window events through a ScriptedInput installed as the game's input source and checks
 * their effect after whole engine steps. The constructor resets the static game state and points
 * saved data at a fresh temporary folder, and Dispose resets again and deletes that folder. Events
 * queued on _input take effect at the next Game.Step.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>The window's size and close button reach the engine as input; the engine sets the screen.</summary>
public class WindowInputTests : IDisposable
{
    private readonly ScriptedInput _input = new();
    private readonly string _data = Path.Combine(Path.GetTempPath(), "gamehost-wininput-" + Guid.NewGuid().ToString("N"));

    public WindowInputTests()
    {
        Game.Reset();
        Paths.PersistentDataPath = _data; // quitting saves the settings
        Game.InputSource = _input;
    }

    public void Dispose()
    {
        Game.Reset();
        if (Directory.Exists(_data)) Directory.Delete(_data, true);
    }

    /// <summary>
    /// A size with a zero or negative part leaves the screen at its 1280x720, even when the other
    /// part is valid, as in 0x600.
    /// </summary>
    [Theory]
    [InlineData(800, 600, 800, 600, 1)]    // a resize
    [InlineData(1280, 720, 1280, 720, 0)]  // the same size: no event
    [InlineData(0, 600, 1280, 720, 0)]     // nothing reported
    [InlineData(-5, -5, 1280, 720, 0)]     // nonsense from a window library
    public void A_reported_window_size_becomes_the_screen_size(int w, int h, int screenW, int screenH, int events)
    {
        int raised = 0;
        Screen.Resized += (_, _) => raised++;
        _input.ResizeWindow(w, h);
        Game.Step(1f / 60f);
        Assert.Equal((screenW, screenH), (Screen.Width, Screen.Height));
        Assert.Equal(events, raised);
        // A second step without a new report must not raise the event again.
        Game.Step(1f / 60f);
        Assert.Equal(events, raised);
    }

    [Fact]
    public void A_close_request_quits_once_and_only_in_its_frame()
    {
        int quits = 0;
        Game.ApplicationQuitting += () => quits++;
        Game.Step(1f / 60f);
        Assert.False(Input.CloseRequested);
        _input.RequestClose();
        Game.Step(1f / 60f);
        Assert.True(Game.QuitRequested);
        Assert.True(Input.CloseRequested);
        // Stepping once more after the quit shows that the request flag drops and that the
        // quitting event is not raised twice.
        Game.Step(1f / 60f);
        Assert.False(Input.CloseRequested);
        Assert.Equal(1, quits);
    }
}
