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
