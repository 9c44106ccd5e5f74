/*
 * Tests scene and UI effects by building small scenes, stepping the game headless and reading the
 * result back. The matrix and frustum helpers are called directly, while the components are mostly
 * given their fields first and then run through Game.Step. Their results are read from the mesh,
 * images or camera, or from static state: ShaderGlobals, ShaderKeywords, RenderSettings,
 * LightmapSettings and RenderFrame. Because that state is shared, several tests first plant a
 * value such as 9, 5 or 99, so that "left alone" and "overwritten" can be told apart. The Lua
 * functions are reached through Run, with node ids put into the script text.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Tests.Lua;

namespace Host.Tests.Render;

/// <summary>Baked lighting restore, the curved world and its matrices, the radar chart, the light rings and the depth fog.</summary>
public sealed class SceneHelperTests : LuaApiLuaTestBase
{
    // ---- matrices, in the helper's own 0-based column-vector elements

    [Theory]
    // fov, aspect, near, far, m00, m11, m22, m23
    [InlineData(90f, 1f, 1f, 3f, 1f, 1f, -2f, -3f)]
    [InlineData(90f, 2f, 1f, 3f, 0.5f, 1f, -2f, -3f)]
    [InlineData(60f, 1f, 0.3f, 1000f, 1.7320508f, 1.7320508f, -1.0006002f, -0.6001801f)]
    // no frustum: the terms are 0, never infinite or NaN
    [InlineData(0f, 1f, 1f, 3f, 0f, 0f, -2f, -3f)]
    [InlineData(90f, 0f, 1f, 3f, 0f, 1f, -2f, -3f)]
    [InlineData(90f, 1f, 2f, 2f, 1f, 1f, 0f, 0f)]
    public void The_projection_has_the_standard_perspective_terms(float fov, float aspect, float near, float far, float m00, float m11, float m22, float m23)
    {
        // With fov 90 the half angle is 45°, whose cotangent is 1, so m11 is 1 and m00 is 1
        // divided by the aspect. For near 1 and far 3, m22 is -(3 + 1) / (3 - 1) = -2 and m23 is
        // -2 · 3 · 1 / (3 - 1) = -3. When near equals far that divisor is 0, and both terms must
        // come out as 0.
        var m = MatrixHelper.ProjectionMatrix(fov, aspect, near, far);
        Assert.Equal(m00, MatrixHelper.Element(m, 0, 0), 4);
        Assert.Equal(m11, MatrixHelper.Element(m, 1, 1), 4);
        Assert.Equal(m22, MatrixHelper.Element(m, 2, 2), 4);
        Assert.Equal(m23, MatrixHelper.Element(m, 2, 3), 4);
        // These fixed terms hold for the degenerate rows too. The -1 makes w the negated view z,
        // which is what gives the perspective divide, and m33 must be 0 so that no constant is
        // added to it.
        Assert.Equal(-1f, MatrixHelper.Element(m, 3, 2));
        Assert.Equal(0f, MatrixHelper.Element(m, 3, 3));
        Assert.Equal(0f, MatrixHelper.Element(m, 0, 2));
        // Goes over the whole matrix, since a division by zero could also leave a bad number in an
        // element that is not compared by name.
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) Assert.True(float.IsFinite(MatrixHelper.Element(m, r, c)));
    }

    /// <summary>
    /// At 180 degrees the half angle is 90°, where the tangent has no finite value. Only finiteness
    /// is required here, so the exact terms may change without breaking the test.
    /// </summary>
    [Fact]
    public void The_projection_at_180_degrees_stays_finite()
    {
        var m = MatrixHelper.ProjectionMatrix(180, 1, 1, 3);
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++) Assert.True(float.IsFinite(MatrixHelper.Element(m, r, c)));
    }

    [Theory]
    [InlineData(0f)]
    [InlineData(30f)]
    [InlineData(-75f)]
    public void The_world_to_local_and_camera_matrices_undo_the_frame(float pitch)
    {
        var pos = new Vector3(1, 2, 3);
        // System.Numerics multiplies row vectors, so the left factor acts first: the point is
        // pitched about x, then moved to pos. Swapping the two would swing the position round the
        // origin as well.
        var frame = Matrix4x4.CreateFromQuaternion(Quaternion.CreateFromAxisAngle(Vector3.UnitX, pitch * MathF.PI / 180f)) * Matrix4x4.CreateTranslation(pos);
        var local = MatrixHelper.World2LocalMatrix_PosFull_EularX_ScaleNone(pos, pitch);
        var cameraM = MatrixHelper.World2CameraMatrix_PosFull_EularX_ScaleNone(pos, pitch);
        var p = new Vector3(0.5f, -1, 4);
        var world = Vector3.Transform(p, frame);
        // column vectors: the transpose acts on row vectors
        var back = Vector4.Transform(new Vector4(world, 1), Matrix4x4.Transpose(local));
        Assert.Equal(p.X, back.X, 4); Assert.Equal(p.Y, back.Y, 4); Assert.Equal(p.Z, back.Z, 4);
        // The camera matrix differs from the local one in the sign of z, because a view space
        // looks down its negative z axis: the point 4 in front of the frame gets view z -4, while
        // x stays 0.5.
        var view = Vector4.Transform(new Vector4(world, 1), Matrix4x4.Transpose(cameraM));
        Assert.Equal(-p.Z, view.Z, 4);
        Assert.Equal(p.X, view.X, 4);
        // A pitch about x leaves the x row at (1, 0, 0), so its translation term is plainly
        // -pos.X, here -1, for each of the three pitches.
        Assert.Equal(-pos.X, MatrixHelper.Element(local, 0, 3), 5);
    }

    /// <summary>
    /// The centre lies at distance 1 along the forward axis, at (0, 0, 1), and half the height is
    /// tan 45° · 1 = 1. As the right vector comes out as -x with length 2, the first corner (2, 1,
    /// 1) is the centre minus right plus up. The order matters as well: the corners run round the
    /// rectangle, so joining neighbours draws its outline.
    /// </summary>
    [Fact]
    public void The_frustum_corners_are_the_centre_plus_and_minus_the_right_and_up_halves()
    {
        var c = GizmosHelper.GetCorners(new Vector3(0, 0, 0), Vector3.UnitZ, Vector3.UnitY, 90, 2, 1);
        // h = 1; r = cross(z, y) = -x, times h × aspect; u = y
        Assert.Equal([new(2, 1, 1), new(-2, 1, 1), new(-2, -1, 1), new(2, -1, 1)], c.Select(v => Round(v)).ToArray());
    }

    [Fact]
    public void The_culling_frustum_is_drawn_over_the_frame_only_while_switched_on()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 2, -8);
        o.AddComponent<Camera>();
        o.AddComponent<CurlyScene>();
        Game.Step(0.016f);
        // The command count without the gizmo is the baseline that the last step has to return to.
        int plain = RenderFrame.List.CommandCount;
        GizmosHelper.Enabled = true;
        try
        {
            Game.Step(0.016f);
            var overlay = RenderFrame.List.CommandSpan[RenderFrame.OverlayStart..].ToArray();
            // Commands without indices are skipped before the lookup, since their IndexStart need
            // not point at an index of their own. The colour is taken from the first vertex each
            // remaining command draws, and pure green marks the frustum.
            Assert.Contains(overlay, c => c.IndexCount > 0 && RenderFrame.List.Vertices[RenderFrame.List.Indices[c.IndexStart]].Color == new Color32(0, 255, 0, 255));
        }
        finally { GizmosHelper.Enabled = false; }
        // Enabled is static, so the finally block puts it back even when an assertion fails;
        // otherwise later tests would get the extra commands. This further step shows that nothing
        // of the overlay is left in the next frame.
        Game.Step(0.016f);
        Assert.Equal(plain, RenderFrame.List.CommandCount);
    }

    /// <summary>
    /// Rounds to four decimals, because the corner arrays are compared exactly and the tangent
    /// leaves small float errors.
    /// </summary>
    private static Vector3 Round(Vector3 v) => new(MathF.Round(v.X, 4), MathF.Round(v.Y, 4), MathF.Round(v.Z, 4));

    // ---- the curved world

    [Fact]
    public void Without_a_player_the_strength_is_0_every_frame_and_the_place_and_keyword_stay()
    {
        ShaderGlobals.SetVector(CurlyScene.PlayerPosName, new Vector4(9, 9, 9, 0));
        ShaderKeywords.Enable(CurlyScene.OnlyZKeyword);
        var o = new SceneObject("curly");
        var curly = o.AddComponent<CurlyScene>();
        // Written after the component was added, so the 0 read below can only come from the step
        // and not from something done while adding it.
        ShaderGlobals.SetFloat(CurlyScene.RollStrengthName, 5);
        Game.Step(0.016f);
        Assert.Equal(0f, ShaderGlobals.GetFloat(CurlyScene.RollStrengthName));
        Assert.Equal(new Vector4(9, 9, 9, 0), ShaderGlobals.GetVector(CurlyScene.PlayerPosName));
        Assert.True(ShaderKeywords.IsEnabled(CurlyScene.OnlyZKeyword));

        // With a centre object the same component now takes over everything it left alone before:
        // the strength becomes 0.01, the position is copied with w 0, and roll type 1 switches the
        // keyword off.
        var player = new SceneObject("player");
        player.Transform.Position = new Vector3(1, 0, 2);
        curly.centerObj = player.Transform;
        curly.rollType = 1;
        Game.Step(0.016f);
        Assert.Equal(0.01f, ShaderGlobals.GetFloat(CurlyScene.RollStrengthName));
        Assert.Equal(new Vector4(1, 0, 2, 0), ShaderGlobals.GetVector(CurlyScene.PlayerPosName));
        Assert.False(ShaderKeywords.IsEnabled(CurlyScene.OnlyZKeyword));
        // No step follows, so disabling must reset the strength at once; otherwise the world would
        // stay bent after the component stopped running.
        curly.Enabled = false;
        Assert.Equal(0f, ShaderGlobals.GetFloat(CurlyScene.RollStrengthName));
    }

    [Fact]
    public void Its_culling_frustum_is_the_cameras_own_when_the_fov_and_aspect_agree()
    {
        var o = new SceneObject("cam");
        o.Transform.Position = new Vector3(0, 4, -6);
        o.Transform.Rotation = EulerMath.FromEuler(30, 0, 0);
        var cam = o.AddComponent<Camera>();
        cam.FieldOfView = 60;
        cam.Aspect = 1.777778f;
        // Read before CurlyScene is added, because afterwards the same property returns the
        // frustum that component sets.
        var own = cam.CullingMatrix;
        var curly = o.AddComponent<CurlyScene>();
        Game.Step(0.016f);
        var set = cam.CullingMatrix;
        for (int r = 0; r < 4; r++)
            for (int c = 0; c < 4; c++)
                Assert.Equal(Get(own, r, c), Get(set, r, c), 3);
        // a wider frustum keeps bent ground that the camera's own would cull
        curly.fov = 100;
        Game.Step(0.016f);
        Span<Vector4> planes = stackalloc Vector4[6];
        cam.GetCullingPlanes(planes);
        Assert.True(Camera.BoxInside(planes, new Bounds(new Vector3(9, 0, 6), Vector3.One)));
        // a frustum of nothing (fov 0) leaves the camera's own culling
        curly.fov = 0;
        Game.Step(0.016f);
        // The comparison is exact here, unlike the three decimals above: with fov 0 the camera
        // must return its own matrix, not one the component built that happens to be close.
        Assert.Equal(own, cam.CullingMatrix);
    }

    private static float Get(in Matrix4x4 m, int r, int c) => MatrixHelper.Element(m, r, c);

    /// <summary>
    /// Bend reads the globals when it is called, so no step is needed. With strength 0.01 and the
    /// player at the origin, the point (10, 0, 10) drops by 0.01 · 10² = 1 while the keyword limits
    /// the distance to z, and by 0.01 · (10² + 10²) = 2 once x counts too.
    /// </summary>
    [Fact]
    public void The_bend_lowers_the_ground_by_its_squared_distance_from_the_player()
    {
        ShaderGlobals.SetFloat(CurlyScene.RollStrengthName, 0.01f);
        ShaderGlobals.SetVector(CurlyScene.PlayerPosName, new Vector4(0, 0, 0, 0));
        ShaderKeywords.Enable(CurlyScene.OnlyZKeyword);
        Assert.Equal(-1f, SceneShading.Bend(new Vector3(10, 0, 10)).Y, 5);
        ShaderKeywords.Disable(CurlyScene.OnlyZKeyword);
        Assert.Equal(-2f, SceneShading.Bend(new Vector3(10, 0, 10)).Y, 5);
        ShaderGlobals.SetFloat(CurlyScene.RollStrengthName, 0);
        Assert.Equal(0f, SceneShading.Bend(new Vector3(10, 0, 10)).Y);
    }

    // ---- the radar chart

    private static RadarMap Radar(float w, float h)
    {
        // The chart is placed under a canvas and gets its size before the component is added.
        // Width and height may be 0, which one of the cases below relies on.
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var o = new SceneObject("radar", ui: true, parent: canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(w, h);
        return o.AddComponent<RadarMap>();
    }

    [Fact]
    public void Four_full_values_reach_the_middle_of_each_edge_clockwise_from_the_top()
    {
        var radar = Radar(200, 100);
        radar.Sprite = Sprite.FromTexture(new Texture2D(4, 4));
        // The id is how a script names the node, so this chart gets its values by the same path as
        // a Lua caller. The mesh is read only after the step that follows.
        int id = GameNode.CheckId(radar.SceneObject);
        Run($"zimage.setradarmap({id}, nil, {{100, 100, 100, 100}})");
        Game.Step(0.016f);
        var v = radar.Mesh.Vertices.ToArray();
        // vertnum counts the values, not the mesh vertices: the mesh has five here, with the
        // centre at index 0 and one point for each value after it.
        Assert.Equal(4, radar.vertnum);
        Assert.Equal(Vector2.Zero, v[0].Position);
        Assert.Equal([new(0, 50), new(100, 0), new(0, -50), new(-100, 0)], v[1..].Select(p => new Vector2(MathF.Round(p.Position.X, 3), MathF.Round(p.Position.Y, 3))).ToArray());
        Assert.Equal(12, radar.Mesh.IndexCount);   // a fan of four, closed
        // The last triangle goes from point 4 back to point 1. Without it the fan would have a gap
        // between the left and the top point.
        Assert.Equal([0, 4, 1], radar.Mesh.Indices[9..].ToArray());
        // texture coordinates map the rectangle over the picture (y up is v down)
        Assert.Equal(new Vector2(0.5f, 0.5f), v[0].Uv);
        // Each coordinate is the position over the size, measured from the middle: the top point
        // (0, 50) gives u = 0 / 200 + 0.5 = 0.5 and v = 0.5 - 50 / 100 = 0, and the right point
        // (100, 0) gives u = 1.
        Assert.Equal(new Vector2(0.5f, 0f), v[1].Uv);
        Assert.Equal(new Vector2(1f, 0.5f), v[2].Uv);
    }

    [Theory]
    [InlineData(new float[] { 50, 50 }, 200f, 100f, 100f)]                  // two values: the plain image
    [InlineData(new float[] { }, 200f, 100f, 100f)]
    [InlineData(new float[] { 50, float.NaN, float.PositiveInfinity }, 200f, 100f, 100f)]
    [InlineData(new float[] { 50, 50, 50 }, 200f, 100f, 0f)]                 // maximum 0
    [InlineData(new float[] { 50, 50, 50 }, 0f, 0f, 100f)]                   // no rectangle
    public void Odd_charts_draw_no_NaN_vertex(float[] values, float w, float h, float max)
    {
        var radar = Radar(w, h);
        radar._MaxValue = max;
        radar.SetPropsVlaue(values);
        Game.Step(0.016f);
        // The texture coordinates are checked along with the positions, since they are relative to
        // the rectangle and a size of 0 by 0 could turn them into 0 / 0.
        Assert.All(radar.Mesh.Vertices.ToArray(), v => Assert.True(float.IsFinite(v.Position.X) && float.IsFinite(v.Position.Y) && float.IsFinite(v.Uv.X) && float.IsFinite(v.Uv.Y)));
        if (values.Length < 3)
        {
            // Three values also give four vertices, the centre and three points, so the vertex
            // count cannot tell a chart from the plain quad. vertnum 0 is what shows that the
            // image was drawn instead.
            Assert.Equal(0, radar.vertnum);
            Assert.Equal(4, radar.Mesh.VertexCount);   // the image's quad
        }
        else Assert.Equal(values.Length + 1, radar.Mesh.VertexCount);
    }

    [Fact]
    public void The_radar_face_does_nothing_without_a_chart()
    {
        var (o, id) = Make("plain", ui: true);
        var image = o.AddComponent<Image>();
        // Three ways to miss: a node with an image but no chart, the id 0, and nil in place of the
        // table. Each must return quietly, without a Lua error.
        Run($"zimage.setradarmap({id}, nil, {{1, 2, 3}}) zimage.setradarmap(0, nil, {{1}}) zimage.setradarmap({id}, nil, nil)");
        Assert.Empty(LuaErrors);
    }

    // ---- the light rings

    private static (LightCircleEffect fx, Image[] rings) Rings(int n, Action<LightCircleEffect> set)
    {
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var o = new SceneObject("rings", ui: true, parent: canvas.Transform);
        var rings = Enumerable.Range(0, n).Select(i => new SceneObject("ring" + i, ui: true, parent: o.Transform).AddComponent<Image>()).ToArray();
        // The object is inactive while its fields are set, so the effect does not run with half of
        // them. Restart then rebuilds the timers from the final values, and activation comes last.
        o.SetActive(false);
        var fx = o.AddComponent<LightCircleEffect>();
        fx.vcircleImg = rings;
        set(fx);
        fx.Restart();
        o.SetActive(true);
        return (fx, rings);
    }

    [Fact]
    public void Rings_start_one_delay_apart_grow_fade_in_and_fade_out_in_their_pause()
    {
        var (fx, rings) = Rings(2, f => { f.delaytm = 0.5f; f.initsize = 1; f.exitsize = 2; f.duration = 1; f.interval = 0.5f; f.fadeeffect = 1; });
        // A timer starts at minus its index times the delay, so a negative value means the ring is
        // still waiting. Such a ring is scaled to zero to keep it out of sight.
        Assert.Equal([0f, -0.5f], fx.vtimer);
        Assert.Equal(Vector3.Zero, rings[1].Transform.LocalScale);
        Game.StepFrames(25, 0.01f);   // 0.25 s
        // After 0.25 s of a growth time of 1 s, the scale is 1 + (2 - 1) · 0.25 = 1.25. The
        // opacity rises by fadeeffect per second, here 1, which makes it 0.25.
        Assert.Equal(1.25f, rings[0].Transform.LocalScale.X, 2);
        Assert.Equal(0.25f, rings[0].Color.A, 2);
        Assert.Equal(Vector3.Zero, rings[1].Transform.LocalScale);   // still waiting
        Game.StepFrames(50, 0.01f);   // 0.75 s: the second has run a quarter second
        Assert.Equal(1.25f, rings[1].Transform.LocalScale.X, 2);
        Assert.Equal(1.75f, rings[0].Transform.LocalScale.X, 2);
        Game.StepFrames(50, 0.01f);   // 1.25 s: the first is in its pause, fading out
        // Once the growth time of 1 s is over, the timer drops to minus the interval, -0.5, and
        // counts up again; 0.25 s later it stands at -0.25. Half of the pause is left, so the
        // opacity is 0.5. The ranges are loose because the time is a sum of many small steps.
        Assert.InRange(fx.vtimer[0], -0.26f, -0.24f);
        Assert.Equal(0.5f, rings[0].Color.A, 1);
    }

    [Theory]
    [InlineData(0f, 0.5f, -1f)]    // no growth time
    [InlineData(1f, 0f, 1f)]       // no pause
    [InlineData(0f, 0f, 3f)]       // neither, and a slope that would push the opacity past 1
    public void Rings_of_no_length_draw_finite_opacities_within_0_and_1(float duration, float interval, float fade)
    {
        var (fx, rings) = Rings(3, f => { f.delaytm = 0.2f; f.duration = duration; f.interval = interval; f.fadeeffect = fade; f.exitsize = 2; });
        // The 200 steps cover 2.6 s, long enough for the third ring to pass its delay of 0.4 s and
        // go through its cycle. The checks run after each step because a bad value could last a
        // single frame.
        for (int i = 0; i < 200; i++)
        {
            Game.Step(0.013f);
            foreach (var r in rings)
            {
                Assert.InRange(r.Color.A, 0f, 1f);
                Assert.True(float.IsFinite(r.Transform.LocalScale.X));
            }
            Assert.All(fx.vtimer, t => Assert.True(float.IsFinite(t)));
        }
    }

    // ---- baked lighting

    [Fact]
    public void A_record_restores_lightmaps_placement_ambient_and_fog_and_disabling_switches_the_fog_off()
    {
        var red = new Texture2D(1, 1) { Name = "lm0" };
        var dir = new Texture2D(1, 1) { Name = "dir0" };
        var o = new SceneObject("scene");
        // Kept inactive until the record and binit are set, so that activation is the moment the
        // record is applied.
        o.SetActive(false);
        var r = new SceneObject("rock", parent: o.Transform).AddComponent<MeshRenderer>();
        var config = o.AddComponent<LightmapConfig>();
        // The lists differ in length on purpose, and the second renderer entry has no renderer
        // set, which the restore must get past without failing.
        config.Setting = new SettingProperty
        {
            LightmapsColor = [red, null],
            LightmapsDir = [dir],                 // shorter: the second has no direction
            ShadowMask = [null, null, new Texture2D(1, 1)],
            AmbientColor = new Color(0.2f, 0.3f, 0.4f, 1),
            UseFog = true, FogMode = FogMode.Linear, LinearFogStartDistance = 5, LinearFogEndDistance = 50,
            RendererInfos = [new RendererInfo { renderer = r, LightmapIndex = 1, LightmapOffsetScale = new Vector4(0.5f, 0.5f, 0.25f, 0) }, new RendererInfo()],
        };
        config.binit = false;
        o.SetActive(true);
        var maps = LightmapSettings.Lightmaps;
        // The colour list decides the number of lightmaps. A missing direction entry becomes null,
        // and the third shadow mask has no lightmap to belong to, so it is dropped.
        Assert.Equal(2, maps.Length);
        Assert.Same(red, maps[0].lightmapColor);
        Assert.Same(dir, maps[0].lightmapDir);
        Assert.Null(maps[1].lightmapDir);
        Assert.Null(maps[1].shadowMask);
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(new Vector4(0.5f, 0.5f, 0.25f, 0), r.LightmapScaleOffset);
        Assert.Equal(new Color(0.2f, 0.3f, 0.4f, 1), RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);
        Assert.Equal((5f, 50f), (RenderSettings.FogStartDistance, RenderSettings.FogEndDistance));

        // applied again once made: the index, not the scale and offset
        config.binit = true;
        // Both values are changed away from the record to show which one is written again. With
        // binit true, the index goes from 7 back to 1 and the scale and offset stay as set here.
        r.LightmapScaleOffset = new Vector4(1, 1, 0, 0);
        r.LightmapIndex = 7;
        int id = GameNode.CheckId(o);
        Run($"znode.setlightmapoff({id}, nil, false)");
        Assert.False(RenderSettings.Fog);
        Run($"znode.setlightmapoff({id}, nil, true)");
        Assert.Equal(1, r.LightmapIndex);
        Assert.Equal(new Vector4(1, 1, 0, 0), r.LightmapScaleOffset);
    }

    [Fact]
    public void Without_a_record_nothing_changes_but_disabling_still_switches_the_fog_off()
    {
        // Fog and ambient light get values that the component would visibly disturb if it applied
        // an empty record.
        RenderSettings.Fog = true;
        RenderSettings.AmbientLight = Color.Red;
        var (o, id) = Make("empty");
        o.AddComponent<LightmapConfig>();
        Assert.Equal(Color.Red, RenderSettings.AmbientLight);
        Assert.True(RenderSettings.Fog);
        Run($"znode.setlightmapoff({id}, nil, false) znode.setlightmapoff(0, nil, true)");
        Assert.False(RenderSettings.Fog);
    }

    [Fact]
    public void A_stored_record_is_the_lighting_as_it_was()
    {
        RenderSettings.AmbientLight = Color.Green;
        RenderSettings.Fog = true;
        LightmapSettings.Lightmaps = [new LightmapData { lightmapColor = new Texture2D(1, 1) }];
        var o = new SceneObject("s");
        var lit = new SceneObject("lit", parent: o.Transform).AddComponent<MeshRenderer>();
        lit.LightmapIndex = 0;
        // This renderer is never given a lightmap index, so it must be left out of the record;
        // that is why a single renderer entry is expected below.
        new SceneObject("unlit", parent: o.Transform).AddComponent<MeshRenderer>();
        var config = o.AddComponent<LightmapConfig>();
        config.StoreCurrentConfig();
        Assert.Equal(Color.Green, config.Setting!.AmbientColor);
        Assert.True(config.Setting.UseFog);
        Assert.Single(config.Setting.LightmapsColor);
        Assert.Single(config.Setting.RendererInfos);
        Assert.Same(lit, config.Setting.RendererInfos[0].renderer);
    }

    // ---- depth fog

    [Fact]
    public void The_depth_fog_sets_its_keyword_and_values_or_only_clears_the_keyword()
    {
        var on = new SceneObject("env").AddComponent<EnvControl>();
        on.OPEN_DEPTH_FOG = true;
        on.Fog_Color = Color.Red;
        on._DepthStartFog = 2;
        on._DepthEndFog = 12;
        Game.Step(0.016f);
        Assert.True(ShaderKeywords.IsEnabled(EnvControl.Keyword));
        Assert.Equal(Color.Red, ShaderGlobals.GetColor(EnvControl.ColorName));
        Assert.Equal(12f, ShaderGlobals.GetFloat(EnvControl.EndName));
        // the fog the shaders draw: none before the start, all of it past the end
        var white = Vector4.One;
        Assert.Equal(white, SceneShading.DepthFog(white, 1));
        // The fog share is (7 - 2) / (12 - 2) = 0.5, so white moves halfway to red. Distances
        // outside 2 to 12 are clamped, which gives the untouched colour at 1 and full red at 40.
        Assert.Equal(new Vector4(1, 0.5f, 0.5f, 1), SceneShading.DepthFog(white, 7));
        Assert.Equal(new Vector4(1, 0, 0, 1), SceneShading.DepthFog(white, 40));

        // Destroying the component's object must clear the keyword straight away, with no step in
        // between, or the shaders would go on drawing fog that has no owner.
        SceneObject.DestroyImmediate(on.SceneObject);
        Assert.False(ShaderKeywords.IsEnabled(EnvControl.Keyword));
        ShaderGlobals.SetFloat(EnvControl.EndName, 99);
        var off = new SceneObject("env2").AddComponent<EnvControl>();
        // Switched on after the component was added, so the step itself has to clear it. The
        // planted 99 shows that a component with the fog off writes no values.
        ShaderKeywords.Enable(EnvControl.Keyword);
        Game.Step(0.016f);
        Assert.False(ShaderKeywords.IsEnabled(EnvControl.Keyword));
        Assert.Equal(99f, ShaderGlobals.GetFloat(EnvControl.EndName));
        Assert.Equal(white, SceneShading.DepthFog(white, 40));
    }
}
