/*
 * Casts rays at box colliders through the static Raycast and checks which box is hit, at what
 * point, with what normal and distance. Each test resets the game first, so colliders left by
 * another test cannot be hit, and then places its boxes with the Box helper. Most casts start at z
 * = -10 and look along +Z. The last test gets its ray from a camera, which ties screen points to
 * physics.
 */
using System.Numerics;
using Engine.Physics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Physics;

public class RaycastTests
{
    /// <summary>
    /// Without a size the collider keeps its default, which the expected points take to be a 1-unit
    /// cube with faces 0.5 from its centre.
    /// </summary>
    private static BoxCollider Box(string name, Vector3 position, int layer = 0, Vector3? size = null)
    {
        var o = new SceneObject(name) { Layer = layer };
        o.Transform.Position = position;
        var c = o.AddComponent<BoxCollider>();
        if (size is { } s) c.Size = s;
        return c;
    }

    private static readonly Ray Forward = new(new Vector3(0, 0, -10), Vector3.UnitZ);

    public static TheoryData<string, int, float, string?> Casts => new()
    {
        // what is set up, mask, max distance, what is hit
        { "two boxes in a row", -1, float.PositiveInfinity, "near" },
        { "two boxes in a row", 1 << 3, float.PositiveInfinity, "far" },
        { "two boxes in a row", 1 << 7, float.PositiveInfinity, null },
        { "two boxes in a row", -1, 9f, null },          // the near box's face is 9.5 away
        { "two boxes in a row", -1, 9.5f, "near" },
        { "box on layer 31", int.MinValue, float.PositiveInfinity, "top layer" }, // bit 31 alone: a negative mask
        { "box on layer 31", unchecked((int)0x80000001), float.PositiveInfinity, "top layer" },
        { "box on layer 31", int.MaxValue, float.PositiveInfinity, null },
        { "near box disabled", -1, float.PositiveInfinity, "far" },
        { "near object inactive", -1, float.PositiveInfinity, "far" },
    };

    /// <summary>
    /// Bit n of the mask lets layer n through: near is on layer 0 and far on 3, so 1 &lt;&lt; 3
    /// passes through the near box to the far one. int.MaxValue holds bits 0 to 30 and so misses
    /// layer 31. The 9.5 case shows that the maximum distance itself still counts as a hit.
    /// </summary>
    [Theory]
    [MemberData(nameof(Casts))]
    public void A_cast_returns_the_nearest_box_on_the_masked_layers_within_its_distance(string setup, int mask, float max, string? expected)
    {
        Game.Reset();
        switch (setup)
        {
            case "box on layer 31":
                Box("top layer", Vector3.Zero, layer: 31);
                break;
            default:
                var near = Box("near", Vector3.Zero, layer: 0);
                Box("far", new Vector3(0, 0, 5), layer: 3);
                if (setup == "near box disabled") near.Enabled = false;
                if (setup == "near object inactive") near.SceneObject.SetActive(false);
                break;
        }
        // The name is written in full because Physics alone would mean this test's own namespace.
        bool hit = Engine.Physics.Physics.Raycast(Forward, out var h, max, mask);
        Assert.Equal(expected != null, hit);
        if (expected == null) return;
        Assert.Equal(expected, h.SceneObject.Name);
        // The face towards the ray is half a unit before the box's centre: z = -0.5 for near and
        // 4.5 for far.
        Assert.True(Vector3.Distance(h.Point, new Vector3(0, 0, h.Collider.Transform.Position.Z - 0.5f)) < 1e-4f, $"hit at {h.Point}");
        Assert.Equal(-Vector3.UnitZ, h.Normal);
        // The ray starts at z = -10 with a direction of length 1, so near is 9.5 away and far
        // 14.5.
        Assert.Equal(h.Point.Z + 10, h.Distance, 4);
    }

    [Fact]
    public void A_turned_scaled_box_is_hit_on_its_own_faces()
    {
        Game.Reset();
        var c = Box("turned", Vector3.Zero, size: new Vector3(1, 1, 1));
        // Moving the centre by half the size makes the box run from local z = 0 to 1, so its near
        // face holds the object's origin.
        c.Center = new Vector3(0, 0, 0.5f);
        c.Transform.LocalScale = new Vector3(2, 2, 2);
        c.Transform.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitY, MathF.PI / 4);
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, -10), Vector3.UnitZ), out var h));
        // a 2-unit cube turned 45 degrees whose box starts at its object's origin and runs along its turned forward
        // axis: the ray along x = 0 meets its near face (local z = 0) at the origin, the face's normal the turned -Z
        var normal = Vector3.Transform(-Vector3.UnitZ, c.Transform.Rotation);
        var onFace = c.Transform.TransformPoint(new Vector3(0.25f, 0, 0));
        Assert.True(MathF.Abs(h.Point.X) < 1e-4f, $"hit at {h.Point}");
        // The difference of two points on one face has no part along the normal, so a dot product
        // near 0 places the hit on the face's plane.
        Assert.True(MathF.Abs(Vector3.Dot(h.Point - onFace, normal)) < 1e-4f, $"hit at {h.Point} is not on the face");
        Assert.True(Vector3.Distance(normal, h.Normal) < 1e-4f, $"normal {h.Normal}");
    }

    [Fact]
    public void Triggers_are_hit_unless_left_out_and_a_ray_from_inside_hits_at_once()
    {
        Game.Reset();
        var t = Box("trigger", Vector3.Zero);
        t.IsTrigger = true;
        Assert.True(Engine.Physics.Physics.Raycast(Forward, out _));
        // The same cast hit just before with the default arguments, so only hitTriggers can make
        // it miss.
        Assert.False(Engine.Physics.Physics.Raycast(Forward, out _, hitTriggers: false));
        // The ray starts at the box's centre, where the distance is 0 and not the 0.5 to the face
        // it would leave by.
        Assert.True(Engine.Physics.Physics.Raycast(new Ray(Vector3.Zero, Vector3.UnitX), out var inside));
        Assert.Equal(0f, inside.Distance);
    }

    /// <summary>
    /// None of these can be scaled to length 1: zero would be divided by zero, and NaN and infinity
    /// end in NaN.
    /// </summary>
    public static TheoryData<Vector3> BadDirections => new() { Vector3.Zero, new Vector3(float.NaN, 0, 1), new Vector3(float.PositiveInfinity, 0, 0) };

    [Theory]
    [MemberData(nameof(BadDirections))]
    public void A_ray_without_a_direction_hits_nothing(Vector3 direction)
    {
        Game.Reset();
        Box("box", Vector3.Zero);
        Assert.False(Engine.Physics.Physics.Raycast(new Ray(new Vector3(0, 0, -10), direction), out _));
    }

    [Fact]
    public void A_screen_point_ray_of_a_camera_hits_the_box_under_that_point()
    {
        Game.Reset();
        Screen.SetSize(200, 100);
        var o = new SceneObject("camera");
        o.Transform.Position = new Vector3(0, 0, -10);
        var cam = o.AddComponent<Camera>();
        Box("left", new Vector3(-3, 0, 0));
        Box("right", new Vector3(3, 0, 0));
        // The point is the middle of the right box's near face. The left box mirrors it, so a
        // flipped x would return the wrong name.
        var at = cam.WorldToScreenPoint(new Vector3(3, 0, -0.5f));
        Assert.True(Engine.Physics.Physics.Raycast(cam.ScreenPointToRay(new Vector2(at.X, at.Y)), out var h, cam.FarClipPlane));
        Assert.Equal("right", h.SceneObject.Name);
    }
}
