using Engine.Render;
using Engine.Runtime;

namespace App.Tests;

public class StartupScreenTests
{
    [Theory]
    [InlineData(1280, 720)]
    [InlineData(720, 1280)]
    [InlineData(2400, 1080)]
    public void DrawsTheLogoCentredAndTheWholeCaptionBelowIt(int width, int height)
    {
        Game.Reset();
        try
        {
            Screen.SetSize(width, height);
            var backend = new HeadlessBackend();
            RenderBackend.Current = backend;
            StartupScreen.Show();
            Game.Step(1f / 60f);

            var list = backend.LastList!;
            Assert.Equal(StartupScreen.Background, (Engine.Color32)list.ClearColor);

            var verts = list.Vertices;
            var idx = list.Indices;
            (float minX, float minY, float maxX, float maxY) Bounds(in DrawCommand c)
            {
                float x0 = float.MaxValue, y0 = float.MaxValue, x1 = float.MinValue, y1 = float.MinValue;
                for (int i = c.IndexStart; i < c.IndexStart + c.IndexCount; i++)
                {
                    var p = verts[idx[i]].Position;
                    x0 = MathF.Min(x0, p.X); y0 = MathF.Min(y0, p.Y); x1 = MathF.Max(x1, p.X); y1 = MathF.Max(y1, p.Y);
                }
                return (x0, y0, x1, y1);
            }

            DrawCommand? logo = null, caption = null;
            foreach (var c in list.CommandSpan)
            {
                if (c.Texture?.Name == "startup_logo") logo = c;
                else if (c.Texture != null) caption = c;
            }
            Assert.NotNull(logo);
            Assert.NotNull(caption);

            var l = Bounds(logo.Value);
            Assert.Equal(width / 2f, (l.minX + l.maxX) / 2, 0);
            Assert.Equal(l.maxX - l.minX, l.maxY - l.minY, 0); // square, not stretched
            Assert.InRange((l.minY + l.maxY) / 2, height * 0.4f, height * 0.75f);

            // 5 Chinese characters from the fallback font and 11 Latin ones, one quad each (the space draws none).
            Assert.True(caption.Value.IndexCount / 6 >= 16, $"caption has {caption.Value.IndexCount / 6} glyph quads");
            var t = Bounds(caption.Value);
            Assert.True(t.maxY < l.minY, "caption overlaps the logo");
            Assert.True(t.minX >= 0 && t.maxX <= width, "caption runs off the screen");
            Assert.Equal(width / 2f, (t.minX + t.maxX) / 2, 0.05 * width);
        }
        finally
        {
            Game.Reset();
        }
    }
}
