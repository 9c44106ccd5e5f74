/*
 * Runs Text components through whole engine frames and compares the resulting draw list with the
 * font's atlas. Each test makes a UiFixture and a font of its own, so the atlas size and glyph
 * count are its alone, sets up the component, and calls Step before it reads the list.
 */
using System.Numerics;
using Engine.UI;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class TextComponentTests
{
    [Fact]
    public void Text_draws_a_quad_per_glyph_from_its_atlas_inside_its_rect()
    {
        var f = new UiFixture();
        var font = TestFonts.Create();
        var t = Box(f.Canvas, "t", 100, 100, 300, 100).AddComponent<Text>();
        t.Font = font;
        t.FontSize = 20;
        t.Content = "Hi 你好";
        t.Color = Color.Red;
        f.Step();
        // Latin and CJK glyphs share one atlas texture, so a single draw command is enough.
        Assert.Single(f.List.CommandSpan.ToArray());
        Assert.Same(font.Atlas.Texture, f.List.Commands[0].Texture);
        // Four visible glyphs at two triangles, six indices, each; the space draws nothing.
        Assert.Equal(4 * 6, f.List.IndexCount);
        var b = DrawBounds.Of(f.List, 0);
        // The box covers y 100 to 200 and Y grows upwards, so text at its top stays above 150.
        Assert.True(b.XMin >= 100 && b.YMax <= 200 && b.YMin > 150, $"glyphs at {b}");
        Assert.Equal(new Color32(255, 0, 0, 255), f.List.Vertices[0].Color);
    }

    [Fact]
    public void Growing_the_atlas_refreshes_every_text_that_uses_it()
    {
        var f = new UiFixture();
        var font = TestFonts.Create();
        var small = Box(f.Canvas, "small", 0, 0, 300, 50).AddComponent<Text>();
        small.Font = font;
        small.FontSize = 16;
        small.Content = "A";
        f.Step();
        // Holds the texture's area, not its width.
        int width0 = font.Atlas.Texture.Width * font.Atlas.Texture.Height;

        var big = Box(f.Canvas, "big", 0, 100, 4000, 200).AddComponent<Text>();
        big.Font = font;
        big.FontSize = 90;
        big.Content = "的一是不了人我在有他这为之大来以个中上们到说国和地也子时道出要于就下得可你年生";
        // The small text is not touched between the frames, so only the atlas growth can make it
        // rebuild its UVs.
        f.Step();
        var tex = font.Atlas.Texture;
        Assert.True(tex.Width * tex.Height > width0);
        Assert.Same(tex, f.List.Commands[0].Texture);
        var g = font.Atlas.GetGlyph('A', 16);
        var uv = small.ScreenMesh.Vertices[1].Uv; // top-left corner of the glyph
        // A UV is the texel position divided by the current texture size; UVs from before the
        // growth would miss these values.
        Assert.Equal((float)g.X / tex.Width, uv.X, 1e-4f);
        Assert.Equal((float)g.Y / tex.Height, uv.Y, 1e-4f);
    }

    [Fact]
    public void Glyphs_are_rasterised_at_the_canvas_scale()
    {
        var f = new UiFixture(1600, 1200);
        var scaler = f.Canvas.SceneObject.AddComponent<CanvasScaler>();
        scaler.ScaleFactor = 2f;
        var font = TestFonts.Create();
        var t = Box(f.Canvas, "t", 0, 0, 200, 50).AddComponent<Text>();
        t.Font = font;
        t.FontSize = 20;
        t.Content = "M";
        f.Step();
        // Size 20 at a canvas scale of 2 is rasterised at 40.
        var g = font.Atlas.GetGlyph('M', 40);
        var b = DrawBounds.Of(f.List, 0);
        // one screen pixel per atlas texel
        Assert.Equal(g.Width, b.Width, 0.01f);
        Assert.Equal(g.Height, b.Height, 0.01f);
        // Still one glyph after the lookup above, so the text used that very entry; a glyph made
        // at size 20 would bring the count to 2.
        Assert.Equal(1, font.Atlas.GlyphCount);
    }
}
