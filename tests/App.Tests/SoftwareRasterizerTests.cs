/*
 * Draws small lists of rectangles with the software rasterizer and checks single pixels or a text
 * picture of the result. List gives an empty black canvas, while Mask and Pixel read the returned
 * bytes with row 0 at the top, although rectangles are placed with y = 0 at the bottom. The last
 * two tests go further along the same path: PNG encoding and decoding, then a whole headless run
 * whose screenshot must pass ScreenshotCheck.
 */
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;

namespace App.Tests;

public class SoftwareRasterizerTests
{
    /// <summary>
    /// Small enough to write expected pictures by hand, and wider than high so that mixed-up axes
    /// show.
    /// </summary>
    const int W = 8, H = 4;
    static readonly Color32 White = new(255, 255, 255, 255);

    static Color32 Pixel(byte[] rgba, int x, int rowFromTop)
    {
        // Four bytes per pixel: x 4 in row 3 starts at (3 * 8 + 4) * 4 = 112.
        int o = (rowFromTop * W + x) * 4;
        return new Color32(rgba[o], rgba[o + 1], rgba[o + 2], rgba[o + 3]);
    }

    /// <summary>The picture as text, one line per row from the top: '#' drawn (red channel set), '.' not.</summary>
    static string[] Mask(byte[] rgba)
    {
        var rows = new string[H];
        for (int y = 0; y < H; y++)
        {
            var line = new char[W];
            for (int x = 0; x < W; x++) line[x] = Pixel(rgba, x, y).R > 0 ? '#' : '.';
            rows[y] = new string(line);
        }
        return rows;
    }

    /// <summary>
    /// Black has no red, so Mask shows a pixel as '#' only where something with red was drawn.
    /// </summary>
    static DrawList List() => new() { ClearColor = Color.Black };

    [Fact]
    public void QuadCoversItsPixelsWithYUpFromTheBottom()
    {
        var list = List();
        list.AddRect(new Rect(2, 0, 4, 1), White);           // bottom row
        list.AddRect(new Rect(0, 3, 1, 1), White);           // top-left pixel
        Assert.Equal(["#.......", "........", "........", "..####.."], Mask(SoftwareRasterizer.Rasterize(list, W, H)));
    }

    [Fact]
    public void ClipRectangleCutsTheCommand()
    {
        var list = List();
        // The clip counts y from the bottom like the rectangle: it keeps x 3 to 4 and y 1 to 2,
        // four pixels out of 32.
        list.AddRect(new Rect(0, 0, 8, 4), White, clip: new Rect(3, 1, 2, 2));
        Assert.Equal(["........", "...##...", "...##...", "........"], Mask(SoftwareRasterizer.Rasterize(list, W, H)));
    }

    [Fact]
    public void HalfAlphaBlendsOnceEvenAlongTheQuadsDiagonal()
    {
        var list = List();
        // A square: its diagonal runs through pixel centres, which belong to one triangle only.
        list.AddRect(new Rect(2, 0, 4, 4), new Color32(255, 255, 255, 128));
        // White at alpha 128 over black gives 128. A pixel drawn by both triangles would be
        // blended twice and come out near 192.
        var rgba = SoftwareRasterizer.Rasterize(list, W, H);
        for (int y = 0; y < H; y++)
            for (int x = 2; x < 6; x++)
                Assert.Equal(new Color32(128, 128, 128, 255), Pixel(rgba, x, y));
        Assert.Equal(new Color32(0, 0, 0, 255), Pixel(rgba, 1, 0));
    }

    [Fact]
    public void TextureRowZeroIsTheTopOfTheQuadAndTintMultiplies()
    {
        // 1x2 texture: red on top, blue below.
        var tex = new Texture2D(1, 2, [255, 0, 0, 255, 0, 0, 255, 255]);
        var list = List();
        // The texture is stretched over the whole canvas, so the top row must show its first
        // texel, red, and the bottom row its second, blue.
        list.AddRect(new Rect(0, 0, 8, 4), new Color32(255, 255, 255, 255), tex);
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(0, 255, 255, 255), tex); // tinted: red channel gone
        var rgba = SoftwareRasterizer.Rasterize(list, W, H);
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(rgba, 4, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(rgba, 4, 3));
        Assert.Equal(0, Pixel(rgba, 0, 3).R);
    }

    [Fact]
    public void PngRoundTrips()
    {
        var pixels = new byte[5 * 3 * 4];
        // The cast wraps above 255 (index 59 gives 413, stored as 157), so the bytes vary in all
        // four channels, alpha included. Any lost or reordered channel shows.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        var decoded = Texture2D.Decode(PngWriter.Encode(5, 3, pixels), out var error);
        Assert.True(decoded != null, error);
        Assert.Equal((5, 3), (decoded!.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Pixels);
    }

    [Fact]
    public void HeadlessScreenshotOfTheEngineScreenPassesTheCheck()
    {
        Game.Reset();
        string dir = Path.Combine(Path.GetTempPath(), $"app-shot-{Guid.NewGuid():N}");
        try
        {
            string shot = Path.Combine(dir, "shot.png");
            // Runs the App in this process for three frames of fixed length. The picture and the
            // data share one folder, removed afterwards.
            Assert.Equal(0, Program.Main(["--headless", "--engine-screen", "--frames", "3", "--fixed-step", "--screenshot", shot, "--data", dir]));
            var result = ScreenshotCheck.CheckFile(shot);
            Assert.True(result.Ok, result.Message);
        }
        finally
        {
            Game.Reset();
            // A run that failed early may not have made the folder, and deleting a missing one
            // would throw and hide the real failure.
            if (Directory.Exists(dir)) Directory.Delete(dir, true);
        }
    }
}
