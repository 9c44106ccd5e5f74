/*
 * Draws a single frame of the start-up screen through a headless render backend, at a landscape, a
 * portrait and a wide size, and judges the layout from the draw commands recorded for that frame.
 */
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
        // Game is static, so it is reset here and again in the finally block, which runs even
        // after a failed assertion.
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

            DrawCommand? logo = null, caption = null;
            foreach (var c in list.CommandSpan)
            {
                // A textured command that is not the logo counts as the caption; if several match,
                // the last one wins.
                if (c.Texture?.Name == "startup_logo") logo = c;
                else if (c.Texture != null) caption = c;
            }
            Assert.NotNull(logo);
            Assert.NotNull(caption);

            var l = DrawBounds.Of(list, logo.Value);
            Assert.Equal(width / 2f, (l.XMin + l.XMax) / 2, 0);
            Assert.Equal(l.XMax - l.XMin, l.YMax - l.YMin, 0); // square, not stretched
            Assert.InRange((l.YMin + l.YMax) / 2, height * 0.4f, height * 0.75f);

            // 5 Chinese characters from the fallback font and 11 Latin ones, one quad each (the space draws none).
            Assert.True(caption.Value.IndexCount / 6 >= 16, $"caption has {caption.Value.IndexCount / 6} glyph quads");
            var t = DrawBounds.Of(list, caption.Value);
            // Y grows upward here, so "below the logo" means the caption's top edge is less than
            // the logo's bottom edge.
            Assert.True(t.YMax < l.YMin, "caption overlaps the logo");
            Assert.True(t.XMin >= 0 && t.XMax <= width, "caption runs off the screen");
            Assert.Equal(width / 2f, (t.XMin + t.XMax) / 2, 0.05 * width);
        }
        finally
        {
            Game.Reset();
        }
    }
}
