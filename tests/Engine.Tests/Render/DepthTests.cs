using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.Tests.Render;

/// <summary>The 3D path: draw order read from the list, and the CPU's z-buffer, texturing and light read from its pixels.</summary>
public class DepthTests
{
    private static readonly Color Red = new(1, 0, 0, 1), Green = new(0, 1, 0, 1), Blue = new(0, 0, 1, 1);

    [Theory]
    [InlineData(2000, 2000)] // both opaque: drawn near first
    [InlineData(2000, 1000)] // the far one in a lower queue: drawn first
    [InlineData(1000, 2000)] // the near one first by queue
    public void A_near_mesh_hides_a_far_one_in_whichever_order_they_are_drawn(int nearQueue, int farQueue)
    {
        var s = new Scene3D();
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 0), Scene3D.Flat(Red, nearQueue), 4);
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 5), Scene3D.Flat(Green, farQueue), 40);
        var shot = s.Shot();
        Assert.Equal(new Color32(255, 0, 0, 255), Scene3D.At(shot, s.Width / 2, s.Height / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), Scene3D.At(shot, 2, 2)); // the far one around it
    }

    [Fact]
    public void Opaque_meshes_draw_nearest_first_and_transparent_ones_farthest_first_by_queue()
    {
        var s = new Scene3D();
        var far = Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 0, 6), Scene3D.Flat(Red), name: "far");
        var near = Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 0, 2), Scene3D.Flat(Red), name: "near");
        var glassFar = Scene3D.Add(PrimitiveType.Cube, new Vector3(1, 0, 8), Scene3D.Flat(Blue, 3000), name: "glass far");
        var glassNear = Scene3D.Add(PrimitiveType.Cube, new Vector3(1, 0, 1), Scene3D.Flat(Blue, 3000), name: "glass near");
        var overlay = Scene3D.Add(PrimitiveType.Cube, new Vector3(-1, 0, 9), Scene3D.Flat(Green, 4000), name: "late queue");
        s.Shot();
        var order = s.List.MeshDrawSpan.ToArray().Select(d => d.Mesh.Name).ToArray();
        var names = new List<string>();
        foreach (var d in s.List.MeshDrawSpan)
            foreach (var r in new[] { far, near, glassFar, glassNear, overlay })
                if (Matrix4x4.Equals(d.Model, r.Transform.LocalToWorld)) names.Add(r.SceneObject.Name);
        Assert.Equal(["near", "far", "glass far", "glass near", "late queue"], names);
        Assert.All(order, n => Assert.Equal("Cube", n));
    }

    [Fact]
    public void A_mesh_outside_the_culling_frustum_or_on_a_layer_the_camera_leaves_out_is_not_listed()
    {
        var s = new Scene3D();
        Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 0, 0));
        Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 0, -20)); // behind the camera
        Scene3D.Add(PrimitiveType.Cube, new Vector3(50, 0, 0));  // off to the side
        var hidden = Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 1, 0));
        hidden.SceneObject.Layer = 5;
        s.Camera.CullingMask = ~(1 << 5);
        s.Shot();
        Assert.Equal(1, s.List.MeshDrawCount);
        // a culling matrix of its own moves what is seen: here the camera's own turned round on the spot
        var turn = Matrix4x4.CreateTranslation(0, 0, 10) * Matrix4x4.CreateRotationY(MathF.PI) * Matrix4x4.CreateTranslation(0, 0, -10);
        s.Camera.CullingMatrix = turn * s.Camera.WorldToCameraMatrix * s.Camera.ProjectionMatrix;
        s.Shot();
        Assert.Equal(1, s.List.MeshDrawCount);
        Assert.Equal(-20f, s.List.MeshDraws[0].Model.Translation.Z);
    }

    [Fact]
    public void Texture_coordinates_are_perspective_correct()
    {
        var s = new Scene3D(128, 64);
        // left half black, right half white, on a floor seen from above at a slant
        var tex = new Texture2D(64, 64);
        for (int ty = 0; ty < 64; ty++)
            for (int tx = 32; tx < 64; tx++) { int i = (ty * 64 + tx) * 4; tex.Pixels[i] = tex.Pixels[i + 1] = tex.Pixels[i + 2] = 255; tex.Pixels[i + 3] = 255; }
        for (int i = 3; i < tex.Pixels.Length; i += 4) tex.Pixels[i] = 255;
        var m = new Material(BuiltinShaders.Unlit, "floor") { MainTexture = tex };
        var floor = Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 2), m, 12);
        floor.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1.2f); // turned: its right edge recedes
        var shot = s.Shot();
        // where the texture's middle (u = 0.5: the quad's centre line) lands on the screen
        float midX = s.Camera.WorldToScreenPoint(floor.Transform.Position).X;
        float affineX = (s.Camera.WorldToScreenPoint(floor.Transform.TransformPoint(new Vector3(-0.5f, 0, 0))).X
                        + s.Camera.WorldToScreenPoint(floor.Transform.TransformPoint(new Vector3(0.5f, 0, 0))).X) / 2;
        Assert.True(MathF.Abs(midX - affineX) > 4, $"the slant is too small to tell ({midX} vs {affineX})");
        int y = s.Height / 2;
        Assert.True(Scene3D.At(shot, (int)midX - 2, y).R < 40, $"left of the projected middle {midX} is black: {Scene3D.At(shot, (int)midX - 2, y)}");
        Assert.True(Scene3D.At(shot, (int)midX + 2, y).R > 215, $"right of the projected middle {midX} is white: {Scene3D.At(shot, (int)midX + 2, y)}");
    }

    [Fact]
    public void The_lit_shader_brightens_faces_turned_to_the_main_light()
    {
        var s = new Scene3D();
        ShaderGlobals.SetVector(ShaderGlobals.MainLightDirection, new Vector4(1, 0, 0, 0)); // shining towards +X
        var m = new Material(BuiltinShaders.Lit, "lit") { Color = Color.White };
        var cube = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, m, 4);
        cube.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4); // two faces seen
        var shot = s.Shot();
        var left = Scene3D.At(shot, s.Width / 2 - 6, s.Height / 2);  // the face turned to -X: towards the light
        var right = Scene3D.At(shot, s.Width / 2 + 6, s.Height / 2);
        Assert.True(left.R > right.R + 100, $"lit face {left}, unlit face {right}");
        var ambient = ShaderGlobals.GetVector(ShaderGlobals.AmbientColor);
        Assert.InRange(right.R, (int)(ambient.X * 255) - 2, (int)(ambient.X * 255) + 2);
    }

    [Fact]
    public void A_camera_clearing_depth_only_draws_over_the_picture_below_it()
    {
        var s = new Scene3D();
        s.Camera.CullingMask = 1;
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, -5), Scene3D.Flat(Green), 20); // near the first camera
        var o = new SceneObject("second");
        o.Transform.Position = new Vector3(0, 0, -10);
        var second = o.AddComponent<Camera>();
        second.Depth = 1;
        second.ClearFlags = CameraClearFlags.Depth;
        second.CullingMask = 1 << 4;
        var far = Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 5), Scene3D.Flat(Red), 4);
        far.SceneObject.Layer = 4;
        var shot = s.Shot();
        Assert.Equal(new Color32(255, 0, 0, 255), Scene3D.At(shot, s.Width / 2, s.Height / 2));
        Assert.Equal(new Color32(0, 255, 0, 255), Scene3D.At(shot, 1, 1));
        // clearing nothing keeps the first camera's depth: the far quad is hidden
        second.ClearFlags = CameraClearFlags.Nothing;
        shot = s.Shot();
        Assert.Equal(new Color32(0, 255, 0, 255), Scene3D.At(shot, s.Width / 2, s.Height / 2));
    }

    [Fact]
    public void A_still_3d_frame_keeps_its_list_and_a_moved_mesh_fills_it_again()
    {
        var s = new Scene3D();
        var cube = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, Scene3D.Flat(Red));
        s.Shot();
        int rebuilds = RenderFrame.ListRebuilds;
        s.Shot();
        Assert.Equal(rebuilds, RenderFrame.ListRebuilds);
        ulong print = DrawListHash.Compute(s.List);
        cube.Transform.Position = Vector3.UnitX;
        s.Shot();
        Assert.Equal(rebuilds + 1, RenderFrame.ListRebuilds);
        Assert.NotEqual(print, DrawListHash.Compute(s.List)); // a frame's fingerprint sees its meshes
        var own = cube.Material!; // the slot now holds a copy: filled again once
        s.Shot();
        own.SetFloat("_X", 1);    // a value only: the list stays
        own.Color = Green;
        var shot = s.Shot();
        Assert.Equal(rebuilds + 2, RenderFrame.ListRebuilds);
        Assert.Equal(new Color32(0, 255, 0, 255), Scene3D.At(shot, s.Width / 2 + 3, s.Height / 2)); // values are read when drawn
        own.RenderQueue = 3000;   // where it draws: filled again
        s.Shot();
        Assert.Equal(rebuilds + 3, RenderFrame.ListRebuilds);
    }

    [Fact]
    public void The_camera_hooks_run_around_its_drawing_in_order()
    {
        var s = new Scene3D();
        Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, Scene3D.Flat(Red));
        Scene3D.Add(PrimitiveType.Cube, Vector3.UnitX, Scene3D.Flat(Blue, 3000));
        var seen = new List<string>();
        s.Camera.BeforeCulling += _ => seen.Add("cull");
        s.Camera.BeforeRendering += (_, l) => seen.Add($"before {l.MeshDrawCount}");
        s.Camera.AfterOpaque += (_, l) => seen.Add($"opaque {l.MeshDrawCount}");
        s.Camera.AfterRendering += (_, l) => seen.Add($"after {l.MeshDrawCount}");
        s.Shot();
        Assert.Equal(["cull", "before 0", "opaque 1", "after 2"], seen);
        s.Shot(); // a still frame: culling still asked, the kept list drawn again
        Assert.Equal(["cull", "before 0", "opaque 1", "after 2", "cull"], seen);
    }

    [Theory]
    [InlineData(true, false, false)]    // a picture only copied to the screen waits for a read
    [InlineData(false, false, true)]    // a picture nothing copies to the screen is drawn at once
    [InlineData(true, true, true)]      // a picture that starts uncleared keeps what earlier frames drew: at once
    public void Headless_a_camera_drawing_through_its_own_picture_draws_it_once_something_reads_it(bool toScreen, bool uncleared, bool drawnAtOnce)
    {
        var s = new Scene3D(32, 24);
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 0), Scene3D.Flat(Red), 4);
        var colour = s.Camera.CreateOwnedTarget("colour");
        var depth = s.Camera.CreateOwnedTarget("depth", RenderTextureFormat.Depth);
        var depthTex = s.Camera.CreateOwnedTarget("depth texture", RenderTextureFormat.R16);
        s.Camera.SetTargetBuffers(colour, depth);
        if (uncleared) s.Camera.ClearFlags = CameraClearFlags.Nothing;
        s.Camera.AfterOpaque += (_, l) => l.AddCopy(CopyKind.Depth, depth, depthTex);
        if (toScreen) s.Camera.AfterRendering += (_, l) => l.AddCopy(CopyKind.Color, colour, null);
        Game.Step(1f / 60f);
        Assert.Equal(drawnAtOnce, colour.Texture.GetPixel(16, 12) == new Color32(255, 0, 0, 255));
        Assert.Equal(drawnAtOnce, depthTex.Texture.GetPixel(16, 12).R is > 0 and < 255);
        // a read-back, a depth read and a capture each find the frame drawn
        Assert.Equal(new Color32(255, 0, 0, 255), colour.ReadPixels().GetPixel(16, 12));
        Assert.InRange(depthTex.Texture.GetPixel(16, 12).R, 1, 254);
        Game.Step(1f / 60f);
        Assert.InRange(SoftwareRenderer.ReadDepth(depth, 16, 12), 0.5f, 0.999f);
        Game.Step(1f / 60f);
        if (toScreen) Assert.Equal(new Color32(255, 0, 0, 255), Scene3D.At(s.Backend.Capture()!, 16, 12));
    }

    [Fact]
    public void A_camera_draws_into_separate_colour_and_depth_targets_and_its_depth_can_be_copied_after_the_opaque_part()
    {
        var s = new Scene3D(32, 24);
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 0), Scene3D.Flat(Red), 4);
        var colour = s.Camera.CreateOwnedTarget("colour", RenderTextureFormat.RGB111110Float);
        var depth = s.Camera.CreateOwnedTarget("depth", RenderTextureFormat.Depth);
        var depthTex = s.Camera.CreateOwnedTarget("depth texture", RenderTextureFormat.R16);
        s.Camera.SetTargetBuffers(colour, depth);
        s.Camera.AfterOpaque += (_, l) => l.AddCopy(CopyKind.Depth, depth, depthTex);
        s.Shot();
        Assert.Equal(new Color32(255, 0, 0, 255), colour.Texture.GetPixel(16, 12));
        byte near = depthTex.Texture.GetPixel(16, 12).R, background = depthTex.Texture.GetPixel(0, 0).R;
        Assert.Equal(255, background);
        Assert.InRange(near, 1, 254);
        // the quad lies at 10 units: depth = (f + n) / (2 (f - n)) - f n / (z (f - n)) + 1/2, near 0.3 far 1000
        float n = 0.3f, f = 1000f, z = 10f;
        float expected = ((f + n) / (f - n) - 2 * f * n / (z * (f - n))) * 0.5f + 0.5f;
        Assert.InRange(SoftwareRenderer.ReadDepth(depth, 16, 12), expected - 1e-4f, expected + 1e-4f);

        // the screen grows: the owned targets follow; the camera going frees them
        Engine.Runtime.Screen.SetSize(40, 30);
        s.Shot();
        Assert.Equal((40, 30), (colour.Width, colour.Height));
        Assert.Equal((40, 30), (depthTex.Width, depthTex.Height));
        SceneObject.DestroyImmediate(s.Camera.SceneObject);
        Assert.False(colour.IsAlive || depth.IsAlive || depthTex.IsAlive);
    }

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_shader_of_its_own_draws_on_the_cpu_once_as_lit_whatever_its_passes(bool firstPassOn)
    {
        var s = new Scene3D();
        var shader = ShaderFile.Parse("@shader Test/TwoPasses\n@pass Main\n@pass Glow\n@blend additive\n");
        var own = new Material(shader, "own") { Color = new Color(0.5f, 0.2f, 0.1f, 1) };
        if (!firstPassOn) own.SetShaderPassEnabled("Main", false);
        var lit = new Material(BuiltinShaders.Lit, "lit") { Color = own.Color };
        Scene3D.Add(PrimitiveType.Quad, new Vector3(-1.5f, 0, 0), own, 2);
        Scene3D.Add(PrimitiveType.Quad, new Vector3(1.5f, 0, 0), lit, 2);
        var shot = s.Shot();
        Assert.Equal(firstPassOn ? 3 : 2, s.List.MeshDrawCount); // a draw a pass switched on
        var a = Scene3D.At(shot, s.Width / 2 - 9, s.Height / 2);
        var b = Scene3D.At(shot, s.Width / 2 + 9, s.Height / 2);
        Assert.Equal(b, a);
    }

    /// <summary>A 2D thing the camera draws (or the overlay), one unit a side at a point, in green.</summary>
    private static Component TwoD(string what, Vector3 at, Camera camera)
    {
        if (what == "sprite")
        {
            var tex = new Texture2D(10, 10) { Name = "green" };
            for (int i = 0; i < tex.Pixels.Length; i += 4) { tex.Pixels[i + 1] = 255; tex.Pixels[i + 3] = 255; }
            var o = new SceneObject("sprite");
            o.Transform.Position = at;
            var sprite = o.AddComponent<SpriteRenderer>();
            sprite.PixelsPerUnit = 10;
            sprite.Sprite = Sprite.FromTexture(tex);
            return sprite;
        }
        var c = new SceneObject("canvas", ui: true).AddComponent<Engine.UI.Canvas>();
        var rt = c.RectTransform!;
        if (what == "world canvas")
        {
            c.RenderMode = Engine.UI.RenderMode.WorldSpace;
            rt.SizeDelta = new Vector2(100, 100);
            rt.Position = at;
            rt.LocalScale = new Vector3(0.01f);
        }
        else if (what == "camera canvas")
        {
            c.RenderMode = Engine.UI.RenderMode.ScreenSpaceCamera;
            c.WorldCamera = camera;
            c.PlaneDistance = at.Z + 10; // the camera stands at z = -10
        }
        var img = new SceneObject("image", ui: true, parent: rt).AddComponent<Engine.UI.Image>();
        img.Color = Green;
        var ir = img.RectTransform!;
        ir.AnchorMin = ir.AnchorMax = ir.Pivot = new Vector2(0.5f, 0.5f);
        ir.SizeDelta = what == "world canvas" ? new Vector2(100, 100) : new Vector2(12, 12);
        return img;
    }

    [Theory]
    [InlineData("sprite", 3f, false)]        // behind the cube
    [InlineData("sprite", -3f, true)]        // in front of it
    [InlineData("world canvas", 3f, false)]
    [InlineData("world canvas", -3f, true)]
    [InlineData("camera canvas", 3f, false)] // its plane behind the cube
    [InlineData("camera canvas", -3f, true)]
    [InlineData("overlay", 3f, true)]        // the UI over the scene stays over it
    public void A_cameras_sprites_and_canvases_behind_an_opaque_mesh_are_hidden_by_it(string what, float z, bool shows)
    {
        var s = new Scene3D();
        Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, Scene3D.Flat(Red), 2);
        TwoD(what, new Vector3(0, 0, z), s.Camera);
        var shot = s.Shot();
        Assert.Equal(shows ? new Color32(0, 255, 0, 255) : new Color32(255, 0, 0, 255), Scene3D.At(shot, s.Width / 2, s.Height / 2));
        // the triangles test the depth the meshes left and write none: the cube's depth is what stays
        var cmd = s.List.CommandSpan.ToArray().Single(c => c.IndexCount > 0 && c.MeshCount == 0);
        Assert.Equal(what != "overlay", cmd.DepthTest);
    }

    [Fact]
    public void A_sprite_through_a_mesh_is_hidden_only_where_it_lies_behind_it()
    {
        var s = new Scene3D(96, 48);
        var wall = Scene3D.Add(PrimitiveType.Cube, Vector3.Zero, Scene3D.Flat(Red), 1);
        wall.Transform.LocalScale = new Vector3(6, 2, 2);
        var sprite = (SpriteRenderer)TwoD("sprite", Vector3.Zero, s.Camera);
        sprite.Transform.LocalScale = new Vector3(4, 1, 1);
        sprite.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 3);
        var shot = s.Shot();
        // one end of the sprite (4 units long) comes out in front of the cube's face (z = -1), the other goes in behind it
        Vector3 left = Vector3.Transform(new Vector3(-0.375f, 0, 0), sprite.Transform.LocalToWorld);
        Vector3 right = Vector3.Transform(new Vector3(0.375f, 0, 0), sprite.Transform.LocalToWorld);
        var (front, back) = left.Z < right.Z ? (left, right) : (right, left);
        Assert.True(front.Z < -1 && back.Z > 1);
        Color32 Seen(Vector3 p) { var q = s.Camera.WorldToScreenPoint(p); return Scene3D.At(shot, (int)q.X, (int)q.Y); }
        Assert.Equal(new Color32(0, 255, 0, 255), Seen(front));
        Assert.Equal(new Color32(255, 0, 0, 255), Seen(back));
    }
}
