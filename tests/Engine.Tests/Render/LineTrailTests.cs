/*
 * Tests the two renderers that turn a list of points into a camera-facing strip: LineRenderer,
 * whose points are set by hand, and TrailRenderer, which gathers them from its object's movement
 * as the game steps. Most checks read the point list or the mesh from MeshFor, and one looks at
 * drawn pixels. Each test makes a Scene3D before it adds objects, even where it does not use the
 * scene itself. In the mesh, point i owns the vertices 2i and 2i + 1, which the width, colour and
 * position checks rely on.
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.Tests.Render;

public class LineTrailTests
{
    [Theory]
    [InlineData(-5, 0, false)]
    [InlineData(3, 3, false)]
    [InlineData(LineRenderer.MaxPositions + 1, LineRenderer.MaxPositions, true)]
    [InlineData(int.MaxValue, LineRenderer.MaxPositions, true)]
    public void A_point_count_is_kept_within_bounds(int asked, int kept, bool warned)
    {
        // A negative count becomes 0 without a warning, while a count above MaxPositions is cut to
        // it and logged. The sink has to be added before the count is set, and it is removed in
        // the finally block because the log is shared between tests.
        _ = new Scene3D();
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            var line = new SceneObject("line").AddComponent<LineRenderer>();
            line.PositionCount = asked;
            Assert.Equal(kept, line.PositionCount);
            Assert.Equal(warned, log.Contains("points asked for", LogLevel.Warning));
        }
        finally { Log.RemoveSink(log); }
    }

    [Fact]
    public void A_point_outside_the_line_is_not_set()
    {
        _ = new Scene3D();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 2;
        // With two points the valid indices are 0 and 1. Setting outside them returns false, and
        // reading outside them gives the default vector instead of throwing.
        Assert.False(line.SetPosition(2, Vector3.One));
        Assert.False(line.SetPosition(-1, Vector3.One));
        Assert.True(line.SetPosition(1, Vector3.One));
        Assert.Equal(Vector3.One, line.GetPosition(1));
        Assert.Equal(default, line.GetPosition(7));
    }

    [Fact]
    public void A_line_is_drawn_as_a_strip_of_its_width_facing_the_camera()
    {
        var s = new Scene3D(64, 48);
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.SetPositions([new Vector3(-3, 0, 0), new Vector3(3, 0, 0)]);
        line.WidthMultiplier = 1;
        line.StartColor = line.EndColor = new Color(0, 1, 0, 1);
        var shot = s.Shot();
        // The line passes through the middle of the 64 by 48 image. A strip about 4 px high covers
        // roughly rows 22 to 26, so row 28 shows the background.
        Assert.Equal(new Color32(0, 255, 0, 255), Scene3D.At(shot, 32, 24));
        // 1 unit wide at 10 units with a 60 degree view 48 px high: about 4 px
        Assert.Equal(new Color32(0, 0, 0, 255), Scene3D.At(shot, 32, 28));
    }

    [Fact]
    public void A_trail_follows_its_object_and_its_points_age_out()
    {
        _ = new Scene3D();
        var o = new SceneObject("mover");
        var trail = o.AddComponent<TrailRenderer>();
        trail.Time = 0.5f;
        trail.MinVertexDistance = 0.1f;
        // Each step moves the object 0.5, well over MinVertexDistance, so a step can lay a new
        // point. The run lasts one second and Time is half of that, so the earlier points have
        // gone by the end.
        for (int i = 0; i < 10; i++)
        {
            o.Transform.Position = new Vector3(i * 0.5f, 0, 0);
            Game.Step(0.1f);
        }
        Assert.InRange(trail.PositionCount, 5, 7); // about half a second of points
        // GetPosition counts from the oldest point to the newest, so the last index is where the
        // object stands: 9 * 0.5 = 4.5.
        Assert.Equal(new Vector3(4.5f, 0, 0), trail.GetPosition(trail.PositionCount - 1));
        // Ten steps of 0.1 s are twice Time, enough for all the laid points to expire. Clear then
        // removes the remaining one too.
        Game.StepFrames(10, 0.1f); // standing still: they age out, the last place stays
        Assert.Equal(1, trail.PositionCount);
        trail.Clear();
        Assert.Equal(0, trail.PositionCount);
    }

    [Fact]
    public void A_strip_runs_from_its_start_width_and_colour_to_its_end_ones()
    {
        var s = new Scene3D();
        var red = new Color(1, 0, 0, 1);
        var blue = new Color(0, 0, 1, 1);

        var line = new SceneObject("line").AddComponent<LineRenderer>();
        Assert.Equal((1f, Color.White), (line.EndWidth, line.EndColor));
        // The points are evenly spaced, so the middle one lies half-way between start and end.
        // With the multiplier of 2 the widths come to 2 * 1, 2 * 0.5 and 2 * 0.
        line.SetPositions([new Vector3(-2, 0, 0), new Vector3(0, 0, 0), new Vector3(2, 0, 0)]);
        line.WidthMultiplier = 2;
        line.StartWidth = 1;
        line.EndWidth = 0;
        line.StartColor = red;
        line.EndColor = blue;
        var mesh = line.MeshFor(s.Camera)!;
        // two vertices a point, the first point's pair first; the multiplier scales the width
        Assert.Equal(2f, Vector3.Distance(mesh.Positions[0], mesh.Positions[1]), 3);
        Assert.Equal(1f, Vector3.Distance(mesh.Positions[2], mesh.Positions[3]), 3);
        Assert.Equal(0f, Vector3.Distance(mesh.Positions[4], mesh.Positions[5]), 3);
        Assert.Equal((Color32)red, mesh.Colors[0]);
        Assert.Equal((Color32)blue, mesh.Colors[5]);

        var o = new SceneObject("mover");
        var trail = o.AddComponent<TrailRenderer>();
        // Unlike a line, a trail narrows to nothing and fades to transparent unless told
        // otherwise.
        Assert.Equal((0f, new Color(1, 1, 1, 0)), (trail.EndWidth, trail.EndColor));
        trail.Time = 1;
        trail.StartColor = red;
        trail.EndColor = blue;
        // Steps of 0.4 s leave the first point about 0.8 s old with a Time of 1. Blended by age,
        // that is blue near 204 and red near 51, inside the loose limits checked below.
        for (int i = 0; i < 3; i++)
        {
            o.Transform.Position = new Vector3(i, 0, 0);
            Game.Step(0.4f);
        }
        // The trail's mesh runs the other way from GetPosition: the newest point comes first here.
        mesh = trail.MeshFor(s.Camera)!;
        // the newest point, at the object, starts the trail; the oldest has aged most of the way to the end
        Assert.Equal(new Vector3(2, 0, 0), (mesh.Positions[0] + mesh.Positions[1]) / 2);
        Assert.Equal((Color32)red, mesh.Colors[0]);
        Assert.True(mesh.Colors[5].B > 150 && mesh.Colors[5].R < 100, $"oldest point {mesh.Colors[5]}");
        Assert.True(Vector3.Distance(mesh.Positions[0], mesh.Positions[1]) > Vector3.Distance(mesh.Positions[4], mesh.Positions[5]));
    }

    [Fact]
    public void A_moving_line_is_built_again_without_allocating()
    {
        var s = new Scene3D();
        var line = new SceneObject("line").AddComponent<LineRenderer>();
        line.PositionCount = 8;
        // These builds warm up the line, so that buffers made on first use are not counted below.
        // The point moves each time, so each build has a real change to take in.
        for (int i = 0; i < 3; i++)
        {
            line.SetPosition(7, new Vector3(i + 1, 0, 0));
            line.MeshFor(s.Camera);
        }
        long before = GC.GetAllocatedBytesForCurrentThread();
        line.SetPosition(7, new Vector3(9, 1, 0));
        var mesh = line.MeshFor(s.Camera)!;
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Point 7 owns vertices 14 and 15, set to either side of it, so their middle gives the
        // point back. This shows the mesh was really rebuilt, not just left alone at no cost.
        Assert.Equal(new Vector3(9, 1, 0), (mesh.Positions[14] + mesh.Positions[15]) / 2);
    }
}
