/*
 * Tests how point lights reach the shaders, and how a component colours renderers through property
 * blocks. Lights list themselves when enabled and take their positions in their update; the
 * manager then gathers them into two arrays of 30 slots and a count, either when its timer runs
 * out or at once through SetDirty. Tests therefore step the game before calling SetDirty when
 * positions matter. The last tests render a lit ground in software and check that gathering
 * allocates nothing.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Host.Tests.Lua;

namespace Host.Tests.Render;

/// <summary>The game's point lights, their gathering into the shaders' arrays, and the per-renderer colours.</summary>
public sealed class PointLightTests : LuaApiTestBase
{
    private readonly PointLightManager _mgr;

    public PointLightTests() => _mgr = new SceneObject("lights").AddComponent<PointLightManager>();

    /// <summary>
    /// The light is listed as soon as the component is added, so slots follow the order of
    /// creation. Intensity and colour are set afterwards and count from the next gathering; without
    /// a colour the component keeps its default.
    /// </summary>
    private static CustomPointLight Light(float intensity, Vector3 at, Color? color = null)
    {
        var o = new SceneObject("light");
        o.Transform.Position = at;
        var l = o.AddComponent<CustomPointLight>();
        l._intensity = intensity;
        if (color is { } c) l._color = c;
        return l;
    }

    private static ReadOnlySpan<Vector4> Positions => ShaderGlobals.GetVectorArray(PointLightManager.ArrayName);
    private static ReadOnlySpan<Vector4> Colours => ShaderGlobals.GetVectorArray(PointLightManager.ColorName);
    private static int Count => ShaderGlobals.GetInt(PointLightManager.CountName);

    [Fact]
    public void Without_lights_the_count_is_0_and_every_slot_is_zero()
    {
        _mgr.SetDirty();
        Assert.Equal(0, Count);
        // The arrays have their full length even when no light is on, so unused slots must be
        // cleared rather than cut off.
        Assert.Equal(30, Positions.Length);
        foreach (var v in Positions) Assert.Equal(Vector4.Zero, v);
        foreach (var v in Colours) Assert.Equal(Vector4.Zero, v);
        Assert.Equal(1f, ShaderGlobals.GetFloat(PointLightManager.Attenuation0Name));
    }

    [Fact]
    public void A_light_that_is_off_keeps_its_slot_dark_and_the_next_one_in_its_own()
    {
        Light(0, new Vector3(1, 2, 3));
        Light(2, new Vector3(4, 5, 6), new Color(1, 0.5f, 0, 1));
        Game.Step(0.016f);   // the lights take their positions in their update
        _mgr.SetDirty();
        // The count is the number of lit lights and not the last used slot: it is 1 here although
        // the lit light sits in slot 1.
        Assert.Equal(1, Count);
        Assert.Equal(Vector4.Zero, Positions[0]);
        // The fourth component carries the intensity.
        Assert.Equal(new Vector4(4, 5, 6, 2), Positions[1]);
        Assert.Equal(new Vector4(1, 0.5f, 0, 1), Colours[1]);   // colour without the intensity
    }

    /// <summary>
    /// Infinity or NaN in one field is enough to empty the whole slot, position and colour alike,
    /// and such a light is left out of the count.
    /// </summary>
    [Theory]
    [InlineData(float.PositiveInfinity, 1f)]
    [InlineData(float.NaN, 1f)]
    [InlineData(2f, float.NaN)]
    [InlineData(2f, float.PositiveInfinity)]
    public void A_light_past_any_number_in_brightness_or_colour_keeps_its_slot_dark(float intensity, float red)
    {
        Light(intensity, new Vector3(1, 2, 3), new Color(red, 1, 1, 1));
        Light(2, new Vector3(4, 5, 6));
        Game.Step(0.016f);
        _mgr.SetDirty();
        Assert.Equal(1, Count);
        Assert.Equal((Vector4.Zero, Vector4.Zero), (Positions[0], Colours[0]));
        Assert.Equal(new Vector4(4, 5, 6, 2), Positions[1]);
    }

    [Fact]
    public void Thirty_slots_hold_the_first_thirty_lights_and_a_light_switched_off_makes_room_for_the_next()
    {
        // Each light's X is its creation number, so reading X from a slot tells which light is in
        // it.
        var lights = Enumerable.Range(0, 31).Select(i => Light(1, new Vector3(i, 0, 0))).ToArray();
        Game.Step(0.016f);
        _mgr.SetDirty();
        Assert.Equal(30, Count);
        Assert.Equal(29f, Positions[29].X);
        lights[3].Enabled = false;
        // No step is needed, as the positions were taken earlier. Without light 3 the later ones
        // move down a slot: 4 goes to slot 3, and light 30, left out before, gets slot 29.
        _mgr.SetDirty();
        Assert.Equal(30, Count);
        Assert.Equal(4f, Positions[3].X);
        Assert.Equal(30f, Positions[29].X);
    }

    [Fact]
    public void A_light_enabled_twice_is_listed_once_and_a_destroyed_one_goes()
    {
        var l = Light(1, Vector3.One);
        // Adding the component has already listed the light, so this call must not list it again.
        PointLightManager.AddOnePointLight(l);
        l.Enabled = false;
        l.Enabled = true;
        Assert.Single(PointLightManager.Lights);
        SceneObject.DestroyImmediate(l.SceneObject);
        Assert.Empty(PointLightManager.Lights);
    }

    [Theory]
    [InlineData(0.2f, 1)]       // one long frame gathers once and the timer starts again at 0.05
    [InlineData(0.01f, 0)]      // short frames wait for the timer
    public void The_timer_gathers_once_however_long_the_frame(float dt, int gatherings)
    {
        // An empty first step gets the start-up work done before the gatherings are counted.
        Game.Step(0);
        int before = PointLightManager.Gatherings;
        Game.Step(dt);
        Assert.Equal(gatherings, PointLightManager.Gatherings - before);
        // the next gathering comes 0.05 s later, not sooner for the time left over
        before = PointLightManager.Gatherings;
        Game.Step(0.04f);
        // After 0.2 the timer has restarted at 0.05, so 0.04 is not enough. After 0.01 no
        // gathering has happened yet, and the further 0.04 completes the 0.05.
        Assert.Equal(dt > 0.05f ? 0 : 1, PointLightManager.Gatherings - before);
    }

    [Fact]
    public void Closing_publishes_0_at_once_and_stops_the_gatherings_until_it_opens_again()
    {
        var l = Light(1, Vector3.One);
        // One step of 0.06 is longer than the timer's 0.05, so each such step gathers once while
        // the manager is open.
        Game.Step(0.06f);
        Assert.Equal(1, Count);
        _mgr.Open = false;
        // No step lies between closing and this check, so the setter itself has to publish the 0.
        Assert.Equal(0, Count);
        int before = PointLightManager.Gatherings;
        Game.StepFrames(10, 0.06f);
        Assert.Equal(before, PointLightManager.Gatherings);
        Assert.Equal(0, Count);
        Assert.Equal(1f, Positions[0].W);   // the arrays stay as they were
        _mgr.Open = true;
        Game.Step(0.06f);
        Assert.Equal(1, Count);
        l.SceneObject.SetActive(false);
        Game.Step(0.06f);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void The_manager_going_away_publishes_0()
    {
        Light(1, Vector3.One);
        _mgr.SetDirty();
        Assert.Equal(1, Count);
        // Only the component is destroyed, and the count has to drop without another step.
        SceneObject.DestroyImmediate(_mgr);
        Assert.Equal(0, Count);
    }

    [Fact]
    public void A_light_moved_between_gatherings_shows_its_new_place_at_the_next()
    {
        var l = Light(1, Vector3.Zero);
        Game.Step(0.06f);
        l.Transform.Position = new Vector3(7, 0, 0);
        // The light's own update has run, but only 0.01 has passed since the last gathering, so
        // the published place is still the old one. The next 0.05 runs the timer out.
        Game.Step(0.01f);
        Assert.Equal(0f, Positions[0].X);
        Game.Step(0.05f);
        Assert.Equal(7f, Positions[0].X);
    }

    [Fact]
    public void Block_colours_reach_the_own_or_every_child_renderer_and_forget_destroyed_ones()
    {
        var root = new SceneObject("coloured");
        var own = root.AddComponent<MeshRenderer>();
        var child = new SceneObject("child", parent: root.Transform).AddComponent<MeshRenderer>();
        var hidden = new SceneObject("hidden", parent: root.Transform);
        hidden.AddComponent<MeshRenderer>();
        hidden.SetActive(false);
        var set = root.AddComponent<MeterialBlockSet>();
        set.colBlock = Color.Red;
        set.index = 3;
        // The colour and index are applied during the step, not when they are assigned.
        Game.Step(0.016f);
        Assert.Single(set.Renderers);
        var block = new MaterialPropertyBlock();
        own.GetPropertyBlock(block);
        Assert.Equal(Color.Red, block.GetColor("_Color"));
        Assert.Equal(3, block.GetInt("_Index"));
        Assert.False(child.HasPropertyBlock);

        set.children = true;
        // Renderers are collected again here, after the switch to children; the earlier list held
        // only the object's own.
        set.reInit();
        Assert.Equal(2, set.Renderers.Count);   // the inactive child is left out
        SceneObject.DestroyImmediate(child.SceneObject);
        set.colBlock = Color.Blue;
        // Applying the new colour must pass over the destroyed child and drop it from the list,
        // with no second reInit.
        Game.Step(0.016f);
        Assert.Single(set.Renderers);
        own.GetPropertyBlock(block);
        Assert.Equal(Color.Blue, block.GetColor("_Color"));
    }

    [Fact]
    public void The_point_lit_ground_brightens_under_a_light_and_bends_away_from_the_player()
    {
        // The shader must be registered before the material below asks for it by name.
        Shader.Register(new Shader(EffectShaders.PointLitName, [new ShaderPass("Forward", null, null)]));
        Engine.Runtime.Screen.SetSize(120, 120);
        ShaderGlobals.SetColor(ShaderGlobals.MainLightColor, Color.Black);   // the point light alone
        // A little ambient light keeps the unlit ground above pure black, which is how Edge tells
        // it from the background.
        ShaderGlobals.SetColor(ShaderGlobals.AmbientColor, new Color(0.1f, 0.1f, 0.1f, 1));
        var cam = new SceneObject("cam");
        cam.Transform.Position = new Vector3(0, 10, 0);
        cam.Transform.Rotation = Engine.Scene.EulerMath.FromEuler(90, 0, 0);
        cam.AddComponent<Camera>().BackgroundColor = Color.Black;
        var ground = new SceneObject("ground");
        ground.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Plane);
        ground.AddComponent<MeshRenderer>().SharedMaterial = new Material(EffectShaders.PointLitName);
        Light(3, new Vector3(2, 1, 2));
        Game.Step(0.06f);
        var shot = SoftwareRenderer.Render(RenderFrame.List, 120, 120);
        // Pixels take four bytes each, row by row from the top, and the first is red: (83, 37) is
        // at (37 * 120 + 83) * 4 = 18092.
        byte At(int x, int yFromTop) => shot.Pixels[(yFromTop * 120 + x) * 4];
        // the light stands over (+2, +2): right of the middle and up the picture
        int under = At(60 + 23, 60 - 23), across = At(60 - 23, 60 + 23);
        Assert.True(under > across + 60, $"under the light {under}, across the ground {across}");
        // the curved world lowers the ground away from the player: its edge moves in on the picture
        float Edge()
        {
            var s = SoftwareRenderer.Render(RenderFrame.List, 120, 120);
            int x = 119;
            while (x > 0 && s.Pixels[(60 * 120 + x) * 4 + 1] == 0 && s.Pixels[(60 * 120 + x) * 4] == 0) x--;
            return x;
        }
        float flat = Edge();
        // The same frame list is rendered again without a step, so the bend comes from the globals
        // read while rendering.
        ShaderGlobals.SetFloat(CurlyScene.RollStrengthName, 0.2f);
        ShaderGlobals.SetVector(CurlyScene.PlayerPosName, Vector4.Zero);
        Assert.True(Edge() < flat, $"the bent edge {Edge()} against the flat one {flat}");
    }

    [Fact]
    public void A_gathering_allocates_nothing()
    {
        for (int i = 0; i < 30; i++) Light(1, new Vector3(i, 0, 0));
        Game.Step(0.016f);
        // One gathering before the measurement keeps first-use allocations out of the count; the
        // 30 lights fill every slot.
        _mgr.SetDirty();
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++) _mgr.SetDirty();
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
