/*
 * Checks the full-screen effects by pixels, and by the commands recorded in the scene's list. An
 * effect is drawn when a camera carries a PostProcessLayer whose mask includes the layer of a
 * volume with that effect active. Layer and Volume set up such a matching pair, and each test
 * changes settings from there before it takes a shot. The last test steps whole frames to see that
 * effects cost no allocations.
 */
using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

/// <summary>The cameras' full-screen effects as the CPU renderer draws them, switched by volumes and layers.</summary>
public sealed class PostEffectsTests
{
    /// <summary>
    /// The test framework makes a new instance for each test, so each has its own scene. At 80 by
    /// 60 the middle pixel is (40, 30).
    /// </summary>
    private readonly Scene3D _scene = new(80, 60);

    /// <summary>
    /// The mask has one bit per object layer, so the default accepts volumes on VolumeLayerIndex
    /// alone and 0 accepts none.
    /// </summary>
    private PostProcessLayer Layer(int mask = 1 << PostProcessLayer.VolumeLayerIndex)
    {
        var layer = _scene.Camera.SceneObject.AddComponent<PostProcessLayer>();
        layer.volumeLayer = mask;
        return layer;
    }

    /// <summary>
    /// A new volume comes with a profile and its effects, and the tests switch on the ones they
    /// need.
    /// </summary>
    private static PostProcessVolume Volume(int layer = PostProcessLayer.VolumeLayerIndex, float priority = 0)
    {
        var o = new SceneObject("volume") { Layer = layer };
        var v = o.AddComponent<PostProcessVolume>();
        v.priority = priority;
        return v;
    }

    private static int Grey(Color32 c) => (c.R + c.G + c.B) / 3;

    [Fact]
    public void A_vignette_darkens_towards_the_corners_and_leaves_the_middle()
    {
        _scene.Camera.BackgroundColor = Color.White;
        Layer();
        var g = Volume().profile!.vignette!;
        g.active = true;
        g.intensity = 1;
        g.smoothness = 0.5f;
        var shot = _scene.Shot();
        Assert.Equal(255, Grey(Scene3D.At(shot, 40, 30)));       // the middle
        Assert.Equal(255, Grey(Scene3D.At(shot, 40, 45)));       // less than half-way out
        Assert.InRange(Grey(Scene3D.At(shot, 0, 0)), 0, 10);      // the corners
        Assert.InRange(Grey(Scene3D.At(shot, 79, 59)), 0, 10);
        int edge = Grey(Scene3D.At(shot, 0, 30));                 // the middle of a side: part way
        Assert.InRange(edge, 40, 230);
        // The list still holds the last shot's commands, so the effect can also be found by name.
        Assert.Contains("effects vignette on screen", _scene.List.CommandSpan.ToArray().Select(c => c.ToString()));
    }

    [Fact]
    public void A_bloom_spreads_light_around_what_is_bright_and_only_that()
    {
        Layer();
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 0), Scene3D.Flat(Color.White), scale: 1.5f);
        Scene3D.Add(PrimitiveType.Quad, new Vector3(3, 2, 0), Scene3D.Flat(new Color(0.5f, 0.5f, 0.5f, 1)), scale: 1.5f);
        // Taken before the volume exists, so that light found later beside the square must come
        // from the bloom.
        var before = _scene.Shot();
        int dark = Grey(Scene3D.At(before, 40 - 10, 30));
        Assert.Equal(0, dark);

        var b = Volume().profile!.bloom!;
        b.active = true;
        b.intensity = 2;
        // White at 1 lies above this and glows; the grey at 0.5 lies below it and adds nothing.
        b.threshold = 0.8f;
        b.radius = 0.25f;
        var after = _scene.Shot();
        Assert.Equal(255, Grey(Scene3D.At(after, 40, 30)));                      // the bright square stays white
        Assert.InRange(Grey(Scene3D.At(after, 40 - 10, 30)), 8, 255);            // beside it, a glow
        Assert.Equal(0, Grey(Scene3D.At(after, 2, 2)));                           // far away, none
        var grey = Scene3D.At(before, 64, 47);
        Assert.Equal(grey, Scene3D.At(after, 64, 47));                           // the grey square is below the threshold
    }

    // how the camera, its layer and the volume stand; whether the effect is drawn
    [Theory]
    [InlineData("on", true)]
    [InlineData("effect off", false)]
    [InlineData("layer disabled", false)]
    [InlineData("layer looks at no volume", false)]
    [InlineData("volume on another layer", false)]
    [InlineData("volume disabled", false)]
    [InlineData("no weight", false)]
    [InlineData("local volume around the camera", true)]
    [InlineData("local volume elsewhere", false)]
    public void Effects_switch_with_the_layer_the_volume_and_the_effect(string how, bool drawn)
    {
        var layer = Layer();
        var v = Volume();
        v.profile!.vignette!.active = true;
        switch (how)
        {
            case "effect off": v.profile.vignette.active = false; break;
            case "layer disabled": layer.Enabled = false; break;
            case "layer looks at no volume": layer.volumeLayer = 0; break;
            case "volume on another layer": v.SceneObject.Layer = 3; break;
            case "volume disabled": v.Enabled = false; break;
            case "no weight": v.weight = 0; break;
            // A volume that is not global works only around itself. Its box of 4 is moved onto the
            // camera here, while the next case leaves it where it was made, away from the camera.
            case "local volume around the camera": v.isGlobal = false; v.size = new Vector3(4); v.Transform.Position = _scene.Camera.Transform.Position; break;
            case "local volume elsewhere": v.isGlobal = false; v.size = new Vector3(4); break;
        }
        _scene.Shot();
        // Looks for the command instead of pixels, so the result does not hang on how strong the
        // vignette is by default.
        Assert.Equal(drawn, _scene.List.CommandSpan.ToArray().Any(c => c.Copy == CopyKind.PostEffects));
    }

    [Fact]
    public void A_change_in_a_volume_draws_the_next_frame_again_and_a_later_priority_takes_over()
    {
        _scene.Camera.BackgroundColor = Color.White;
        Layer();
        var low = Volume(priority: 0);
        var high = Volume(priority: 5);
        low.profile!.vignette!.active = true;
        low.profile.vignette.intensity = 1;
        // The higher volume is already there, but its vignette is inactive and so does not
        // override the lower one.
        Assert.InRange(Grey(Scene3D.At(_scene.Shot(), 0, 0)), 0, 10);
        high.profile!.vignette!.active = true;
        high.profile.vignette.intensity = 0.5f;
        // Once active, the higher priority replaces the lower volume's intensity instead of adding
        // to it. An intensity of 0.5 takes about half off the white corner, leaving near 127.
        Assert.InRange(Grey(Scene3D.At(_scene.Shot(), 0, 0)), 120, 136);        // the later one's half
        high.profile.vignette.active = false;
        low.profile.vignette.active = false;
        Assert.Equal(255, Grey(Scene3D.At(_scene.Shot(), 0, 0)));
    }

    [Fact]
    public void A_camera_with_a_viewport_keeps_its_effects_inside_it()
    {
        _scene.Camera.BackgroundColor = Color.White;
        // The right half of the screen: columns 40 to 79, so its corner is at (40, 0) and its
        // middle at (60, 30). A vignette measured over the whole screen would leave (40, 30)
        // brightest instead.
        _scene.Camera.Rect = new Rect(0.5f, 0, 0.5f, 1);
        Layer();
        var g = Volume().profile!.vignette!;
        g.active = true;
        g.intensity = 1;
        var shot = _scene.Shot();
        Assert.InRange(Grey(Scene3D.At(shot, 40, 0)), 0, 10);     // the viewport's own corner
        Assert.InRange(Grey(Scene3D.At(shot, 60, 30)), 250, 255); // its middle
        Assert.Equal(0, Grey(Scene3D.At(shot, 10, 30)));          // outside it: the screen's black, untouched
    }

    [Fact]
    public void Frames_of_a_camera_with_effects_and_volumes_allocate_nothing()
    {
        Layer();
        Volume().profile!.bloom!.active = true;
        Volume(priority: 2).profile!.vignette!.active = true;
        Scene3D.Add(PrimitiveType.Cube, Vector3.Zero);
        // The first frames may create targets and buffers, so they run before the count is taken.
        Game.StepFrames(3);
        long before = GC.GetAllocatedBytesForCurrentThread();
        Game.StepFrames(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
