/*
 * Checks the projection matrix of a camera and the conversions built on it. Cameras come from the
 * Scene3D helper, and in camera space they look along +Z, so points in front have a positive z.
 * The tests cover refused settings, the depth range from -1 to 1, a matrix set by hand, and the
 * way from screen to world and back.
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Render;

public class Camera3DTests
{
    public static TheoryData<string, float> SingularValues => new()
    {
        { "field of view", 0 }, { "field of view", 180 }, { "field of view", -5 }, { "field of view", float.NaN },
        { "aspect", 0 }, { "aspect", -1 }, { "near", 1000 }, { "far", 0.3f }, { "orthographic size", 0 },
    };

    /// <summary>
    /// A field of view of 0 has a tangent of zero and one of 180 an unbounded one, while a zero
    /// aspect or orthographic size would be a divisor of 0 in the scale.
    /// </summary>
    [Theory]
    [MemberData(nameof(SingularValues))]
    public void Values_that_would_make_the_projection_singular_are_ignored_with_a_warning(string what, float value)
    {
        var s = new Scene3D();
        var cam = s.Camera;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            // Taken before the setter runs, so equality afterwards shows that the value was
            // dropped and not cut to a limit.
            var before = cam.ProjectionMatrix;
            switch (what)
            {
                case "field of view": cam.FieldOfView = value; break;
                case "aspect": cam.Aspect = value; break;
                case "near": cam.NearClipPlane = value; break;
                case "far": cam.FarClipPlane = value; break;
                // A perspective matrix does not depend on the orthographic size, so in this case
                // the warning is what proves the refusal.
                default: cam.Orthographic = false; cam.OrthographicSize = value; break;
            }
            Assert.Equal(before, cam.ProjectionMatrix);
            Assert.True(log.Contains("singular", LogLevel.Warning), $"no warning for {what} {value}");
            Assert.True(cam.ProjectionMatrix.GetDeterminant() != 0);
        }
        finally { Log.RemoveSink(log); }
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void The_projection_takes_the_near_plane_to_minus_one_and_the_far_plane_to_one(bool orthographic)
    {
        var cam = new Scene3D(orthographic: orthographic).Camera;
        cam.NearClipPlane = 0.5f;
        cam.FarClipPlane = 50f;
        var p = cam.ProjectionMatrix;
        // The points are already in camera space, so no view matrix is applied; dividing by W
        // gives the depth that is compared.
        var near = Vector4.Transform(new Vector4(0, 0, 0.5f, 1), p);
        var far = Vector4.Transform(new Vector4(0, 0, 50f, 1), p);
        Assert.Equal(-1f, near.Z / near.W, 4);
        Assert.Equal(1f, far.Z / far.W, 4);
        // the top edge of the view at any depth is at y = 1
        float top = orthographic ? cam.OrthographicSize : 10f * MathF.Tan(cam.FieldOfView * MathF.PI / 360f);
        // top is half the view's height at depth 10. In perspective the factor PI / 360 turns
        // degrees into half the angle in radians, so 60 degrees would give 10 * tan 30, about
        // 5.77.
        var edge = Vector4.Transform(new Vector4(0, top, 10f, 1), p);
        Assert.Equal(1f, edge.Y / edge.W, 4);
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_projection_set_by_hand_converts_points_as_the_one_it_was_made_from(bool orthographic)
    {
        var s = new Scene3D(200, 100, orthographic);
        var cam = s.Camera;
        cam.Transform.Position = new Vector3(1, 2, -8);
        // The camera is moved and turned about all three axes, so a view matrix left out or
        // applied twice would show.
        cam.Transform.LocalRotation = Quaternion.CreateFromYawPitchRoll(0.3f, 0.2f, 0.1f);
        var world = new Vector3(0.5f, 1.5f, 3f);
        var screen = cam.WorldToScreenPoint(world);
        var ray = cam.ScreenPointToRay(new Vector2(150, 20));
        cam.ProjectionMatrix = cam.ProjectionMatrix; // the same, but now a matrix of its own
        var screen2 = cam.WorldToScreenPoint(world);
        // Tolerances follow the units: pixels here, world units and unit directions below.
        Assert.True(Vector3.Distance(screen, screen2) < 1e-2f, $"{screen} vs {screen2}");
        Assert.True(Vector3.Distance(world, cam.ScreenToWorldPoint(screen2)) < 1e-3f);
        var ray2 = cam.ScreenPointToRay(new Vector2(150, 20));
        Assert.True(Vector3.Distance(ray.Origin, ray2.Origin) < 1e-3f && Vector3.Distance(ray.Direction, ray2.Direction) < 1e-4f);
        cam.ResetProjectionMatrix();
    }

    [Fact]
    public void The_screen_centre_at_a_depth_is_straight_ahead_and_back()
    {
        var s = new Scene3D(800, 600);
        s.Camera.Transform.Position = Vector3.Zero;
        // The z of a screen point is the distance ahead of the camera in world units, here 10, and
        // not a depth from 0 to 1.
        var w = s.Camera.ScreenToWorldPoint(new Vector3(400, 300, 10));
        Assert.True(Vector3.Distance(new Vector3(0, 0, 10), w) < 1e-4f, $"{w}");
        Assert.True(Vector3.Distance(new Vector3(400, 300, 10), s.Camera.WorldToScreenPoint(w)) < 1e-3f);
    }
}
