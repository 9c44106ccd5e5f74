/*
 * Tests the counter that smooths the frame time and draws it as a label, along with fog and the
 * global shader floats that scripts can set. Game.Step feeds frames of a chosen length, so
 * refreshes and smoothed values can be worked out in advance. The drawing tests switch the counter
 * from Lua and count bright pixels in a software-rendered picture.
 */
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.Tests.Lua;

namespace Host.Tests.Render;

/// <summary>The frame-rate counter and the other global rendering switches of the scripts.</summary>
public sealed class FpsCounterTests : LuaApiLuaTestBase
{
    /// <summary>
    /// An empty culling mask leaves out the scene's objects, so that bright pixels can come only
    /// from the label.
    /// </summary>
    private Camera AddCamera(string name = "maincamera")
    {
        var cam = new SceneObject(name).AddComponent<Camera>();
        cam.ClearFlags = CameraClearFlags.Nothing;
        cam.CullingMask = 0;
        return cam;
    }

    /// <summary>
    /// The label shows seconds times 1000 and one over seconds: 0.25 gives 250.0 ms and 4 fps.
    /// </summary>
    [Theory]
    [InlineData(0f, "0.0 ms (0 fps)")]                 // before the first refresh: 0, not infinity
    [InlineData(1f / 60f, "16.7 ms (60 fps)")]
    [InlineData(0.25f, "250.0 ms (4 fps)")]
    [InlineData(0.0001f, "0.1 ms (10000 fps)")]
    public void The_label_reads_milliseconds_and_frames_a_second(float seconds, string label)
    {
        Assert.Equal(label, FPSCounter.Format(seconds));
    }

    [Fact]
    public void The_shown_value_follows_the_smoothed_frame_time_about_three_times_a_second()
    {
        var counter = AddCamera().SceneObject.AddComponent<FPSCounter>();
        Game.Step(1f / 60f);
        // One frame is too short to reach the first refresh, so the label still shows its starting
        // value.
        Assert.Equal("0.0 ms (0 fps)", counter.Label);
        int refreshes = 0;
        float last = counter.deltaShow;
        for (int i = 0; i < 120; i++)
        {
            Game.Step(1f / 60f);
            // A refresh is noticed only by a changed value. This works because the smoothed time
            // is still creeping towards 1/60 during the whole loop.
            if (counter.deltaShow != last) { refreshes++; last = counter.deltaShow; }
        }
        Assert.InRange(refreshes, 6, 7);                // two seconds
        Assert.Equal("16.7 ms (60 fps)", counter.Label);
        // a slow stretch shows, smoothed: a tenth of each frame's time
        Game.StepFrames(40, 0.1f);
        // Each frame closes a tenth of the gap, so after 40 frames 0.9^40, about 1.5%, of the 83.3
        // ms between 16.7 and 100 is left: about 98.8 ms. The label may be a few frames older,
        // hence the loose pattern.
        Assert.Matches(@"^9\d\.\d ms \(10 fps\)$", counter.Label);
        Assert.Equal(Screen.Height * 2 / 100, counter.mStyle!.fontSize);
        Assert.Equal(new Engine.Rect(0, 0, Screen.Width, Screen.Height * 2 / 100), counter.mRect);
    }

    [Fact]
    public void Showing_adds_one_counter_to_the_main_camera_that_draws_its_label_top_left_and_hiding_removes_it()
    {
        Screen.SetSize(800, 600);
        var cam = AddCamera();
        // The second call must not add another counter.
        Run("rendertool.setshowfps(true) rendertool.setshowfps(true)");
        Assert.Single(Components(cam.SceneObject));
        Game.StepFrames(30, 1f / 60f);
        var shot = SoftwareRenderer.Render(RenderFrame.List, 800, 600);
        // The label is 2% of the height, 600 * 2 / 100 = 12 pixels, so it is looked for in the top
        // 12 rows.
        Assert.True(Bright(shot, 0, 0, 200, 12) > 20, "the label's white pixels in the top left corner");
        Assert.Equal(0, Bright(shot, 0, 40, 800, 600));

        Run("rendertool.setshowfps(false)");
        Assert.Empty(Components(cam.SceneObject));
        // A new frame has to be built first, because the list still holds the label drawn in the
        // last one.
        Game.Step(1f / 60f);
        Assert.Equal(0, Bright(SoftwareRenderer.Render(RenderFrame.List, 800, 600), 0, 0, 800, 600));
    }

    [Fact]
    public void Frames_between_two_refreshes_allocate_nothing()
    {
        AddCamera().SceneObject.AddComponent<FPSCounter>();
        // Half a second of frames gets the first refresh and other one-time work done. The ten
        // measured frames add only 0.01 s, too little to reach the next refresh, which builds a
        // new label string.
        Game.StepFrames(30, 1f / 60f);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Game.StepFrames(10, 0.001f);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }

    [Fact]
    public void Without_a_main_camera_showing_does_nothing()
    {
        Run("rendertool.setshowfps(true)");
        Game.Step(1f / 60f);
        Assert.Equal(0, RenderFrame.List.TriangleCount);
    }

    private static List<FPSCounter> Components(SceneObject o)
    {
        var list = new List<FPSCounter>();
        o.GetComponents(list);
        return list;
    }

    /// <summary>Pixels brighter than mid grey in the rectangle (picture rows from the top).</summary>
    private static int Bright(Engine.Assets.Texture2D shot, int x0, int y0, int x1, int y1)
    {
        // Only red is read, which is enough for a white label. The right and bottom bounds are
        // exclusive and cut to the picture's size.
        int n = 0;
        for (int y = y0; y < Math.Min(y1, shot.Height); y++)
            for (int x = x0; x < Math.Min(x1, shot.Width); x++)
                if (shot.GetPixel(x, y).R > 160) n++;
        return n;
    }

    [Fact]
    public void Fog_and_global_floats_reach_the_shaders_and_names_are_bounded()
    {
        Run("rendertool.setfogactive(true) rendertool.setshaderglobalfloat('_Wind', 2.5) rendertool.setshaderglobalfloat(nil, 1)");
        Assert.True(RenderSettings.Fog);
        Assert.Equal(2.5f, ShaderGlobals.GetFloat("_Wind"));
        Run("rendertool.setfogactive(false)");
        Assert.False(RenderSettings.Fog);

        // 2000 new names and one of 300 characters must leave the table exactly at its limit.
        Run("for i = 1, 2000 do rendertool.setshaderglobalfloat('_g' .. i, i) end rendertool.setshaderglobalfloat(string.rep('n', 300), 1)");
        Assert.Equal(rendertool.MaxGlobalFloats, ShaderGlobals.Floats.Count);
        Run("rendertool.setshaderglobalfloat('_Wind', 7)");       // one already set still changes
        Assert.Equal(7f, ShaderGlobals.GetFloat("_Wind"));
        Assert.True(LogSink.Contains("全局着色器参数过多", LogLevel.Warning));
    }
}
