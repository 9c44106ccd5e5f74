using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tests.UI;
using Engine.UI;

namespace Engine.Tests.Render;

public class SoftwareRendererTests
{
    [Fact]
    public void Draws_textured_blended_and_scissored_triangles()
    {
        var tex = new Texture2D(2, 1);
        tex.Pixels[0] = 255; tex.Pixels[3] = 255;        // left texel red, opaque
        tex.Pixels[6] = 255; tex.Pixels[7] = 255;        // right texel blue, opaque
        var l = new DrawList { ClearColor = Color.Black };
        l.AddRect(new Rect(0, 0, 4, 4), Color32.White, tex);                          // red | blue
        l.AddRect(new Rect(0, 2, 4, 2), new Color32(0, 255, 0, 128));                 // green, half see-through, top half
        l.AddRect(new Rect(0, 0, 4, 4), Color32.White, clip: new Rect(3, 0, 1, 1));   // white, only the bottom-right pixel
        var shot = SoftwareRenderer.Render(l, 4, 4);

        Assert.Equal(new Color32(255, 0, 0, 255), shot.GetPixel(0, 3));   // bottom-left (rows run down)
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(2, 2));
        Assert.Equal(new Color32(127, 128, 0, 255), shot.GetPixel(0, 0)); // red under half green
        Assert.Equal(new Color32(255, 255, 255, 255), shot.GetPixel(3, 3));
        Assert.Equal(new Color32(0, 0, 255, 255), shot.GetPixel(2, 3));
    }

    [Fact]
    public void Headless_screenshot_is_a_png_of_the_last_frame()
    {
        var f = new UiFixture(64, 32);
        UiFixture.AddImage(f.Canvas, "left", 0, 0, 32, 32, Color.Red);
        UiFixture.AddImage(f.Canvas, "text", 32, 0, 32, 32, Color.Blue);
        var path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        Assert.False(new HeadlessBackend().SaveScreenshot(path)); // nothing presented yet
        f.Step();
        try
        {
            Assert.True(f.Backend.SaveScreenshot(path));
            var back = Texture2D.Decode(File.ReadAllBytes(path), out var error);
            Assert.True(back != null, error);
            Assert.Equal((64, 32), (back!.Width, back.Height));
            Assert.Equal(new Color32(255, 0, 0, 255), back.GetPixel(5, 5));
            Assert.Equal(new Color32(0, 0, 255, 255), back.GetPixel(60, 30));
            var capture = RenderFrame.CaptureScreen();
            Assert.Equal(back.Pixels, capture!.Pixels);
        }
        finally
        {
            File.Delete(path);
        }
    }
}
