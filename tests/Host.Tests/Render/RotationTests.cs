using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Host.Tests.Lua;

namespace Host.Tests.Render;

/// <summary>The turning component on the physics step, and the node functions that reach it.</summary>
public sealed class RotationTests : LuaApiLuaTestBase
{
    private static float Z(SceneObject o) => o.Transform.LocalEulerAngles.Z;

    // frames, seconds each, degrees about z a step, the angle after
    [Theory]
    [InlineData(60, 1f / 60f, 1, 50)]           // a second: fifty steps
    [InlineData(30, 1f / 30f, 1, 50)]           // the same at 30 fps
    [InlineData(240, 1f / 240f, 1, 50)]         // and at 240
    [InlineData(1, 5f, 1, 16)]                  // a 5 s stall: a third of a second caught up
    [InlineData(60, 1f / 60f, -2, 260)]         // backwards: -100, read in 0..360
    public void It_turns_at_a_constant_rate_whatever_the_frame_rate(int frames, float dt, int speed, float angle)
    {
        var (o, _) = Make("fazhen");
        var r = o.AddComponent<rotation>();
        r.speedz = speed;
        Game.Step(0);
        Game.StepFrames(frames, dt);
        Assert.Equal(angle, Z(o), 2);
    }

    [Fact]
    public void Without_speed_it_holds_its_angles_locally_or_in_the_world()
    {
        var (parent, _) = Make("parent");
        parent.Transform.LocalEulerAngles = new Vector3(0, 0, 30);
        var (child, _) = Make("child", parent);
        var r = child.AddComponent<rotation>();
        r.RotateZ = 45;
        Game.Step(0.05f);
        Assert.Equal(45, Z(child), 2);
        r.blocalrotate = false;
        Game.Step(0.05f);
        Assert.Equal(45, child.Transform.EulerAngles.Z, 2);
        Assert.Equal(15, Z(child), 2);
        // about the world's axes while turning
        r.speedx = 90;
        Game.Step(0.02f);
        Assert.Equal(90, child.Transform.EulerAngles.X, 2);
    }

    [Fact]
    public void The_node_functions_set_and_read_its_z_and_do_nothing_without_one()
    {
        var (o, id) = Make("fazhen");
        o.AddComponent<rotation>();
        var (plain, plainId) = Make("plain");
        var r = Run($"""
            znode.setfazhenrotation({id}, nil, 30, 0)
            znode.setfazhenrotation({plainId}, nil, 30, 5)
            znode.setfazhenrotation(0, nil, 30, 5)
            return znode.getfazhenrotation({id}, nil, 0), znode.getfazhenrotation({plainId}, nil, 99), znode.getfazhenrotation({id}, "no/child", 1)
            """);
        Assert.Equal([30.0, 0.0, 0.0], r.Select(Convert.ToDouble));
        Game.Step(0.02f);
        Assert.Equal(30, Z(o), 2);
        Assert.Equal(0, Z(plain), 2);
        Run($"znode.setfazhenrotation({id}, nil, 30, 3)");
        Game.StepFrames(10, 0.02f);
        Assert.Equal(60, Z(o), 1);
    }
}
