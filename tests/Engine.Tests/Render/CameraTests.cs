/*
 * Tests cameras from their settings to the picture: the draw list, point conversions, the list of
 * enabled cameras, culling, clears, render textures and canvases seen through a camera. Scenes are
 * built with MakeCamera and MakeSprite and stepped through Game or a UiFixture, and then the
 * commands of RenderFrame's list are read by index. A camera adds its clear first, if it has one,
 * and then what it sees; cameras go by rising depth and overlay canvases come last. On an 800x600
 * screen an orthographic size of 5 makes one unit 60 pixels, which many expected rectangles rest
 * on.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.Render;

public class CameraTests
{
    /// <summary>
    /// Cameras look along +Z, so tests that draw sprites at z = 0 place theirs at z = -10; with no
    /// position given it stands at the origin.
    /// </summary>
    private static Camera MakeCamera(string name, bool ortho = true, float depth = 0, Vector3? position = null)
    {
        var o = new SceneObject(name);
        o.Transform.Position = position ?? Vector3.Zero;
        var c = o.AddComponent<Camera>();
        c.Orthographic = ortho;
        c.Depth = depth;
        return c;
    }

    /// <summary>A sprite of <paramref name="pixels"/> pixels a side (100 pixels a unit) in one colour at a world point.</summary>
    private static SpriteRenderer MakeSprite(string name, Vector3 position, Color32 colour, int pixels = 100, int layer = 0)
    {
        // Each sprite gets a texture of its own, so a test can tell by reference which sprite a
        // command draws.
        var tex = new Texture2D(pixels, pixels) { Name = name };
        for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i] = colour.R; tex.Pixels[i + 1] = colour.G; tex.Pixels[i + 2] = colour.B; tex.Pixels[i + 3] = colour.A; }
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var r = o.AddComponent<SpriteRenderer>();
        r.Sprite = Sprite.FromTexture(tex);
        return r;
    }

    private static void Near(Vector3 expected, Vector3 actual, float tolerance = 1e-3f) =>
        Assert.True(Vector3.Distance(expected, actual) < tolerance, $"expected {expected}, got {actual}");

    // ---- still frames ----

    /// <summary>A change to a scene seen by a camera, and how the draw list shows it (checked on the list filled after it).</summary>
    public static TheoryData<string> SceneChanges => new()
    {
        "sprite moved", "sprite colour", "sprite order", "sprite layer hidden", "sprite disabled", "sprite added",
        "texture unloaded", "sprite replaced", "camera moved", "camera background", "camera culling", "second camera",
    };

    /// <summary>
    /// Two sprites are drawn until the frame is still, one thing is changed, and one step later the
    /// list must have been filled exactly once more and show that change. The case names tie the
    /// two switches together, so a new case needs a branch in both.
    /// </summary>
    [Theory]
    [MemberData(nameof(SceneChanges))]
    public void A_still_camera_frame_keeps_its_list_and_any_change_fills_it_again(string change)
    {
        Game.Reset();
        Screen.SetSize(800, 600);
        RenderBackend.Current = new HeadlessBackend();
        var cam = MakeCamera("cam", position: new Vector3(0, 0, -10));
        // Size 3 shows 6 units over 600 pixels, so one unit is 100 pixels. The mask below leaves
        // out layer 3, which the hidden-layer case moves its sprite to.
        cam.OrthographicSize = 3;
        cam.CullingMask = ~(1 << 3);
        var a = MakeSprite("a", new Vector3(-1, 0, 0), new Color32(255, 0, 0, 255));
        var b = MakeSprite("b", new Vector3(1, 0, 0), new Color32(0, 255, 0, 255));
        // The first frames may still fill the list, so the count is taken only after them.
        Game.StepFrames(2);
        int fills = RenderFrame.ListRebuilds;
        Game.StepFrames(3);
        Assert.Equal(fills, RenderFrame.ListRebuilds);
        var list = RenderFrame.List;
        // Command 0 is the camera's clear and command 1 the first sprite. The bounds are worked
        // out now because the same list object is filled again later.
        var before = DrawBounds.Of(list, 1);

        switch (change)
        {
            case "sprite moved": a.Transform.Position = new Vector3(-2, 0, 0); break;
            case "sprite colour": a.Color = Color.Blue; break;
            case "sprite order": a.SortingOrder = 5; break;
            case "sprite layer hidden": a.SceneObject.Layer = 3; break;
            case "sprite disabled": a.Enabled = false; break;
            case "sprite added": MakeSprite("c", new Vector3(0, 2, 0), new Color32(0, 0, 255, 255)); break;
            case "texture unloaded": a.Sprite!.Texture.Unload(); break;
            case "sprite replaced": a.Sprite = b.Sprite; break;
            case "camera moved": cam.Transform.Position = new Vector3(1, 0, -10); break;
            case "camera background": cam.BackgroundColor = Color.White; break;
            case "camera culling": cam.CullingMask = 0; break;
            case "second camera": MakeCamera("cam2", depth: 1, position: new Vector3(0, 0, -10)); break;
        }
        Game.Step(1f / 60f);
        Assert.Equal(fills + 1, RenderFrame.ListRebuilds);
        // A quad is two triangles, so six indices. Clears add none, which is why a culling mask of
        // 0 leaves 0 quads although the clear is still there.
        int quads = list.IndexCount / 6;
        switch (change)
        {
            case "sprite moved": DrawBounds.Near(new Rect(before.X - 100, before.Y, before.Width, before.Height), DrawBounds.Of(list, 1), 1f); break;
            case "sprite colour": Assert.Contains(Enumerable.Range(0, list.VertexCount), i => list.Vertices[i].Color == (Color32)Color.Blue); break;
            // Both sprites lie at the same depth, and the higher order puts this one behind the
            // other in the list, so it is drawn last.
            case "sprite order": Assert.Same(a.Sprite!.Texture, list.Commands[list.CommandCount - 1].Texture); break;
            case "sprite replaced": Assert.All(list.CommandSpan.ToArray().Where(c => !c.Clears), c => Assert.Same(b.Sprite!.Texture, c.Texture)); break;
            case "sprite layer hidden" or "sprite disabled" or "texture unloaded": Assert.Equal(1, quads); break;
            case "sprite added": Assert.Equal(3, quads); break;
            // The camera goes one unit to the right, so the picture goes 100 pixels to the left.
            case "camera moved": DrawBounds.Near(new Rect(before.X - 100, before.Y, before.Width, before.Height), DrawBounds.Of(list, 1), 1f); break;
            case "camera background": Assert.Equal((Color32)Color.White, list.Commands[0].ClearColor); break;
            case "camera culling": Assert.Equal(0, quads); break;
            // The second camera stands in the same place and sees the same two sprites, so they
            // are drawn twice.
            case "second camera": Assert.Equal(4, quads); break;
        }
        Game.StepFrames(2);
        Assert.Equal(fills + 1, RenderFrame.ListRebuilds); // and then keeps it again
    }

    // ---- projection ----

    public static TheoryData<bool, float, Vector3, Vector3, Vector3, Vector3> Projections => new()
    {
        // ortho, size or fov, camera position, camera euler angles, world point, expected screen point (800x600)
        { true, 5f, Vector3.Zero, Vector3.Zero, new(0, 0, 10), new(400, 300, 10) },
        { true, 5f, Vector3.Zero, Vector3.Zero, new(5f * 4 / 3, 5, 3), new(800, 600, 3) },
        { true, 5f, new(1, 2, -10), Vector3.Zero, new(1, -3, 0), new(400, 0, 10) },
        { true, 2f, Vector3.Zero, new(0, 90, 0), new(10, 1, 0), new(400, 450, 10) },
        { false, 90f, Vector3.Zero, Vector3.Zero, new(0, 0, 10), new(400, 300, 10) },
        { false, 90f, Vector3.Zero, Vector3.Zero, new(0, 10, 10), new(400, 600, 10) },
        { false, 90f, Vector3.Zero, Vector3.Zero, new(-5, -2.5f, 5), new(100, 150, 5) },
        { false, 60f, new(0, 0, -5), new(0, 180, 0), new(0, 0, -10), new(400, 300, 5) },
        { false, 90f, Vector3.Zero, new(-90, 0, 0), new(0, 10, 0), new(400, 300, 10) },
    };

    /// <summary>
    /// Half the view's height spans 300 pixels. At orthographic size 2, a camera turned 90 degrees
    /// to face +X sees (10, 1, 0) at depth 10 and 1 / 2 of the way up, at y = 300 + 150 = 450. With
    /// a field of view of 90 the half height equals the depth, so (-5, -2.5, 5) lands 300 pixels
    /// left of the centre and 150 below it, at (100, 150).
    /// </summary>
    [Theory]
    [MemberData(nameof(Projections))]
    public void World_to_screen_lands_where_expected_and_comes_back(bool ortho, float sizeOrFov, Vector3 camPos, Vector3 camEuler, Vector3 world, Vector3 screen)
    {
        Game.Reset();
        Screen.SetSize(800, 600);
        var cam = MakeCamera("cam", ortho, position: camPos);
        cam.Transform.EulerAngles = camEuler;
        if (ortho) cam.OrthographicSize = sizeOrFov; else cam.FieldOfView = sizeOrFov;

        var s = cam.WorldToScreenPoint(world);
        Near(screen, s);
        Near(world, cam.ScreenToWorldPoint(s));

        // the ray through the screen point passes through the world point
        var ray = cam.ScreenPointToRay(new Vector2(s.X, s.Y));
        Assert.Equal(1f, ray.Direction.Length(), 3);
        // With a direction of length 1 the dot product is the distance along the ray to the point
        // nearest the world point; the two coincide only if the ray passes through it.
        var along = Vector3.Dot(world - ray.Origin, ray.Direction);
        Near(world, ray.GetPoint(along));
    }

    public static TheoryData<Rect, Vector3, Vector3> Viewports => new()
    {
        // camera rect, viewport point, screen point (800x600)
        { new Rect(0, 0, 1, 1), new(0.5f, 0.5f, 1), new(400, 300, 1) },
        { new Rect(0.5f, 0, 0.5f, 1), new(0, 0, 0), new(400, 0, 0) },
        { new Rect(0.5f, 0, 0.5f, 1), new(1, 1, 2), new(800, 600, 2) },
        { new Rect(0.25f, 0.5f, 0.5f, 0.5f), new(0.5f, 0.5f, 0), new(400, 450, 0) },
        { new Rect(0.5f, 0.5f, 1, 1), new(1, 1, 0), new(800, 600, 0) }, // a rect past the target is cut at its edge
    };

    /// <summary>
    /// Viewport points run from 0 to 1 inside the camera's rect, and z passes through unchanged.
    /// For the rect (0.25, 0.5, 0.5, 0.5) the middle is x = 200 + 0.5 * 400 = 400 and y = 300 + 0.5
    /// * 300 = 450.
    /// </summary>
    [Theory]
    [MemberData(nameof(Viewports))]
    public void Viewport_points_map_into_the_camera_rect(Rect rect, Vector3 viewport, Vector3 screen)
    {
        Game.Reset();
        Screen.SetSize(800, 600);
        var cam = MakeCamera("cam");
        cam.Rect = rect;
        Near(screen, cam.ViewportToScreenPoint(viewport));
        Near(viewport, cam.ScreenToViewportPoint(screen));
    }

    [Fact]
    public void A_camera_with_a_target_measures_its_pixels_on_the_target()
    {
        Game.Reset();
        Screen.SetSize(800, 600);
        var cam = MakeCamera("cam");
        cam.TargetTexture = new RenderTexture(64, 32);
        Assert.Equal(new Rect(0, 0, 64, 32), cam.PixelRect);
        Assert.Equal(2f, cam.Aspect);
        Near(new Vector3(32, 16, 10), cam.WorldToScreenPoint(new Vector3(0, 0, 10)));
        // An aspect set by hand replaces the 2 taken from the target. With a half height of 5
        // units the half width is now 5 too, so x = 5 lies on the right edge at 64.
        cam.Aspect = 1f;
        Near(new Vector3(64, 16, 10), cam.WorldToScreenPoint(new Vector3(5, 0, 10)));
    }

    public static TheoryData<string, int> TargetRuns => new()
    {
        // each letter adds to the list: s a quad on the screen, t a quad into a render texture, c a clear of the current target
        { "ss", 1 },
        { "st", 2 },
        { "tst", 3 },
        { "cs", 2 },
        { "csc", 3 },
        { "cc", 2 },
        { "tcs", 3 },
    };

    /// <summary>
    /// Only neighbouring quads with the same target share a command. So ss makes 1, while in tst
    /// the screen quad parts the two texture quads and makes 3, and two clears in a row stay 2.
    /// </summary>
    [Theory]
    [MemberData(nameof(TargetRuns))]
    public void Runs_into_different_targets_and_clears_never_merge(string steps, int commands)
    {
        var rt = new RenderTexture(4, 4);
        var l = new DrawList();
        foreach (char step in steps)
        {
            switch (step)
            {
                case 's': l.Target = null; l.AddRect(new Rect(0, 0, 1, 1), Color32.White); break;
                case 't': l.Target = rt; l.AddRect(new Rect(0, 0, 1, 1), Color32.White); break;
                case 'c': l.AddClear(Color32.White); break;
            }
        }
        Assert.Equal(commands, l.CommandCount);
        Assert.Equal(steps.Contains('t'), l.HasTargets);
        l.Clear();
        // Clearing the list also takes the target back to the screen; otherwise the next quads
        // would go into the old texture.
        Assert.Null(l.Target);
        Assert.False(l.HasTargets);
    }

    // ---- the enabled cameras ----

    [Fact]
    public void Main_is_the_tagged_camera_else_the_lowest_depth()
    {
        Game.Reset();
        var a = MakeCamera("a", depth: 5);
        var b = MakeCamera("b", depth: -1);
        var c = MakeCamera("c", depth: 2);
        // The order is by rising depth, -1, 2, 5, and not by creation.
        Assert.Equal(new[] { b, c, a }, Camera.AllCameras);
        Assert.Same(b, Camera.Main);

        a.SceneObject.Tag = "MainCamera";
        // The tag wins although this camera has the highest depth, and it stops counting once the
        // camera is disabled.
        Assert.Same(a, Camera.Main);
        a.Enabled = false;
        Assert.Same(b, Camera.Main);
        b.SceneObject.SetActive(false);
        Assert.Equal(new[] { c }, Camera.AllCameras);
        c.Depth = 10;
        a.Enabled = true;
        // The depth of c rose from 2 to 10 while a was disabled, so a with its 5 now comes first.
        Assert.Equal(new[] { a, c }, Camera.AllCameras);
        SceneObject.DestroyImmediate(a.SceneObject);
        SceneObject.DestroyImmediate(c.SceneObject);
        // Two cameras are destroyed and b sits on an inactive object, so no enabled camera is
        // left.
        Assert.Null(Camera.Main);
    }

    // ---- what cameras draw ----

    public static TheoryData<int, int, bool> Masks => new()
    {
        // culling mask, sprite layer, drawn
        { -1, 0, true },
        { -1, 31, true },
        { 1 << 5, 5, true },
        { 1 << 5, 4, false },
        { 0, 0, false },
        { ~(1 << 8), 8, false },
        { ~(1 << 8), 9, true },
        { 1 << 31, 31, true },
    };

    /// <summary>
    /// Bit n of the mask stands for layer n. The mask 1 &lt;&lt; 31 is negative as an int, so a
    /// test for a result above 0 would lose layer 31.
    /// </summary>
    [Theory]
    [MemberData(nameof(Masks))]
    public void Cameras_draw_only_the_layers_of_their_culling_mask(int mask, int layer, bool drawn)
    {
        var f = new UiFixture();
        var cam = MakeCamera("cam", position: new Vector3(0, 0, -10));
        cam.CullingMask = mask;
        var sprite = MakeSprite("s", Vector3.Zero, new Color32(0, 255, 0, 255), layer: layer);
        f.Step();
        var l = f.List;
        bool found = false;
        // Looks through all commands for the sprite's own texture, so the result does not depend
        // on where the camera's commands stand.
        for (int i = 0; i < l.CommandCount; i++) found |= ReferenceEquals(l.Commands[i].Texture, sprite.Sprite!.Texture);
        Assert.Equal(drawn, found);
    }

    [Fact]
    public void Cameras_draw_by_depth_clear_as_their_flags_say_and_overlays_come_last()
    {
        var f = new UiFixture();
        var back = MakeCamera("back", depth: -1, position: new Vector3(0, 0, -10));
        back.BackgroundColor = Color.Blue;
        var front = MakeCamera("front", depth: 3, position: new Vector3(0, 0, -10));
        front.ClearFlags = CameraClearFlags.Depth;
        front.Rect = new Rect(0.5f, 0, 0.5f, 1);
        // Both sprites stand at the origin and both cameras look at them, so the masks alone
        // decide which camera draws which.
        front.CullingMask = 1 << 1;
        back.CullingMask = 1 << 0;
        var s0 = MakeSprite("s0", Vector3.Zero, new Color32(255, 0, 0, 255), layer: 0);
        var s1 = MakeSprite("s1", Vector3.Zero, new Color32(0, 255, 0, 255), layer: 1);
        AddImage(f.Canvas, "overlay", 0, 0, 10, 10);
        f.Step();

        var l = f.List;
        Assert.Equal(5, l.CommandCount);
        // back camera: a full clear, then its sprite (ortho size 5: 1 unit = 60 px, centred)
        Assert.True(l.Commands[0].Clears);
        Assert.False(l.Commands[0].DepthOnly);
        Assert.Equal((Color32)Color.Blue, l.Commands[0].ClearColor);
        Assert.Null(l.Commands[0].Clip);
        Assert.Same(s0.Sprite!.Texture, l.Commands[1].Texture);
        DrawBounds.Near(new Rect(370, 270, 60, 60), DrawBounds.Of(l, 1));
        // front camera: a clear of the depth of its half only, then its sprite at the centre of its half, clipped to it
        Assert.True(l.Commands[2].Clears && l.Commands[2].DepthOnly);
        Assert.Equal(new Rect(400, 0, 400, 600), l.Commands[2].Clip);
        Assert.Same(s1.Sprite!.Texture, l.Commands[3].Texture);
        Assert.Equal(new Rect(400, 0, 400, 600), l.Commands[3].Clip);
        // The right half is centred at x = 400 + 200 = 600. Its height is still the full 600
        // pixels, so a unit stays 60 pixels and the sprite runs from 570 to 630.
        DrawBounds.Near(new Rect(570, 270, 60, 60), DrawBounds.Of(l, 3));
        // the overlay canvas last
        Assert.Null(l.Commands[4].Texture);
        DrawBounds.Near(new Rect(0, 0, 10, 10), DrawBounds.Of(l, 4));

        // a colour clear of a partial viewport clears only that rectangle; turning depths round swaps the order
        front.ClearFlags = CameraClearFlags.Color;
        front.Depth = -5;
        // The list is filled again in place, so l now shows the new frame without being fetched
        // again.
        f.Step();
        Assert.True(l.Commands[0].Clears);
        Assert.Equal(new Rect(400, 0, 400, 600), l.Commands[0].Clip);
        Assert.Same(s1.Sprite.Texture, l.Commands[1].Texture);
        Assert.True(l.Commands[2].Clears);
        Assert.Same(s0.Sprite.Texture, l.Commands[3].Texture);

        back.ClearFlags = CameraClearFlags.Nothing;
        f.Step();
        // Only the front camera's colour clear is left.
        Assert.Equal(1, CountClears(l));
    }

    private static int CountClears(DrawList l)
    {
        int n = 0;
        for (int i = 0; i < l.CommandCount; i++) if (l.Commands[i].Clears) n++;
        return n;
    }

    [Fact]
    public void Sprites_sort_by_order_then_farthest_first_and_flip_their_uvs()
    {
        var f = new UiFixture();
        // From z = -10 the sprites are 10, 15 and 19 away. Within one order the farther one comes
        // first, and top comes last in spite of its distance because its order is 1. In
        // perspective the near sprite is 15 / 10 = 1.5 times as wide as the far one.
        var cam = MakeCamera("cam", ortho: false, position: new Vector3(0, 0, -10));
        cam.ClearFlags = CameraClearFlags.Nothing;
        var near = MakeSprite("near", new Vector3(0, 0, 0), Color32.White);
        var far = MakeSprite("far", new Vector3(0, 0, 5), Color32.White);
        var top = MakeSprite("top", new Vector3(0, 0, 9), Color32.White);
        top.SortingOrder = 1;
        near.FlipX = true;
        far.FlipY = true;
        f.Step();
        var l = f.List;
        Assert.Equal(new[] { "far", "near", "top" }, new[] { l.Commands[0].Texture!.Name, l.Commands[1].Texture!.Name, l.Commands[2].Texture!.Name });
        // quads are bottom-left, top-left, top-right, bottom-right
        var nearBl = l.Vertices[l.Indices[l.Commands[1].IndexStart]];
        var farBl = l.Vertices[l.Indices[l.Commands[0].IndexStart]];
        // Without a flip the bottom-left corner has the UV (0, 1), as v runs downwards. FlipX
        // turns u into 1 and FlipY turns v into 0.
        Assert.Equal(new Vector2(1, 1), nearBl.Uv);
        Assert.Equal(new Vector2(0, 0), farBl.Uv);
        // perspective: the nearer sprite is bigger
        Assert.True(DrawBounds.Of(l, 1).Width > DrawBounds.Of(l, 0).Width * 1.4f);

        // behind the camera: not drawn
        near.Transform.Position = new Vector3(0, 0, -20);
        // Two commands are left, for far and top, as this camera clears nothing.
        f.Step();
        Assert.Equal(2, l.CommandCount);
    }

    [Fact]
    public void A_camera_draws_into_a_render_texture_that_a_raw_image_shows()
    {
        var f = new UiFixture(200, 100);
        RenderFrame.ClearColor = Color.Black;
        var rt = new RenderTexture(40, 40) { Name = "minimap" };
        var cam = MakeCamera("cam", position: new Vector3(0, 0, -10));
        cam.OrthographicSize = 1f; // 2 units high over 40 px: 20 px a unit
        cam.BackgroundColor = Color.Red;
        cam.TargetTexture = rt;
        MakeSprite("green", Vector3.Zero, new Color32(0, 255, 0, 255), pixels: 50); // half a unit: 10 px
        // The view is 40 by 40 like the texture, so one texture pixel covers one screen pixel,
        // starting at x = 100.
        var shown = Box(f.Canvas, "view", 100, 0, 40, 40).AddComponent<RawImage>();
        shown.Texture = rt.Texture;
        f.Step();

        var l = f.List;
        // The camera's clear and sprite go into the texture before the raw image samples it, so
        // the screen shows this frame's picture and not the last one.
        Assert.Same(rt, l.Commands[0].Target);
        Assert.Same(rt, l.Commands[1].Target);
        Assert.Null(l.Commands[2].Target);
        Assert.Same(rt.Texture, l.Commands[2].Texture);

        // the texture holds the camera's picture: red around, the green sprite 10 px wide in the middle
        var px = rt.ReadPixels();
        Assert.Equal(new Color32(255, 0, 0, 255), px.GetPixel(2, 2));
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(20, 20));
        // The sprite covers 15 to 25 on both axes, so 16 is just inside it and 14 just outside.
        Assert.Equal(new Color32(0, 255, 0, 255), px.GetPixel(16, 24));
        Assert.Equal(new Color32(255, 0, 0, 255), px.GetPixel(14, 20));

        // the screen shows it through the raw image, and nothing of the camera elsewhere
        var screen = RenderFrame.CaptureScreen()!;
        // Rows of the captured screen count from the top while the canvas counts from the bottom,
        // so canvas height 20 is row 100 - 1 - 20 = 79.
        Assert.Equal(new Color32(0, 255, 0, 255), screen.GetPixel(120, 100 - 1 - 20));
        Assert.Equal(new Color32(255, 0, 0, 255), screen.GetPixel(102, 100 - 1 - 2));
        Assert.Equal(new Color32(0, 0, 0, 255), screen.GetPixel(50, 50));

        // the camera moves left by half a unit: the picture follows on the next frame
        cam.Transform.Position = new Vector3(-0.5f, 0, -10);
        f.Step();
        // Half a unit is 10 pixels, so the sprite now covers 25 to 35 across, and the old centre
        // at 20 shows the background.
        Assert.Equal(new Color32(0, 255, 0, 255), rt.Texture.GetPixel(30, 20));
        Assert.Equal(new Color32(255, 0, 0, 255), rt.Texture.GetPixel(20, 20));
    }

    [Fact]
    public void Rendering_a_camera_now_draws_only_into_its_target()
    {
        var f = new UiFixture(80, 60);
        var cam = MakeCamera("cam", position: new Vector3(0, 0, -10));
        cam.BackgroundColor = Color.Green;
        f.Step();
        var rt = new RenderTexture(80, 60);
        cam.TargetTexture = rt;
        // Draws at once, without a step; the one frame counted below is the step made before the
        // target was set.
        RenderFrame.RenderCameraNow(cam);
        Assert.Equal(new Color32(0, 255, 0, 255), rt.Texture.GetPixel(40, 30));
        Assert.Equal(1, f.Backend.FrameCount); // nothing was presented
    }

    // ---- camera canvases ----

    public static TheoryData<bool, Rect, Rect> CameraCanvasCases => new()
    {
        // ortho camera, camera rect, expected screen bounds of an image at (10, 20) size 100x50 on an 800x600 screen
        { true, new Rect(0, 0, 1, 1), new Rect(10, 20, 100, 50) },
        { false, new Rect(0, 0, 1, 1), new Rect(10, 20, 100, 50) },
        { true, new Rect(0.5f, 0.5f, 0.5f, 0.5f), new Rect(410, 320, 100, 50) },
        { false, new Rect(0.5f, 0, 0.5f, 1), new Rect(410, 20, 100, 50) },
    };

    /// <summary>
    /// The canvas takes the place, turn and size that fill the camera's view, with one canvas unit
    /// to a pixel, so the camera's odd position and angles drop out of the result. Only the rect's
    /// corner is added: a rect starting at (0.5, 0.5) moves the image from (10, 20) to (410, 320).
    /// </summary>
    [Theory]
    [MemberData(nameof(CameraCanvasCases))]
    public void A_screen_space_camera_canvas_fills_its_cameras_view(bool ortho, Rect camRect, Rect expected)
    {
        var f = new UiFixture();
        var cam = MakeCamera("cam", ortho, position: new Vector3(3, -2, 7));
        cam.Transform.EulerAngles = new Vector3(10, 30, 0);
        cam.Rect = camRect;
        f.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.WorldCamera = cam;
        f.Canvas.PlaneDistance = 20f;
        var img = AddImage(f.Canvas, "img", 10, 20, 100, 50, Color.Red);
        f.Step();

        var l = f.List;
        Assert.Equal(2, l.CommandCount); // the camera's clear, then the image
        DrawBounds.Near(expected, DrawBounds.Of(l, 1));
        Near(cam.Transform.Position + cam.Transform.Forward * 20f, f.Canvas.Transform.Position);

        // hits follow the projected picture
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(expected.Center, hits);
        Assert.Single(hits);
        Assert.Same(img, hits[0].Graphic);
        hits.Clear();
        // A whole width to the right of the centre is half a width, 50 pixels, past the image's
        // right edge.
        EventSystem.RaycastAll(expected.Center + new Vector2(expected.Width, 0), hits);
        Assert.Empty(hits);

        // drawn into a render texture, the canvas is not on the screen: nothing to hit there
        cam.TargetTexture = new RenderTexture(800, 600);
        // The step comes before the hit test, because the new target reaches the list only with
        // the next frame.
        f.Step();
        Assert.False(EventSystem.IsPointerOverUi(expected.Center));
        Assert.Same(cam.TargetTexture, l.Commands[1].Target);
        cam.TargetTexture = null;

        // a camera that does not see the canvas's layer draws nothing of it; without a camera it is an overlay
        cam.CullingMask = ~1;
        // The mask ~1 leaves out layer 0, where the canvas is, so only the camera's clear stays in
        // the list.
        f.Step();
        Assert.Equal(1, l.CommandCount);
        f.Canvas.WorldCamera = null;
        cam.CullingMask = -1;
        // The image has the same bounds as under the full-view camera, but now as an overlay; it
        // is still command 1, behind the camera's clear.
        f.Step();
        DrawBounds.Near(new Rect(10, 20, 100, 50), DrawBounds.Of(l, 1));
    }

    [Fact]
    public void A_world_space_canvas_is_drawn_by_the_camera_that_sees_its_layer()
    {
        var f = new UiFixture();
        var ui = MakeCamera("ui", position: new Vector3(0, 0, -10), depth: 1);
        // The ui camera sees layer 5 alone and the world camera layer 0 alone, so the canvas must
        // come from the ui camera and be drawn once.
        ui.CullingMask = 1 << 5;
        ui.ClearFlags = CameraClearFlags.Nothing;
        var world = MakeCamera("world", position: new Vector3(0, 0, -10));
        world.CullingMask = 1;
        f.Canvas.RenderMode = RenderMode.WorldSpace;
        f.Canvas.SceneObject.Layer = 5;
        var rt = f.Canvas.RectTransform!;
        // With pivot and anchors in the middle, Position places the canvas's centre and the scale
        // shrinks it around that point.
        rt.Pivot = rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(100, 100);
        rt.Position = new Vector3(1, 0, 0);
        rt.LocalScale = new Vector3(0.01f, 0.01f, 0.01f); // 100 units = 1 world unit = 60 px
        var img = AddImage(f.Canvas, "img", 0, 0, 100, 100);
        img.SceneObject.Layer = 5;
        var mask = Box(f.Canvas, "mask", 0, 0, 50, 100).AddComponent<RectMask>();
        var clipped = AddImage(mask, "clipped", 0, 0, 100, 100);
        f.Step();

        var l = f.List;
        // the world camera's clear, then the ui camera's canvas: centred at x = 400 + 60
        Assert.Equal(2, l.CommandCount);
        Assert.True(l.Commands[0].Clears);
        // Both images are in this one command, so its bounds are those of the unclipped image,
        // from 430 to 490.
        Rect whole = DrawBounds.Of(l, 1);
        DrawBounds.Near(new Rect(430, 270, 60, 60), whole);
        // the mask clips in screen space: the clipped image covers the left half
        var clippedMesh = clipped.ScreenMesh;
        float maxX = float.MinValue;
        foreach (var v in clippedMesh.Vertices) maxX = MathF.Max(maxX, v.Position.X);
        // The mask is 50 of the canvas's 100 units wide, which is 30 pixels, so the clipped image
        // ends at 430 + 30 = 460.
        Assert.Equal(460f, maxX, 1);

        // no camera sees it: not drawn, not hit
        ui.CullingMask = 0;
        // The world camera still clears, and that is the one command left.
        f.Step();
        Assert.Equal(1, l.CommandCount);
        Assert.False(EventSystem.IsPointerOverUi(new Vector2(460, 300)));
    }

    [Fact]
    public void A_still_frame_with_cameras_allocates_nothing()
    {
        var f = new UiFixture();
        var cam = MakeCamera("cam", ortho: false, position: new Vector3(0, 0, -10));
        var rt = new RenderTexture(16, 16);
        var second = MakeCamera("second", position: new Vector3(0, 0, -10), depth: 1);
        // With a target on one camera and a canvas on the other, the still frame covers the render
        // texture and camera canvas paths as well as sprites.
        second.TargetTexture = rt;
        for (int i = 0; i < 20; i++) MakeSprite("s" + i, new Vector3(i * 0.1f, 0, i), Color32.White, pixels: 4);
        f.Canvas.RenderMode = RenderMode.ScreenSpaceCamera;
        f.Canvas.WorldCamera = cam;
        AddImage(f.Canvas, "img", 10, 20, 100, 50);
        Game.InputSource = null; // the fixture's scripted input allocates its own snapshots
        // The first frames fill the lists and let buffers grow, so they run before the counter is
        // read.
        f.Step(3);
        // The counter covers this thread alone, so work on other threads cannot disturb it; ten
        // frames together must add exactly 0 bytes.
        long before = GC.GetAllocatedBytesForCurrentThread();
        f.Step(10);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
