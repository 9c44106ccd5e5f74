using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;

namespace App.Tests;

public class EngineScene3DTests
{
    /// <summary>The pixel of a screen point of the frame's picture (y up).</summary>
    private static Engine.Color32 At(Texture2D shot, Vector3 screen) => shot.GetPixel((int)screen.X, shot.Height - 1 - (int)screen.Y);

    [Fact]
    public void The_cpu_picture_of_the_3d_scene_shows_near_meshes_over_far_ones()
    {
        Game.Reset();
        try
        {
            Screen.SetSize(640, 360);
            RenderBackend.Current = new HeadlessBackend();
            var root = EngineScene3D.Show();
            Game.StepFrames(30, 1f / 60f);
            var shot = RenderFrame.CaptureScreen()!;
            var cam = Camera.Main!;
            Engine.Color32 Of(string name) => At(shot, cam.WorldToScreenPoint(root.Transform.Find(name)!.Position));

            // the red cube stands in front of the blue one: where both project, red shows
            var red = root.Transform.Find("red cube")!;
            var between = cam.WorldToScreenPoint(red.TransformPoint(new Vector3(0.45f, 0.45f, -0.5f))); // red's near top corner, over blue
            var c = At(shot, between);
            Assert.True(c.R > 120 && c.B < 80, $"the red cube's corner over the blue one shows {c}");
            Assert.True(Of("blue cube").B > 120, $"blue cube shows {Of("blue cube")}");
            Assert.True(Of("ground").G > Of("ground").B, $"ground shows {Of("ground")}");
            // lit: the red cube's face turned to the light is brighter than the one turned away
            var lit = At(shot, cam.WorldToScreenPoint(red.TransformPoint(new Vector3(0, 0.5f, 0))));  // top
            var side = At(shot, cam.WorldToScreenPoint(red.TransformPoint(new Vector3(-0.5f, 0, 0)))); // left, away from the light
            Assert.True(lit.R > side.R + 30, $"top {lit}, side {side}");
            // the glass cube lets the ground through: neither its own colour nor the ground's
            var glass = Of("glass");
            Assert.True(glass.G > 100 && glass.R < glass.G, $"glass shows {glass}");
        }
        finally
        {
            Game.Reset();
        }
    }

    // The line runs from the red cube to the sphere, which dips below the cube's top as it goes round: the
    // line's strip then lies under the top face and nothing of it may show through there.
    [Fact]
    public void The_line_never_shows_on_the_top_of_the_cube_it_runs_from()
    {
        Game.Reset();
        try
        {
            Screen.SetSize(640, 360);
            RenderBackend.Current = new HeadlessBackend();
            var root = EngineScene3D.Show();
            var ball = root.Transform.Find("moving ball")!;
            // only the line can be over the top face: the sphere and its trail pass close by
            ball.SceneObject.GetComponent<MeshRenderer>()!.Enabled = false;
            ball.SceneObject.GetComponent<TrailRenderer>()!.Enabled = false;
            var red = root.Transform.Find("red cube")!;
            float top = red.TransformPoint(new Vector3(0, 0.5f, 0)).Y;
            var cam = Camera.Main!;
            int looked = 0;
            for (int frame = 1; frame <= EngineScene3D.OrbitSeconds * 60; frame++)
            {
                Game.StepFrames(1, 1f / 60f);
                if (frame % 6 != 0 || ball.Position.Y > top - 0.05f) continue;
                var shot = RenderFrame.CaptureScreen()!;
                // the top face, kept clear of its edges
                var corners = new[] { (-1, -1), (1, -1), (1, 1), (-1, 1) }
                    .Select(c => cam.WorldToScreenPoint(red.TransformPoint(new Vector3(c.Item1 * 0.42f, 0.5f, c.Item2 * 0.42f))))
                    .Select(p => new Vector2(p.X, p.Y)).ToArray();
                foreach (var (x, y) in PixelsInside(corners))
                {
                    var c = shot.GetPixel(x, shot.Height - 1 - y);
                    Assert.True(c.G < 140, $"frame {frame}: the cube's top shows {c} at ({x}, {y}), the sphere at {ball.Position}");
                }
                looked++;
            }
            Assert.True(looked > 10, $"the sphere was below the cube's top in {looked} of the frames looked at");
        }
        finally
        {
            Game.Reset();
        }
    }

    /// <summary>The whole pixels of a convex quadrilateral of screen points.</summary>
    private static IEnumerable<(int X, int Y)> PixelsInside(Vector2[] q)
    {
        float Side(Vector2 a, Vector2 b, Vector2 p) => (b.X - a.X) * (p.Y - a.Y) - (b.Y - a.Y) * (p.X - a.X);
        int x0 = (int)q.Min(p => p.X), x1 = (int)q.Max(p => p.X), y0 = (int)q.Min(p => p.Y), y1 = (int)q.Max(p => p.Y);
        for (int y = y0; y <= y1; y++)
            for (int x = x0; x <= x1; x++)
            {
                var p = new Vector2(x + 0.5f, y + 0.5f);
                float s0 = Side(q[0], q[1], p), s1 = Side(q[1], q[2], p), s2 = Side(q[2], q[3], p), s3 = Side(q[3], q[0], p);
                if ((s0 >= 0 && s1 >= 0 && s2 >= 0 && s3 >= 0) || (s0 <= 0 && s1 <= 0 && s2 <= 0 && s3 <= 0)) yield return (x, y);
            }
    }

    [Theory]
    [InlineData(0, 0, true)]
    [InlineData(3, 60, true)]      // a few edge pixels far off: still one picture
    [InlineData(2000, 9, false)]   // many pixels a little off
    [InlineData(0, 0, false, 1)]   // another size
    public void Two_pictures_agree_when_few_pixels_differ_by_more_than_the_tolerance(int pixels, int by, bool agree, int widthChange = 0)
    {
        var a = new Texture2D(400, 300);
        var b = new Texture2D(400 + widthChange, 300);
        Array.Fill(a.Pixels, (byte)100);
        Array.Fill(b.Pixels, (byte)100);
        for (int i = 0; i < pixels; i++) b.Pixels[i * 4] = (byte)(100 + by);
        Assert.Equal(agree, PictureComparison.Compare(a, b).Ok);
    }
}
