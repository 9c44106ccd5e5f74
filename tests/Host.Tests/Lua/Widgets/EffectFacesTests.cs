/*
 * Exercises the script functions for projectors, shadow projectors, the web view, cameras on paths
 * and the player shadow. Most tests build objects in C#, hand their ids to a script through Run
 * and then read the components; id 0, UnknownId and a wrong child path play the missing target.
 * What depends on time or drawing needs Game.Step or StepFrames first: the shadow test renders the
 * stepped frame in software and compares pixels, the camera test walks through a blend.
 * WebView.Browser and OpenInSystemBrowser are static, so the test that sets them has to put them
 * back.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.Lua.Widgets;

/// <summary>The script faces of the scene effects: projectors and shadow projectors, the web view, virtual cameras and the player shadow.</summary>
public sealed class EffectFacesTests : LuaApiLuaTestBase
{
    // ---- projectors

    [Theory]
    [InlineData(257, 0x7FFFFEFE)]             // layers 0 and 8: every other of 1..30 ignored
    [InlineData(0, 0x7FFFFFFF)]
    [InlineData(0x7FFFFFFF, 0)]
    [InlineData(unchecked((int)0x80000001), 0x7FFFFFFE)]   // bit 31 is no layer: no overflow
    [InlineData(-1, 0)]
    public void Effect_layers_ignore_every_other_usable_layer(int mask, int ignored)
    {
        // The expected value is the mask's complement within 31 bits: 257 is 0x101, and 0x7FFFFFFF
        // without those bits is 0x7FFFFEFE. The mask goes into the script as a signed decimal, so
        // the row with bit 31 passes a negative number.
        var (o, id) = Make("projector");
        var p = o.AddComponent<Projector>();
        Run($"zprojector.seteffectlayers({id}, nil, {mask})");
        Assert.Equal(ignored, p.IgnoreLayers);
        // For the row with layers 0 and 8, the same result is checked bit by bit, without relying
        // on the hexadecimal constant.
        for (int layer = 1; layer <= 30; layer++)
            if (mask == 257) Assert.Equal(layer != 8, ((p.IgnoreLayers >> layer) & 1) == 1);
    }

    [Fact]
    public void The_projector_face_sets_and_reads_the_frustum_and_answers_0_without_one()
    {
        var (o, id) = Make("projector");
        var p = o.AddComponent<Projector>();
        // The 0/0 comes after the valid 45, so reading 45 back shows that it was ignored. The last
        // two reads, one with id 0 and one with a child that does not exist, answer 0.
        var r = Run($"""
            zprojector.setfieldofview({id}, nil, 45)
            zprojector.setaspect({id}, nil, 2)
            zprojector.setisorthographic({id}, nil, true)
            zprojector.setorthographicsize({id}, nil, 3)
            zprojector.setnearclipplane({id}, nil, 0.5)
            zprojector.setfarclipplane({id}, nil, 40)
            zprojector.setignorelayers({id}, nil, 6)
            zprojector.setfieldofview({id}, nil, 0/0)
            return zprojector.getfieldofview({id}, nil), zprojector.getaspect({id}, nil), zprojector.getorthographicsize({id}, nil),
                   zprojector.getfieldofview(0, nil), zprojector.getaspect({id}, "no/child")
            """);
        // Lua may return whole numbers or floats here, so all are converted before they are
        // compared.
        Assert.Equal([45.0, 2.0, 3.0, 0.0, 0.0], r.Select(Convert.ToDouble));
        Assert.True(p.Orthographic);
        Assert.Equal((0.5f, 40f, 6), (p.NearClipPlane, p.FarClipPlane, p.IgnoreLayers));
    }

    /// <summary>A ground, a caster above it on layer 9, and a camera looking down at both.</summary>
    private static (SceneObject ground, SceneObject caster, Camera cam) ShadowScene()
    {
        // The materials are unlit, so a pixel shows its plain colour, white or red, unless a
        // shadow darkens it. Layer 9 sets the caster apart from the ground, which lets a mask
        // choose between them.
        var cam = new SceneObject("view");
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);
        var camera = cam.AddComponent<Camera>();
        camera.BackgroundColor = Color.Black;
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.White };
        var caster = new SceneObject("caster") { Layer = 9 };
        caster.Transform.Position = new Vector3(0, 2, 0);
        caster.Transform.LocalScale = new Vector3(2, 0.2f, 2);
        caster.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        caster.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = Color.Red };
        return (ground, caster, camera);
    }

    private static Color32 Pixel(Texture2D t, int x, int yFromTop)
    {
        // Four bytes per pixel, rows counted from the top; neither coordinate is checked against
        // the size.
        int i = (yFromTop * t.Width + x) * 4;
        return new Color32(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    [Fact]
    public void A_shadow_projector_darkens_the_ground_under_its_casters_only()
    {
        // The screen has the size of the pictures rendered below, so pixel (50, 50) is the centre,
        // where the caster hides the ground.
        Screen.SetSize(100, 100);
        var (_, caster, cam) = ShadowScene();
        var (light, lightId) = Make("sun");
        light.Transform.Rotation = EulerMath.FromEuler(90, 0, 0);   // straight down
        var shadow = light.AddComponent<ShadowProjector>();
        int camId = GameNode.CheckId(cam.SceneObject);
        // The two masks have opposite parts: the culling mask, bit 9, picks what casts the shadow,
        // and the effect layers, bit 0, pick what receives it.
        Run($"""
            ushadow.SetSceneCullingMask({lightId}, nil, {1 << 9})
            ushadow.settarcamera({lightId}, nil, {camId})
            zprojector.seteffectlayers({lightId}, nil, 1)
            """);
        Assert.Same(cam, shadow.ViewCameras[0]);
        Assert.Equal(1 << 9, shadow.ShadowCamera!.CullingMask);
        Assert.Same(cam, Camera.Main);   // the shadow's camera draws into its texture: not the main one
        Game.Step(0.016f);
        var shot = SoftwareRenderer.Render(RenderFrame.List, 100, 100);
        // Red above 200 means undarkened, and green below 60 means that this is the red caster and
        // not the white ground.
        Assert.True(Pixel(shot, 50, 50).R > 200 && Pixel(shot, 50, 50).G < 60, $"the caster itself is not darkened {Pixel(shot, 50, 50)}");
        // a view that does not see the caster sees its shadow on the ground
        cam.CullingMask = ~(1 << 9);
        // The changed mask shows only in a newly stepped frame; the old render list would still
        // hold the caster.
        Game.Step(0.016f);
        var under = SoftwareRenderer.Render(RenderFrame.List, 100, 100);
        // Unshaded ground would give 255 here, as it nearly does at (25, 25), outside the shadow.
        Assert.True(Pixel(under, 50, 50).R < 160, $"under the caster {Pixel(under, 50, 50)}");
        Assert.True(Pixel(under, 25, 25).R > 240, $"away from it {Pixel(under, 25, 25)}");
        // White ground under a plain shadow turns grey, with equal red and green; the caster's red
        // would make them differ.
        Assert.Equal(Pixel(under, 50, 50).R, Pixel(under, 50, 50).G);   // darkened, not tinted
    }

    // ---- the web view

    [Fact]
    public void A_web_page_covers_its_target_with_the_address_and_a_close_control()
    {
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var (host, hostId) = Make("page", canvas.SceneObject, ui: true);
        var (target, targetId) = Make("frame", canvas.SceneObject, ui: true);
        target.RectTransform!.SizeDelta = new Vector2(400, 300);
        // The component goes on the page object, but its panel is built under the frame object,
        // the last argument.
        Run($"""uwebview.loadrect({hostId}, nil, "https://example.org/notice", {targetId})""");
        var view = host.GetComponent<WebView>()!;
        Assert.Empty(LuaErrors);
        Assert.DoesNotContain(LogSink.Lines, l => l.Level >= LogLevel.Warning);
        Assert.False(view.BackButtonEnabled);
        Assert.Equal("https://example.org/notice", view.Url);
        Assert.True(view.IsShowing);
        Assert.Same(target.Transform, view.Panel!.Transform.Parent);
        Assert.Contains(view.Panel.GetComponentsInChildren<Text>(), t => t.Content == "https://example.org/notice");
        // Single also fails on a second button, so the panel has to offer just one control.
        var close = view.Panel.GetComponentsInChildren<Engine.UI.Controls.Button>().Single();
        // Closing only hides the page and keeps its address, which is what lets the enabling below
        // bring it back.
        close.OnClick.Invoke();
        Assert.False(view.IsShowing);
        Run($"uwebview.setenable({hostId}, nil, false) uwebview.setenable({hostId}, nil, true)");
        Assert.True(view.IsShowing);   // enabled again, it shows its page again
        Run($"uwebview.setenable({hostId}, nil, false)");
        Assert.False(view.IsShowing);
        Run($"uwebview.deldelay({hostId}, nil, 0.5)");
        // 20 steps of 0.05 make one second, twice the delay asked for.
        Game.StepFrames(20, 0.05f);
        Assert.Null(host.GetComponent<WebView>());
        // The variable still refers to the removed component, so its panel may be null or
        // destroyed; either counts as gone.
        Assert.False(view.Panel?.IsAlive ?? false);
    }

    [Theory]
    [InlineData("file:///etc/passwd", true)]
    [InlineData("javascript:alert(1)", true)]
    [InlineData("relative/page.html", true)]
    [InlineData("https://example.org", false)]   // a missing target
    public void A_page_that_cannot_be_shown_adds_the_web_view_and_loads_nothing(string url, bool withTarget)
    {
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var (host, hostId) = Make("page", canvas.SceneObject, ui: true);
        var (_, targetId) = Make("frame", canvas.SceneObject, ui: true);
        // The first three rows have a target but no absolute web address; the last has a good
        // address and no target. One failing condition is enough to load nothing.
        Run($"uwebview.loadrect({hostId}, nil, \"{url}\", {(withTarget ? targetId : UnknownId)})");
        var view = host.GetComponent<WebView>();
        Assert.NotNull(view);
        Assert.Null(view!.Url);
        // The component is there all the same, so a script can call other uwebview functions on
        // the object afterwards.
        Assert.False(view.IsShowing);
    }

    [Fact]
    public void With_the_system_browser_chosen_the_address_goes_there_instead()
    {
        var opened = new List<string>();
        // The opener is replaced by a list, so no browser starts and the exact strings handed over
        // can be compared.
        WebView.Browser = opened.Add;
        WebView.OpenInSystemBrowser = true;
        try
        {
            var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
            var (host, hostId) = Make("page", canvas.SceneObject, ui: true);
            var (_, targetId) = Make("frame", canvas.SceneObject, ui: true);
            // what the browser gets starts with its scheme and holds no blank: an opener cannot read it as a file or split it
            foreach (var url in new[] { "http://example.org/a", "file:///x", " \\thttps://example.org/b", "javascript:alert(1)",
                         "http://example.org/c --new-window\\n-x", "HTTP://Example.ORG", "/etc/passwd", "http:relative" })
                Run($"uwebview.loadrect({hostId}, nil, \"{url}\", {targetId})");
            // Four of the eight addresses pass. The blank and tab in front are dropped, the inner
            // blank and line break become %20 and %0A, and the upper-case address comes out in
            // lower case with a closing slash. Addresses with another scheme, or with http but no
            // host, are left out.
            Assert.Equal(["http://example.org/a", "https://example.org/b", "http://example.org/c%20--new-window%0A-x", "http://example.org/"], opened);
            // In this mode no panel is built inside the game.
            Assert.Null(host.GetComponent<WebView>()!.Panel);
        }
        finally
        {
            // Both settings are static and would leak into other web view tests, so they are reset
            // even when a check above fails.
            WebView.Browser = null;
            WebView.OpenInSystemBrowser = false;
        }
    }

    // ---- virtual cameras

    private static SmoothPath Path(params Vector3[] points)
    {
        // Each waypoint gets the roll 10, so the roll between two of them has to be 10 as well.
        var path = new SceneObject("path").AddComponent<SmoothPath>();
        path.m_Waypoints = points.Select(p => new PathWaypoint(p, 10)).ToArray();
        return path;
    }

    [Fact]
    public void A_path_passes_its_waypoints_and_measures_its_length_once_until_it_changes()
    {
        var path = Path(new(0, 0, 0), new(10, 0, 0), new(20, 0, 0));
        // Path positions count waypoints, not distance: 1 is the second waypoint and 1.5 lies
        // midway between the second and third.
        Assert.Equal(new Vector3(10, 0, 0), path.EvaluatePosition(1));
        Assert.Equal(20f, path.PathLength, 2);
        // FromDistance turns a length into such a position: 10 of the 20 units end at waypoint 1.
        Assert.Equal(1f, path.FromDistance(10), 2);
        Assert.Equal(10f, path.EvaluateRoll(1.5f));
        // Scaling moves the waypoints, so a length measured earlier may no longer be used.
        // Mirroring x puts the end at -20 and leaves the length at 20.
        path.Scale(new Vector3(-1, 1, 1));
        Assert.Equal(new Vector3(-20, 0, 0), path.EvaluatePosition(2));
        Assert.Equal(20f, path.PathLength, 2);
        // The first call takes -20 to about -2e31. The second would reach -2e61, beyond a float's
        // largest value of about 3.4e38, so it must change nothing; scaling by 1e-30 then leads
        // back to -20.
        path.Scale(new Vector3(1e30f, 1, 1));
        path.Scale(new Vector3(1e30f, 1, 1));   // past any number: the path stays as the first made it
        Assert.InRange(path.EvaluatePosition(2).X, -2.01e31f, -1.99e31f);
        path.Scale(new Vector3(1e-30f, 1, 1));
        Assert.InRange(path.EvaluatePosition(2).X, -20.01f, -19.99f);
        path.Scale(Vector3.Zero);   // collapsed: no length, and no division by it
        Assert.Equal(0f, path.PathLength);
        Assert.Equal(0f, path.FromDistance(5));
        Assert.True(float.IsFinite(path.EvaluatePosition(1.3f).X));
        // None of the scalings touched the roll.
        Assert.Equal(10f, path.m_Waypoints[1].roll);
    }

    [Fact]
    public void A_path_of_very_many_waypoints_measures_itself_in_a_cache_of_bounded_size()
    {
        // A cache of waypoints times resolution would hold 200,000 * 1000 = 200 million samples;
        // the check below allows 16 MiB.
        var path = Path(Enumerable.Range(0, 200_000).Select(i => new Vector3(i, 0, 0)).ToArray());
        path.m_Resolution = 1000;
        // Read after the path is built, so only what the measuring allocates on this thread is
        // counted.
        long before = GC.GetAllocatedBytesForCurrentThread();
        Assert.Equal(199_999f, path.PathLength, 0);
        Assert.True(GC.GetAllocatedBytesForCurrentThread() - before < 16 << 20, "the cache is sized by its limit, not by the waypoints times the resolution");
        // The waypoints lie 1 apart, so distance and path position are the same number, and both
        // conversions have to return what they are given.
        Assert.Equal(123_456.5f, path.FromDistance(123_456.5f), 0);
        Assert.Equal(50_000f, path.ToDistance(50_000), 0);
    }

    [Fact]
    public void A_virtual_camera_rides_its_path_and_the_brain_blends_into_it_and_back()
    {
        var (camObj, camId) = Make("camera");
        camObj.Transform.Position = new Vector3(0, 5, -10);
        camObj.AddComponent<Camera>();
        var brain = camObj.AddComponent<CameraBrain>();
        brain.BlendTime = 1;
        var path = Path(new(0, 2, 0), new(10, 2, 0), new(20, 2, 0));
        // The path object was not created through Make, so its id has to be asked for here.
        int pathId = GameNode.CheckId(path.SceneObject);
        var (vObj, vId) = Make("vcam");
        // Inactive while the script sets it up, so the first weight read below is 0 and the blend
        // starts at a known moment.
        vObj.SetActive(false);
        var v = vObj.AddComponent<VirtualCamera>();
        v.Path = path;
        var (target, targetId) = Make("target");
        target.Transform.Position = new Vector3(10, 0, 10);
        Run($"uvcamcamera.setvcamspeed({vId}, nil, 1) uvcamcamera.setpriority({vId}, nil, 20) uvcamcamera.setfollow({vId}, nil, {targetId}) uvcamcamera.setposition({vId}, nil, 0.5)");
        Assert.Equal(0.0, Convert.ToDouble(Run1($"return uvcamcamera.getblendweight({camId}, nil)")));
        vObj.SetActive(true);
        Game.StepFrames(10, 0.05f);   // half a second into the blend
        double w = Convert.ToDouble(Run1($"return uvcamcamera.getblendweight({camId}, nil)"));
        // Half of the one-second blend has passed; the range leaves room for easing and for a
        // frame more or less.
        Assert.InRange(w, 0.4, 0.6);
        // It started at 0.5 and moved for half a second at speed 1, so the speed counts path
        // positions per second, not distance.
        Assert.Equal(1.0, Convert.ToDouble(Run1($"return uvcamcamera.getpathposition({vId}, nil)")), 1);
        Game.StepFrames(20, 0.05f);
        // The weight is 0 again once the blend is complete, just as before it began, so 0 alone
        // does not tell which camera is in charge. The position check that follows does.
        Assert.Equal(0.0, Convert.ToDouble(Run1($"return uvcamcamera.getblendweight({camId}, nil)")));
        Assert.Equal(vObj.Transform.Position, camObj.Transform.Position);
        var toTarget = Vector3.Normalize(target.Transform.Position - camObj.Transform.Position);
        // A dot product above 0.999 means less than about 2.6 degrees off the target.
        Assert.True(Vector3.Dot(camObj.Transform.Forward, toTarget) > 0.999f, "it looks at what it follows");

        Run($"uvcamcamera.setstopfromcamera({vId}, nil, true)");
        float held = v.PathPosition;
        Game.StepFrames(5, 0.05f);
        Assert.Equal(held, v.PathPosition);

        // the virtual camera goes: the brain blends back to where the camera stood
        vObj.SetActive(false);
        // 1.5 seconds, longer than the one-second blend, so the camera has arrived and can be
        // compared exactly.
        Game.StepFrames(30, 0.05f);
        Assert.Equal(new Vector3(0, 5, -10), camObj.Transform.Position);
        Assert.Null(brain.ActiveVirtualCamera);

        Run($"uvcamcamera.changerflipwaypoints({pathId}, nil, 1, 1, -1) uvcamcamera.changerflipwaypoints({pathId}, nil, 0/0, 1, 1)");
        // The waypoints have z = 0, and -0 equals 0, so the first flip leaves them equal. The
        // second call has to be ignored, or its NaN would spoil x.
        Assert.Equal(new Vector3(10, 2, 0), path.m_Waypoints[1].position);
    }

    // ---- the player shadow

    [Fact]
    public void The_player_shadow_face_adds_one_shadow_and_sets_its_light_height_and_opacity()
    {
        var (who, id) = Make("hero");
        var (light, lightId) = Make("sun");
        // The second addshadow names a light that does not exist: it must neither add another
        // shadow nor clear the light already set. The last one names no object at all.
        Run($"""
            uplayershadow.addshadow({id}, nil, {lightId})
            uplayershadow.addshadow({id}, nil, {UnknownId})
            uplayershadow.refreshshadowhight({id}, nil, 0.5)
            uplayershadow.setalpha({id}, nil, 0.7)
            uplayershadow.setcanusealpha({id}, nil, 1)
            uplayershadow.refreshshadow({id}, nil)
            uplayershadow.addshadow(0, nil, {lightId})
            """);
        // Fetched as a list, because asking for a single component would not reveal a second one.
        var s = new List<PlayerShadow>();
        who.GetComponents(s);
        Assert.Single(s);
        Assert.Same(light, s[0].mLight);
        Assert.Equal((0.5f, 0.7f), (s[0]._shadowHight, s[0]._shadowAlpha));
    }
}
