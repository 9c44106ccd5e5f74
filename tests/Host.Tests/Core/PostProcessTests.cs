/*
 * Checks which objects get a post-processing layer, how that layer is set up, and what the
 * switches do to the drawn picture. The first fixture calls the manager directly, with marker
 * cameras and replaced static hooks, and reads the layer's fields. The second drives the same
 * manager through Lua script calls on a real camera and judges the outcome by one rendered pixel.
 * Both replace static hooks on PostProcessManager in the constructor and put the defaults back in
 * Dispose, so a new hook needs both halves.
 */
using Engine.Scene;
using Engine.Render;
using Managers;

namespace Host.Tests.Core;

/// <summary>Stands for the renderer's camera component.</summary>
public sealed class FakeCamera : Behaviour;

public sealed class PostProcessTests : CoreTestBase
{
    private readonly PostProcessManager _mgr;
    private readonly SceneObject _cam;
    private readonly SceneObject _cam2;
    /// <summary>
    /// Carries no FakeCamera, so the HasCamera hook answers false for it and ShowComponent has to
    /// pass it over.
    /// </summary>
    private readonly SceneObject _plain;

    public PostProcessTests()
    {
        // The hook makes the marker component count as a camera, so these tests need no real one.
        // Both hooks are static and must be in place before the first ShowComponent call.
        PostProcessManager.HasCamera = o => o.GetComponent<FakeCamera>() != null;
        PostProcessManager.LoadResources = () => "resources";
        var center = GameCenter.mIns;
        var root = new SceneObject("uiroot", ui: true);
        center.RootUI = root;
        _mgr = center.PostProcessMgr;
        _cam = new SceneObject("cam", parent: root.Transform);
        _cam.AddComponent<FakeCamera>();
        _cam2 = new SceneObject("cam2", parent: root.Transform);
        _cam2.AddComponent<FakeCamera>();
        _plain = new SceneObject("plain", parent: root.Transform);
    }

    public override void Dispose()
    {
        // The hooks outlive the test instance because they are static; without these two lines the
        // fakes would still answer in tests that run later in the process.
        PostProcessManager.HasCamera = PostProcessManager.DefaultHasCamera;
        PostProcessManager.LoadResources = PostProcessManager.DefaultLoadResources;
        base.Dispose();
    }

    /// <summary>
    /// The mask follows justsmaa alone: true gives 0, so no volume is seen, and false gives 1
    /// &lt;&lt; 18 = 262144. Antialiasing follows the other two values: None while openSmaa is
    /// false, whatever the mode, and None for an unknown mode such as 9.
    /// </summary>
    [Theory]
    // justsmaa, openSmaa, mode, expected mask, expected antialiasing
    [InlineData(true, true, 2, 0, PostProcessAntialiasing.SubpixelMorphological)]
    [InlineData(false, true, 1, 1 << 18, PostProcessAntialiasing.FastApproximate)]
    [InlineData(false, false, 3, 1 << 18, PostProcessAntialiasing.None)]
    [InlineData(true, true, 9, 0, PostProcessAntialiasing.None)]
    public void Showing_adds_layers_to_cameras_only(bool justsmaa, bool open, int mode, int mask, PostProcessAntialiasing aa)
    {
        // Both fields are written directly and before the show, so the expected antialiasing can
        // only come from what ShowComponent itself reads from them.
        _mgr.openSmaa = open;
        _mgr.antialiasingMode = mode;
        // The plain object and the null entry must be skipped without an exception and without
        // stopping the work on the real camera.
        _mgr.ShowComponent(justsmaa, new[] { _cam, _plain, null });

        var layer = _cam.GetComponent<PostProcessLayer>()!;
        Assert.True(layer.Enabled);
        Assert.Same(_cam.Transform, layer.volumeTrigger);
        Assert.Equal("resources", layer.resources);
        // The camera's own object is moved to layer 18, the same number whose bit the volume mask
        // holds.
        Assert.Equal(18, _cam.Layer);
        Assert.Equal(mask, layer.volumeLayer);
        Assert.Equal(aa, layer.antialiasingMode);
        Assert.Null(_plain.GetComponent<PostProcessLayer>());
    }

    [Fact]
    public void Showing_one_camera_hides_the_others_and_switches_follow_the_antialiasing_rule()
    {
        _mgr.ShowComponent(false, new[] { _cam, _cam2 });
        // The second camera is made inactive so that the next show must still find and disable a
        // layer on an inactive object.
        _cam2.SetActive(false);
        _mgr.ShowComponent(false, new[] { _cam });
        var l1 = _cam.GetComponent<PostProcessLayer>()!;
        var l2 = _cam2.GetComponent<PostProcessLayer>()!;
        Assert.True(l1.Enabled);
        Assert.False(l2.Enabled);

        // The switch also reaches l2, which is disabled and sits on an inactive object. No mode
        // was set before, so the starting mode is the one that gives SubpixelMorphological.
        _mgr.ChangeSmaaState(true);
        Assert.Equal(PostProcessAntialiasing.SubpixelMorphological, l2.antialiasingMode);
        _mgr.SetAntialiasingMode(3);
        Assert.Equal(PostProcessAntialiasing.Temporal, l1.antialiasingMode);

        _mgr.HideOneComponent(_cam, false);
        Assert.False(l1.Enabled);
        _mgr.UnLoadComponent(_cam);
        // The layer is looked up only after an engine step, so a removal that completes with the
        // frame passes too.
        Engine.Game.Step(0.016f);
        Assert.Null(_cam.GetComponent<PostProcessLayer>());
    }
}

/// <summary>The post-processing switches as the scripts call them, on a real camera drawn on the CPU.</summary>
public sealed class PostProcessFaceTests : CoreTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;
    private readonly int _cam, _volume;

    public PostProcessFaceTests()
    {
        Engine.Runtime.Screen.SetSize(64, 48);
        GameNode.Launch();
        // A null resource must be enough here: the layer still has to show its volumes in the
        // software renderer.
        PostProcessManager.LoadResources = () => null;
        var center = GameCenter.mIns;
        var root = new SceneObject("uiroot", ui: true);
        center.RootUI = root;
        var cam = new SceneObject("cam", parent: root.Transform).AddComponent<Camera>();
        // White makes an untouched corner read exactly 255, so a lower value can only come from an
        // effect.
        cam.BackgroundColor = Engine.Color.White;
        // The volume's object has to lie on the layer that the camera's volume mask selects, or
        // the vignette would never reach the picture.
        var vol = new SceneObject("volume") { Layer = PostProcessLayer.VolumeLayerIndex }.AddComponent<PostProcessVolume>();
        _cam = GameNode.CheckId(cam.SceneObject);
        _volume = GameNode.CheckId(vol.SceneObject);
        _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        PostProcessManager.LoadResources = PostProcessManager.DefaultLoadResources;
        base.Dispose();
    }

    /// <summary>
    /// Runs one engine frame first, so that script changes reach the render list, then draws that
    /// list at the 64 x 48 screen size and returns the red part of a corner pixel. Red is enough
    /// because the background is white.
    /// </summary>
    private int Corner()
    {
        Engine.Game.Step(1f / 60f);
        var shot = SoftwareRenderer.Render(Engine.RenderFrame.List, 64, 48);
        return shot.GetPixel(0, 0).R;
    }

    [Fact]
    public void Showing_a_camera_and_switching_its_volumes_vignette_darken_and_restore_its_corners()
    {
        Assert.Equal(255, Corner());
        _lua.Run($"postprocessmgr.doshowone({_cam}, nil, false) postprocessmgr.changevignettestate({_volume}, nil, 1)");
        Assert.InRange(Corner(), 100, 180);
        _lua.Run($"postprocessmgr.changevignettestate({_volume}, nil, 2)");     // only 1 switches it on
        Assert.Equal(255, Corner());
        // The vignette is on again but the layer is off, so the corner stays white. Enabling the
        // layer in the next call darkens it without touching the volume, which shows that the two
        // switches are independent.
        _lua.Run($"postprocessmgr.changevignettestate({_volume}, nil, 1) postprocessmgr.hidepostlayer({_cam}, nil, false)");
        Assert.Equal(255, Corner());
        _lua.Run($"postprocessmgr.hidepostlayer({_cam}, nil, true)");
        Assert.InRange(Corner(), 100, 180);
        _lua.Run($"postprocessmgr.doshowone({_cam}, nil, true)");               // antialiasing only: no volumes
        Assert.Equal(255, Corner());
        // The ids 0 and 2^31 - 1 name no object and must be skipped. Passing false also brings the
        // volume mask back after the antialiasing-only show, so the vignette that was left on
        // darkens the corner again.
        _lua.Run($"postprocessmgr.doshowmore(false, {{ {_cam}, 0, 2^31 - 1 }}) postprocessmgr.changebloomstate({_volume}, nil, 1)");
        Assert.InRange(Corner(), 100, 180);
        _lua.Run("postprocessmgr.hideall()");
        Assert.Equal(255, Corner());
        // The last two calls are checked on the manager, as its fields must keep the settings even
        // when the camera's layer is gone.
        _lua.Run($"postprocessmgr.unloadcomponent({_cam}, nil) postprocessmgr.changesmaastate(true) postprocessmgr.setantialiasing(1)");
        Engine.Game.Step(1f / 60f);
        Assert.Null(GameNode.GetGameObject(_cam)!.GetComponent<PostProcessLayer>());
        Assert.True(GameCenter.mIns.PostProcessMgr.openSmaa);
        Assert.Equal(1, GameCenter.mIns.PostProcessMgr.antialiasingMode);
    }

    [Fact]
    public void Switches_on_an_object_without_a_volume_or_profile_do_nothing()
    {
        // Three kinds of missing target: an object without a volume, an id without an object, and
        // nil in place of a list.
        _lua.Run($"postprocessmgr.changebloomstate({_cam}, nil, 1) postprocessmgr.changevignettestate(0, nil, 1) postprocessmgr.doshowmore(false, nil)");
        // With the profile gone, both the switch and the drawing through an enabled layer have to
        // cope with null.
        GameNode.GetGameObject(_volume)!.GetComponent<PostProcessVolume>()!.profile = null;
        _lua.Run($"postprocessmgr.changebloomstate({_volume}, nil, 1) postprocessmgr.doshowone({_cam}, nil, false)");
        Assert.Equal(255, Corner());
    }
}
