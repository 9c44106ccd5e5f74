/*
 * Drives a screen transition frame by frame and checks when its callbacks run, what the screen
 * shows and how it ends. The constructor puts the component on a camera beside a full-screen red
 * image and steps once, so a red scene exists before a test begins. Tests start a fade, step the
 * engine, then read the callback log, the captured pixels, the global shader keyword or the render
 * command count.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.UI.Effects;

public class FadeScriptTests
{
    private readonly UiTextFixture _f = new();
    private readonly FadeScript _fade;
    private readonly Image _scene;
    private readonly List<string> _calls = new();

    public FadeScriptTests()
    {
        var cam = new SceneObject("camera");
        cam.AddComponent<Camera>().ClearFlags = CameraClearFlags.Nothing;
        _fade = cam.AddComponent<FadeScript>();
        var o = new SceneObject("scene", ui: true, parent: _f.Canvas.Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = Vector2.Zero;
        rt.AnchorMax = Vector2.One;
        rt.SizeDelta = Vector2.Zero;
        _scene = o.AddComponent<Image>();
        _scene.Color = Color.Red;
        _f.Step();
    }

    /// <summary>
    /// Gives up after `max` frames without failing, so a fade that never ends shows up only in the
    /// asserts that follow.
    /// </summary>
    private int StepUntilIdle(int max = 400)
    {
        int n = 0;
        while (_fade.IsFade && n < max) { _f.Step(); n++; }
        return n;
    }

    /// <summary>
    /// Takes the first entry of that name and throws if the callback never ran.
    /// </summary>
    private int CallFrame(string name, List<(string, int)> log) => log.First(c => c.Item1 == name).Item2;

    [Fact]
    public void A_one_second_transition_renders_at_once_switches_halfway_and_ends_after_a_second()
    {
        var log = new List<(string, int)>();
        int frame = 0;
        _fade.StartFadeTo(1f, () => log.Add(("render", frame)), () => log.Add(("switch", frame)));
        Assert.True(_fade.IsFade);
        // Both calls come while a fade is running and must be ignored: "again" may not appear in
        // the log.
        _fade.StartFadeTo(1f, () => log.Add(("again", frame)), null);
        _fade.StartFadeBack(1f, () => log.Add(("again", frame)), null);
        // The counter goes up before the step, so a callback in the first step logs 1. At 60
        // frames a second the halfway switch falls near frame 30. The bound of 200 keeps a stuck
        // fade from hanging the run.
        while (_fade.IsFade && frame < 200) { frame++; _f.Step(); }

        Assert.Equal(["render", "switch"], log.Select(c => c.Item1));
        Assert.Equal(1, CallFrame("render", log));
        Assert.InRange(CallFrame("switch", log), 29, 32);
        Assert.InRange(frame, 59, 63);
        _f.Step();
        Assert.Equal(0, RenderFrame.List.CommandCount - RenderFrame.OverlayStart);
    }

    [Fact]
    public void With_no_time_the_transition_renders_switches_and_ends_in_one_frame()
    {
        _fade.StartFadeTo(0f, () => _calls.Add("render"), () => _calls.Add("switch"));
        _f.Step();
        Assert.Equal(["render", "switch"], _calls);
        Assert.False(_fade.IsFade);
        // NaN must act like zero time; otherwise the two further calls would not both arrive in
        // this one step.
        _fade.StartFadeTo(float.NaN, () => _calls.Add("render"), () => _calls.Add("switch"));
        _f.Step();
        Assert.Equal(4, _calls.Count);
    }

    [Fact]
    public void Headless_pictures_show_a_cross_fade_from_the_frozen_picture()
    {
        _fade.StartFadeTo(1f, () => _scene.Color = Color.Blue, null);
        _f.Step(31);
        Assert.InRange(_fade.Smoothness, 0.4f, 0.6f);
        var shot = RenderFrame.CaptureScreen()!;
        // Offset of the centre pixel at four bytes each, red at i and blue at i + 2.
        int i = ((shot.Height / 2) * shot.Width + shot.Width / 2) * 4;
        var px = shot.Pixels;
        // half the old red over the new blue
        Assert.InRange(px[i], 100, 155);
        Assert.InRange(px[i + 2], 100, 155);
        Assert.True(ShaderKeywords.IsEnabled(FadeScript.GlobalFadedKeyword));
        StepUntilIdle();
        shot = RenderFrame.CaptureScreen()!;
        Assert.Equal(0, shot.Pixels[i]);
        Assert.Equal(255, shot.Pixels[i + 2]);
    }

    [Fact]
    public void Going_back_holds_the_old_picture_a_frame_then_plays_reversed()
    {
        // Switched on first, as a finished forward fade would leave it, so that the assert below
        // proves going back clears it.
        ShaderKeywords.Enable(FadeScript.GlobalFadedKeyword);
        var log = new List<(string, int)>();
        int frame = 0;
        _fade.StartFadeBack(0.5f, () => log.Add(("render", frame)), () => log.Add(("switch", frame)));
        while (_fade.IsFade && frame < 200) { frame++; _f.Step(); }
        // One frame later than the forward fade, whose render callback runs in frame 1. The switch
        // is due about 15 frames into the half second, plus that held frame.
        Assert.Equal(2, CallFrame("render", log));
        Assert.InRange(CallFrame("switch", log), 15, 18);
        Assert.False(ShaderKeywords.IsEnabled(FadeScript.GlobalFadedKeyword));
        Assert.Equal(1, _fade.material!.GetFloat(FadeScript.ReverseKeyword));
    }

    [Fact]
    public void Disabling_the_component_ends_the_transition_and_its_overlay()
    {
        _fade.StartFadeTo(1f, null, null);
        _f.Step(5);
        Assert.True(RenderFrame.List.CommandCount > RenderFrame.OverlayStart);
        _fade.Enabled = false;
        _f.Step();
        Assert.False(_fade.IsFade);
        Assert.Equal(RenderFrame.OverlayStart, RenderFrame.List.CommandCount);
        // A fade cut short must not block the next one, so a new fade has to run to its end after
        // re-enabling.
        _fade.Enabled = true;
        _fade.StartFadeTo(0.1f, () => _calls.Add("render"), null);
        StepUntilIdle();
        Assert.Equal(["render"], _calls);
    }
}
