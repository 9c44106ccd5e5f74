/*
 * Checks particle systems by running them for a counted number of frames and comparing the number
 * of living particles with what rate, bursts and duration should have given. Emission tests start
 * with Game.Reset and advance with Game.StepFrames, where 60 frames make one second. Drawing tests
 * use a Scene3D instead: Shot runs and renders a frame, after which the renderer's bounds and the
 * draw list with its meshes can be read. Both kinds get their systems from the System helper.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tests.Render;

namespace Engine.Tests.Animation;

public class ParticleSystemTests
{
    /// <summary>
    /// Makes a looping system of 60 births a second in cycles of one second. Particles live 10
    /// seconds, longer than these tests run at normal speed, so unless a test changes that, the
    /// count equals the births. The setup runs last and can override these values; it still comes
    /// before the system starts, which is why playOnAwake can be turned off there.
    /// </summary>
    private static ParticleSystem System(string name = "fx", Transform? parent = null, Action<ParticleSystem>? setup = null)
    {
        var o = new SceneObject(name, parent: parent);
        var s = o.AddComponent<ParticleSystem>();
        s.startLifetime = new Vector2(10, 10);
        s.rateOverTime = 60;
        s.Duration = 1;
        setup?.Invoke(s);
        return s;
    }

    [Fact]
    public void A_looping_system_gives_birth_at_its_rate_and_one_that_does_not_loop_stops_after_its_duration()
    {
        Game.Reset();
        var loops = System("loops");
        // With a life of half a second only the births of the last half second are alive after 60
        // frames, about 30. The last of them die near 1.5 s, so after 120 frames the system is
        // empty and no longer playing.
        var once = System("once", setup: s => { s.looping = false; s.startLifetime = new Vector2(0.5f, 0.5f); });
        Game.StepFrames(60);
        Assert.InRange(loops.ParticleCount, 58, 61);
        Assert.InRange(once.ParticleCount, 28, 31);
        Game.StepFrames(60);
        Assert.InRange(loops.ParticleCount, 118, 121);
        Assert.False(once.IsEmitting);
        Assert.Equal(0, once.ParticleCount);
        Assert.False(once.IsPlaying);
    }

    [Fact]
    public void Bursts_come_once_a_cycle_at_their_time()
    {
        Game.Reset();
        var s = System(setup: s => { s.rateOverTime = 0; s.bursts = [new ParticleBurst(0.5f, 7)]; });
        // 29 frames are 0.483 s, just before the burst at 0.5 s, and 31 frames are 0.517 s, just
        // after it. After 91 frames, 1.517 s, the second cycle has passed its own burst at 1.5 s,
        // which makes 14.
        Game.StepFrames(29);
        Assert.Equal(0, s.ParticleCount);
        Game.StepFrames(2);
        Assert.Equal(7, s.ParticleCount);
        Game.StepFrames(60);
        Assert.Equal(14, s.ParticleCount);
    }

    [Fact]
    public void A_new_duration_while_playing_takes_effect_without_a_restart_and_bad_values_are_ignored()
    {
        Game.Reset();
        var s = System(setup: s => { s.looping = false; s.Duration = 10; });
        Game.StepFrames(30);
        // Half a second has been played, so 0.75 s still lies ahead and emission goes on for
        // another quarter second: 0.75 × 60 = 45 births.
        s.Duration = 0.75f;
        Assert.True(s.IsEmitting);
        Game.StepFrames(30);
        Assert.False(s.IsEmitting);
        Assert.InRange(s.ParticleCount, 44, 46);
        // NaN, negative and infinite values leave the property as it was, without an exception.
        s.Duration = float.NaN;
        s.Duration = -1;
        s.Duration = float.PositiveInfinity;
        s.SimulationSpeed = float.NaN;
        Assert.Equal((0.75f, 1f), (s.Duration, s.SimulationSpeed));
    }

    [Fact]
    public void Play_stop_and_clear_reach_the_child_systems()
    {
        Game.Reset();
        var top = System("top", setup: s => s.playOnAwake = false);
        var child = System("child", top.Transform, s => s.playOnAwake = false);
        Game.StepFrames(10);
        Assert.Equal(0, top.ParticleCount + child.ParticleCount);
        top.Play();
        Game.StepFrames(30);
        Assert.True(top.ParticleCount > 20 && child.ParticleCount > 20);
        // Stop ends the births in the child too but removes no particles; that takes Clear. Both
        // reach the children by default, as does Play.
        top.Stop();
        int before = child.ParticleCount;
        Game.StepFrames(10);
        Assert.Equal(before, child.ParticleCount);   // living particles live on
        top.Clear();
        Assert.Equal(0, top.ParticleCount + child.ParticleCount);
        top.Play(withChildren: false);
        Game.StepFrames(10);
        Assert.Equal(0, child.ParticleCount);
        Assert.True(top.ParticleCount > 0);
    }

    /// <summary>
    /// Thirty frames are half a second, so 30 births at normal speed. The first row stands still at
    /// speed 0. The second ignores its speed argument and runs at 1 with the game's time scale at
    /// 0, so only unscaled time can give births. The third runs at double speed and gives 60.
    /// </summary>
    [Theory]
    [InlineData(false, 0, 0)]
    [InlineData(true, 0, 30)]
    [InlineData(false, 2, 60)]
    public void Time_runs_on_the_clock_and_at_the_speed_it_is_given(bool unscaled, float speed, int expected)
    {
        Game.Reset();
        var s = System(setup: s => { s.useUnscaledTime = unscaled; s.SimulationSpeed = unscaled ? 1 : speed; });
        Time.TimeScale = unscaled ? 0 : 1;
        Game.StepFrames(30);
        Assert.InRange(s.ParticleCount, expected - 1, expected + 1);
    }

    [Fact]
    public void After_a_step_of_countless_cycles_the_next_cycles_come_as_before()
    {
        Game.Reset();
        var s = System(setup: s => s.Duration = 5);
        Game.StepFrames(1);
        // One frame at this speed is about 1.7e28 seconds, or 3e27 cycles of 5 seconds, more than
        // a 64-bit integer can count. Were that time kept, adding a sixtieth of a second to it
        // would change nothing and emission would stall.
        s.SimulationSpeed = 1e30f;
        Game.StepFrames(1);
        s.SimulationSpeed = 1;
        s.Clear();
        Game.StepFrames(60);
        Assert.InRange(s.ParticleCount, 58, 61);
    }

    [Theory]
    [InlineData(ParticleSimulationSpace.Local, true)]
    [InlineData(ParticleSimulationSpace.World, false)]
    public void Particles_in_local_space_move_with_their_object_and_world_ones_stay(ParticleSimulationSpace space, bool follow)
    {
        var scene = new Scene3D();
        // One motionless particle, born at time 0 while the object is at the origin, makes the
        // centre of the bounds the place of that particle.
        var s = System(setup: s => { s.simulationSpace = space; s.startSpeed = Vector2.Zero; s.rateOverTime = 0; s.bursts = [new ParticleBurst(0, 1)]; s.startSize = new Vector2(0.5f, 0.5f); });
        scene.Shot();
        s.Transform.Position = new Vector3(3, 0, 0);
        scene.Shot();
        var r = s.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(follow ? 3 : 0, r.Bounds.Center.X, 3);
    }

    [Fact]
    public void The_renderer_draws_camera_facing_quads_in_its_material_queue_after_the_opaque_meshes()
    {
        var scene = new Scene3D(orthographic: true);
        Scene3D.Add(PrimitiveType.Cube, new Vector3(0, 0, 5), Scene3D.Flat(Color.Blue));
        var s = System(setup: s => { s.startSpeed = Vector2.Zero; s.rateOverTime = 0; s.bursts = [new ParticleBurst(0, 3)]; s.startSize = new Vector2(2, 2); });
        s.Transform.Rotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, 1);   // the quads still face the camera
        var shot = scene.Shot();
        var draws = scene.List.MeshDrawSpan;
        // The three particles share one mesh and so one draw, behind the cube's.
        Assert.Equal(2, draws.Length);
        Assert.Equal("particles", draws[1].Mesh.Name);
        Assert.Equal(3000, draws[1].Material.RenderQueue);
        var r = s.GetComponent<ParticleSystemRenderer>()!;
        Assert.Equal(3, r.QuadCount);
        var p = draws[1].Mesh.Positions;
        Assert.Equal(p[0].Z, p[2].Z, 4);                    // square to the camera's view
        Assert.Equal(2, p[3].X - p[0].X, 3);
        // the soft white particle over the blue cube in the middle
        var mid = Scene3D.At(shot, scene.Width / 2, scene.Height / 2);
        // Blue alone has no red, so a high red value shows that the white particle was blended
        // over the cube.
        Assert.True(mid.R > 150 && mid.B > 200, mid.ToString());
    }

    [Fact]
    public void A_clip_rectangle_on_the_material_cuts_the_quads()
    {
        var scene = new Scene3D(orthographic: true);
        var s = System(setup: s => { s.startSpeed = Vector2.Zero; s.rateOverTime = 0; s.bursts = [new ParticleBurst(0, 1)]; s.startSize = new Vector2(4, 4); });
        var material = new Material(BuiltinShaders.Unlit, "clip") { RenderQueue = 3000 };
        material.SetFloat("_OpenClip", 1);
        // The rectangle is given as min x, min y, max x, max y, and is obeyed only while _OpenClip
        // is 1.
        material.SetVector("_ClipRect", new Vector4(0, -1, 5, 5));
        s.GetComponent<ParticleSystemRenderer>()!.SharedMaterial = material;
        scene.Shot();
        var p = scene.List.MeshDrawSpan[0].Mesh.Positions;
        // the 4 x 4 quad round the origin keeps its part right of x = 0 and above y = -1
        Assert.Equal((0f, -1f, 2f, 2f), (p[0].X, p[0].Y, p[2].X, p[2].Y));
        var uv = scene.List.MeshDrawSpan[0].Mesh.Uv;
        // Cutting moves the texture coordinates along with the corners. The left edge went from -2
        // to 0, half of the width of 4, so u is 0.5. The bottom went from -2 to -1, a quarter of
        // the height, and as v falls from 1 at the bottom to 0 at the top, it is 0.75.
        Assert.Equal(0.5f, uv[0].X, 4);
        Assert.Equal(0.75f, uv[0].Y, 4);
        material.SetFloat("_OpenClip", 0);
        // Adding zero leaves the object in place, so the left edge is back at -2 only because
        // clipping was switched off.
        s.Transform.Position += Vector3.Zero;
        scene.Shot();
        Assert.Equal(-2, scene.List.MeshDrawSpan[0].Mesh.Positions[0].X, 3);
    }
}
