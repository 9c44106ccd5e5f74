/*
 * Tests the planar shadow component and the depth-texture camera, from the values they write down
 * to the pixels drawn. The shadow tests that need the role shaders first pack them into a bundle
 * on disk and load it, then build a character from cubes and let PlayerShadow write to its
 * materials. The depth tests put VODepth on a camera, step a frame and inspect the render targets,
 * the order of the draw commands and the captured picture. Screen size, shader globals and the
 * render backend are static, so a test that depends on a size sets it before creating or drawing
 * anything.
 */
using System.Numerics;
using System.Text;
using Engine;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.Tests.Resources;

namespace Host.Tests.Render;

/// <summary>A character's planar shadow through the role shaders, and the camera's own depth texture.</summary>
public sealed class ShadowDepthTests : ResourcesTestBase
{
    /// <summary>
    /// Builds the smallest shader text with a Forward and a Shadow pass. The opaque and the
    /// transparent role shader made from it differ only in name and queue, 2000 against 3000.
    /// </summary>
    private static string RoleShader(string name, int queue) => $"""
        @shader {name}
        @queue {queue}
        @pass Forward
        @pass Shadow
        @blend alpha
        @zwrite off
        """;

    private void LoadCustomShader()
    {
        // The order matters: both manifests and the bundle must be on disk before LaunchOne runs,
        // and the bundle can be loaded by name only after that. The second manifest lists nothing,
        // but is written all the same.
        WriteManifest(PackedDir, "temp_ab", ("customshader", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("customshader.dat");
        w.Add($"Assets/allres/customshader/{EffectShaders.RoleName}.shader", BundleAssetType.Shader, Encoding.UTF8.GetBytes(RoleShader(EffectShaders.RoleName, 2000)));
        w.Add($"Assets/allres/customshader/{EffectShaders.RoleAlphaName}.shader", BundleAssetType.Shader, Encoding.UTF8.GetBytes(RoleShader(EffectShaders.RoleAlphaName, 3000)));
        WriteBundle(PackedDir, "customshader", w.ToArray());
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["customshader"]);
    }

    /// <summary>A character: a body with the opaque role shader, a cape already transparent, a sword of another shader.</summary>
    private static (SceneObject who, MeshRenderer body, MeshRenderer cape, MeshRenderer sword) Character()
    {
        var who = new SceneObject("hero");
        MeshRenderer Part(string name, string shader)
        {
            var o = new SceneObject(name, parent: who.Transform);
            o.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
            var r = o.AddComponent<MeshRenderer>();
            // Each part gets a material of its own, so a change to the body cannot show up on the
            // cape or the sword.
            r.SharedMaterial = new Material(shader, name);
            return r;
        }
        return (who, Part("body", EffectShaders.RoleName), Part("cape", EffectShaders.RoleAlphaName), Part("sword", BuiltinShaders.LitName));
    }

    [Fact]
    public void Without_a_light_the_default_direction_and_the_plane_above_the_feet_are_written()
    {
        LoadCustomShader();
        var (who, body, cape, sword) = Character();
        var shadow = who.AddComponent<PlayerShadow>();
        shadow.RefreshMats();
        // This reference is kept through the whole test. The later assertions on it therefore also
        // check that RefreshMats writes to the same material again instead of putting a new one in
        // its place.
        var mat = body.GetMaterial(0)!;
        Assert.Equal(new Vector4(0.063f, -0.42f, 0.9f, 0), mat.GetVector(PlayerShadow.DirName));
        // The plane is an upward normal followed by its height: the feet at y 0 plus the default
        // offset of 0.02. The sword uses another shader and must not receive the property.
        Assert.Equal(new Vector4(0, 1, 0, 0.02f), mat.GetVector(PlayerShadow.PlaneName));
        Assert.Equal(0.3f, mat.GetFloat(PlayerShadow.AlphaName));
        Assert.Equal(new Vector4(0, 1, 0, 0.02f), cape.GetMaterial(0)!.GetVector(PlayerShadow.PlaneName));
        Assert.False(sword.GetMaterial(0)!.HasProperty(PlayerShadow.PlaneName));

        // a light turns the shadow; once it is gone, the default direction comes back
        var light = new SceneObject("sun");
        light.Transform.Rotation = EulerMath.FromEuler(50, 30, 0);
        shadow.mLight = light;
        who.Transform.Position = new Vector3(0, 2, 0);
        shadow.RefreshshadowHight(0.5f);
        shadow.RefreshMats();
        var f = light.Transform.Forward;
        Assert.Equal(new Vector4(f, 0), mat.GetVector(PlayerShadow.DirName));
        // The height follows the character: its y of 2 plus the new offset of 0.5.
        Assert.Equal(2.5f, mat.GetVector(PlayerShadow.PlaneName).W, 5);
        // mLight is not cleared here, so it still refers to a destroyed object. RefreshMats has to
        // treat that as having no light.
        SceneObject.DestroyImmediate(light);
        shadow.RefreshMats();
        Assert.Equal(new Vector4(PlayerShadow._defaultDir, 0), mat.GetVector(PlayerShadow.DirName));

        // a height or an opacity past any number: the plane at the feet, the shadow unseen, no vertex thrown to NaN
        foreach (var bad in new[] { float.NaN, float.PositiveInfinity, float.NegativeInfinity })
        {
            shadow.RefreshshadowHight(bad);
            shadow._shadowAlpha = bad;
            shadow.RefreshMats();
            // An offset that is not finite counts as 0, leaving the plane at the character's own
            // height of 2, and an opacity that is not finite becomes 0.
            Assert.Equal(new Vector4(0, 1, 0, 2), mat.GetVector(PlayerShadow.PlaneName));
            Assert.Equal(0f, mat.GetFloat(PlayerShadow.AlphaName));
        }
        Assert.Equal(Vector3.One, SceneShading.OntoPlane(Vector3.One, new Vector4(0, -1, 0, 0), new Vector4(0, 1, 0, float.NaN)));
        Assert.Equal(Vector3.One, SceneShading.OntoPlane(Vector3.One, new Vector4(float.NaN, -1, 0, 0), new Vector4(0, 1, 0, 0)));
        // All inputs are finite here, but the result is not: dropping to a height of 3e38 along a
        // direction that falls by only 1e-4 overflows a float when divided. The point must come
        // back unmoved, as it does for NaN.
        Assert.Equal(Vector3.One, SceneShading.OntoPlane(Vector3.One, new Vector4(1e-3f, -1e-4f, 0, 0), new Vector4(0, 1, 0, 3e38f)));
    }

    [Fact]
    public void Alpha_on_and_off_restores_the_opaque_shader_on_exactly_the_materials_that_had_it()
    {
        LoadCustomShader();
        var (who, body, cape, sword) = Character();
        var shadow = who.AddComponent<PlayerShadow>();
        // The component must remember which materials it switched. The cape already has the
        // transparent shader, so going by the shader name when switching back would turn it opaque
        // by mistake.
        shadow.SetAlpha(true);
        Assert.Equal(EffectShaders.RoleAlphaName, body.GetMaterial(0)!.ShaderName);
        Assert.Equal(EffectShaders.RoleAlphaName, cape.GetMaterial(0)!.ShaderName);
        shadow.SetAlpha(false);
        Assert.Equal(EffectShaders.RoleName, body.GetMaterial(0)!.ShaderName);
        Assert.Equal(EffectShaders.RoleAlphaName, cape.GetMaterial(0)!.ShaderName);   // it started transparent
        Assert.Equal(BuiltinShaders.LitName, sword.GetMaterial(0)!.ShaderName);
        // The name alone does not show that a shader was found, so the resolved shader is checked
        // too.
        Assert.NotNull(body.GetMaterial(0)!.Shader);
    }

    /// <summary>
    /// LoadCustomShader is left out here, so the transparent shader cannot be found. Alpha is
    /// switched on twice to show that the message, which says the materials stay as they are, is
    /// logged only the first time.
    /// </summary>
    [Fact]
    public void Without_the_role_shaders_alpha_keeps_every_material_and_says_so_once()
    {
        var (who, body, _, _) = Character();
        var shadow = who.AddComponent<PlayerShadow>();
        shadow.SetAlpha(true);
        shadow.SetAlpha(false);
        shadow.SetAlpha(true);
        Assert.Equal(EffectShaders.RoleName, body.GetMaterial(0)!.ShaderName);
        Assert.Single(LogSink.Lines, l => l.Message.Contains("customshader") && l.Message.Contains("材质保持原样"));
    }

    [Fact]
    public void A_character_without_role_materials_is_left_alone()
    {
        var who = new SceneObject("plain");
        var r = who.AddComponent<MeshRenderer>();
        r.SharedMaterial = new Material(BuiltinShaders.Lit);
        var shadow = who.AddComponent<PlayerShadow>();
        shadow.RefreshMats();
        Assert.Empty(shadow.mMatList);
        // Passes if the renderer has no material of its own, or has one without the shadow
        // property. HasOwnMaterial is asked first, so GetMaterial is called only when there is
        // one.
        Assert.False(r.HasOwnMaterial(0) && r.GetMaterial(0)!.HasProperty(PlayerShadow.AlphaName));
    }

    [Fact]
    public void The_shadow_pass_darkens_the_ground_where_the_character_is_thrown()
    {
        LoadCustomShader();
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 6, -6);
        cam.Transform.Rotation = EulerMath.FromEuler(45, 0, 0);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Plane);
        ground.Transform.LocalScale = new Vector3(3, 1, 3);
        // Unlit white keeps the ground near 255 wherever no shadow falls, so the brightness limits
        // below depend on the shadow and not on lighting.
        var groundMat = new Material(BuiltinShaders.Unlit) { Color = Color.White };
        ground.AddComponent<MeshRenderer>().SharedMaterial = groundMat;
        var (who, body, _, _) = Character();
        who.Transform.Position = new Vector3(0, 1, 0);
        var shadow = who.AddComponent<PlayerShadow>();
        shadow._shadowAlpha = 0.5f;
        // The character stands at y 1, so the plane lies at 1 - 0.98 = 0.02, just over the ground,
        // where the ground does not hide it. Falling about 1 along a direction of 0.42 down and
        // 0.9 forward carries the shadow roughly 2.1 along +z.
        shadow.RefreshshadowHight(-0.98f);   // just above the ground, 1 below the character's origin
        shadow.RefreshMats();
        // The same size is passed to the renderer below, and the pixel positions are chosen for
        // it.
        Screen.SetSize(160, 90);
        Game.Step(0.016f);
        var shot = SoftwareRenderer.Render(RenderFrame.List, 160, 90);
        // straight down, the default direction throws the cube forward (+z): far from the camera, above the centre
        var below = Pixel(shot, 80, 30);
        var clear = Pixel(shot, 20, 80);
        Assert.True(below.R < 200, $"shadowed ground {below}");
        Assert.True(clear.R > 240, $"lit ground {clear}");
    }

    private static Color32 Pixel(Texture2D t, int x, int yFromTop)
    {
        // Pixels are stored row by row from the top, four bytes each: in a picture 160 wide, (80,
        // 30) starts at (30 · 160 + 80) · 4 = 19520. An x at or beyond the width would read from
        // the next row instead of failing.
        int i = (yFromTop * t.Width + x) * 4;
        return new Color32(t.Pixels[i], t.Pixels[i + 1], t.Pixels[i + 2], t.Pixels[i + 3]);
    }

    private static (Camera cam, VODepth depth) DepthCamera()
    {
        var o = new SceneObject("main");
        o.Transform.Position = new Vector3(0, 0, -5);
        var cam = o.AddComponent<Camera>();
        // Added after the camera on the same object. The targets exist as soon as this returns:
        // one test reads the depth texture's format without stepping a frame.
        var depth = o.AddComponent<VODepth>();
        return (cam, depth);
    }

    [Fact]
    public void The_depth_camera_draws_into_its_targets_copies_the_depth_after_the_opaque_part_and_its_picture_to_the_screen()
    {
        Screen.SetSize(320, 180);
        var (cam, depth) = DepthCamera();
        var cube = new SceneObject("cube");
        cube.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        cube.AddComponent<MeshRenderer>();
        Game.Step(0.016f);
        Assert.Equal(("MainDepthBuffer", RenderTextureFormat.Depth, 320), (depth.depthRT!.Name, depth.depthRT.Format, depth.depthRT.Width));
        // The colour target has no depth bits of its own, because depth goes to the separate depth
        // target, which the camera is given below.
        Assert.Equal(("MainColorBuffer", RenderTextureFormat.RGB111110Float, 0), (depth.colorRT!.Name, depth.colorRT.RequestedFormat, depth.colorRT.DepthBits));
        Assert.Equal(("SceneDepthTex", RenderTextureFormat.R16), (depth.depthTex!.Name, depth.depthTex.Format));
        Assert.Same(depth.colorRT, cam.TargetTexture);
        Assert.Same(depth.depthRT, cam.DepthTarget);
        Assert.Same(depth.depthTex.Texture, ShaderGlobals.GetTexture(VODepth.DepthTextureName));
        var cmds = RenderFrame.List.CommandSpan.ToArray();
        int mesh = Array.FindIndex(cmds, c => c.MeshCount > 0);
        int depthCopy = Array.FindIndex(cmds, c => c.Copy == CopyKind.Depth && c.Target == depth.depthTex);
        int toScreen = Array.FindIndex(cmds, c => c.Copy == CopyKind.Color && c.Target == null && c.Source == depth.colorRT);
        // FindIndex returns -1 for a missing command. Only the mesh needs a check for that,
        // because the chain of comparisons then forces the other two above 0. The order is what
        // makes the depth copy useful: after the meshes that fill it, before the picture goes to
        // the screen.
        Assert.True(mesh >= 0 && mesh < depthCopy && depthCopy < toScreen, string.Join("\n", cmds));
        // the copy holds the cube's depth where it stands, far where nothing is (read back: headless, a camera drawing
        // only for the screen draws when something reads it)
        var px = depth.depthTex.ReadPixels().Pixels;
        // Byte offsets of the middle pixel, on the cube, and of one near the top left corner,
        // where nothing is drawn. A smaller value is nearer. The same offsets serve for the screen
        // capture below, which has the same size.
        int centre = (90 * 320 + 160) * 4, corner = (2 * 320 + 2) * 4;
        Assert.True(px[centre] < px[corner], $"{px[centre]} near, {px[corner]} far");
        // the screen shows the camera's picture
        var shot = RenderFrame.CaptureScreen()!;
        Assert.NotEqual(shot.Pixels[corner], shot.Pixels[centre]);
    }

    [Fact]
    public void Without_16_bit_single_channel_targets_the_depth_texture_is_a_float_channel()
    {
        var missing = ((HeadlessBackend)RenderBackend.Current).Missing;
        // Makes the headless backend report the format as unsupported. It must happen before the
        // component is created, since that is when the format is picked, and the finally block
        // clears the list because the backend is shared.
        missing.Add(RenderTextureFormat.R16);
        try
        {
            var (_, depth) = DepthCamera();
            Assert.Equal(RenderTextureFormat.RFloat, depth.depthTex!.Format);
        }
        finally { missing.Clear(); }
    }

    [Fact]
    public void The_targets_follow_the_window_size_and_go_with_the_component()
    {
        Screen.SetSize(320, 180);
        var (cam, depth) = DepthCamera();
        Game.Step(0.016f);
        // The targets are held here so that the checks after the resize are made on the same
        // objects: they are resized in place, not replaced.
        var targets = new[] { depth.depthRT!, depth.colorRT!, depth.depthTex! };
        Screen.SetSize(640, 400);
        Game.Step(0.016f);
        Assert.All(targets, t => Assert.Equal((640, 400), (t.Width, t.Height)));
        Assert.Equal(640, cam.PixelWidth);
        depth.Enabled = false;
        Assert.Null(cam.TargetTexture);
        // A further frame shows that the disabled component does not hand its target back to the
        // camera.
        Game.Step(0.016f);
        Assert.Null(cam.TargetTexture);   // the hooks went with it
        // Only the component is destroyed, not the camera's object. It owns its three targets, so
        // they must go with it, and the global must not keep pointing at a dead texture.
        SceneObject.DestroyImmediate(depth);
        Assert.All(targets, t => Assert.False(t.IsAlive));
        Assert.Null(ShaderGlobals.GetTexture(VODepth.DepthTextureName));
    }

    /// <summary>
    /// The run without VODepth is the control: the scene is the same, so a bright line at the cut
    /// can only come from the depth texture.
    /// </summary>
    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_glow_reading_the_depth_texture_shines_where_it_cuts_the_ground(bool withDepth)
    {
        Screen.SetSize(160, 120);
        var o = new SceneObject("main");
        o.Transform.Position = new Vector3(0, 3, -6);
        o.Transform.LookAt(Vector3.Zero);
        var cam = o.AddComponent<Camera>();
        cam.BackgroundColor = Color.Black;
        if (withDepth) o.AddComponent<VODepth>();
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(BuiltinShaders.Unlit) { Color = new Color(0.2f, 0.2f, 0.2f, 1) };
        // In queue 3000 the shield is drawn after the opaque ground and writes no depth, so it
        // compares itself with the ground behind it and not with its own surface. Blending is
        // additive, which means it can only brighten what is there.
        var shader = ShaderFile.Parse($"@shader {EffectShaders.DepthGlowName}\n@queue 3000\n@pass Forward\n@blend additive\n@zwrite off\n@cull off\n");
        var glow = new Material(shader, "glow");
        glow.SetColor(EffectShaders.GlowColorName, Color.White);
        glow.SetFloat(EffectShaders.GlowWidthName, 0.3f);
        var shield = new SceneObject("shield");
        shield.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Sphere);
        shield.AddComponent<MeshRenderer>().SharedMaterial = glow;
        shield.Transform.LocalScale = new Vector3(2);   // radius 1, cut in half by the ground
        Game.Step(0.016f);
        Game.Step(0.016f);   // the depth texture of the first frame is what the second one reads
        var shot = RenderFrame.CaptureScreen()!;
        Color32 At(Vector3 world)
        {
            var p = cam.WorldToScreenPoint(world);
            // Screen points count y from the bottom and Pixel counts rows from the top, so y is
            // flipped: at a height of 120, y 0 is row 119.
            return Pixel(shot, (int)p.X, shot.Height - 1 - (int)p.Y);
        }
        var cut = At(new Vector3(0, 0.02f, -0.99f));     // where the front of the shield meets the ground
        var over = At(new Vector3(0, 0.95f, -0.3f));     // its top, far above the ground behind it
        var bare = At(new Vector3(2.5f, 0, 1));          // the ground away from it
        if (withDepth)
        {
            Assert.True(cut.R > 200, $"the cut glows: {cut}");
            Assert.True(over.R < cut.R - 100, $"the dome over the ground is faint: {over} against {cut}");
        }
        else Assert.True(cut.R < 150, $"without a depth texture nothing glows: {cut}");
        // The ground's grey of 0.2 is 0.2 · 255 = 51. The exact match, with and without the depth
        // texture, shows that the glow adds nothing outside the shield.
        Assert.Equal(51, bare.R);
    }
}
