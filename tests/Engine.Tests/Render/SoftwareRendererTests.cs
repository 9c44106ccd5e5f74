/*
 * Renders small draw lists with SoftwareRenderer and checks the resulting RGBA bytes. Rectangles
 * are given with Y up from the bottom, while Pixel and Mask read the picture with row 0 at the
 * top, so expected rows look flipped against the input. List supplies the black background that
 * Mask relies on. The last test uses no renderer and sends a texture through PngWriter and back
 * through Texture2D.Decode.
 */
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;

namespace Engine.Tests.Render;

public class SoftwareRendererTests
{
    /// <summary>
    /// Pixel and Mask are bound to this size, so a picture passed to them must be rendered at W by
    /// H.
    /// </summary>
    const int W = 8, H = 4;
    static readonly Color32 White = new(255, 255, 255, 255);

    static Color32 Pixel(byte[] rgba, int x, int rowFromTop)
    {
        // Four bytes per pixel, rows from the top: x 4 in row 3 starts at (3 * 8 + 4) * 4 = 112.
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

    static DrawList List() => new() { ClearColor = Color.Black };

    [Fact]
    public void QuadCoversItsPixelsWithYUpFromTheBottom()
    {
        var list = List();
        list.AddRect(new Rect(2, 0, 4, 1), White);           // bottom row
        // With H at 4, Y 3 is the highest row and lands in row 0 of the picture.
        list.AddRect(new Rect(0, 3, 1, 1), White);           // top-left pixel
        Assert.Equal(["#.......", "........", "........", "..####.."], Mask(SoftwareRenderer.Render(list, W, H).Pixels));
    }

    [Fact]
    public void ClipRectangleCutsTheCommand()
    {
        var list = List();
        // The clip keeps columns 3 and 4 and the rows at Y 1 and 2 of a quad that would fill the
        // picture.
        list.AddRect(new Rect(0, 0, 8, 4), White, clip: new Rect(3, 1, 2, 2));
        Assert.Equal(["........", "...##...", "...##...", "........"], Mask(SoftwareRenderer.Render(list, W, H).Pixels));
    }

    [Fact]
    public void HalfAlphaBlendsOnceEvenAlongTheQuadsDiagonal()
    {
        var list = List();
        // A square: its diagonal runs through pixel centres, which belong to one triangle only.
        list.AddRect(new Rect(2, 0, 4, 4), new Color32(255, 255, 255, 128));
        // White at alpha 128 over black gives 128. A pixel drawn by both triangles would be
        // blended twice and come out near 192.
        var rgba = SoftwareRenderer.Render(list, W, H).Pixels;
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
        list.AddRect(new Rect(0, 0, 8, 4), new Color32(255, 255, 255, 255), tex);
        list.AddRect(new Rect(0, 0, 1, 1), new Color32(0, 255, 255, 255), tex); // tinted: red channel gone
        var rgba = SoftwareRenderer.Render(list, W, H).Pixels;
        // The two texels share four rows: 0 and 1 show red, 2 and 3 blue.
        Assert.Equal(new Color32(255, 0, 0, 255), Pixel(rgba, 4, 0));
        Assert.Equal(new Color32(0, 0, 255, 255), Pixel(rgba, 4, 3));
        Assert.Equal(0, Pixel(rgba, 0, 3).R);
    }

    [Fact]
    public void PngRoundTrips()
    {
        var pixels = new byte[5 * 3 * 4];
        // The cast keeps the low byte, so 37 * 7 = 259 is stored as 3. Alpha varies as well, so
        // translucent pixels must keep their colour.
        for (int i = 0; i < pixels.Length; i++) pixels[i] = (byte)(i * 7);
        using var png = new MemoryStream();
        // The texture gets a clone, so the array compared at the end stays independent of it.
        PngWriter.Write(new Texture2D(5, 3, (byte[])pixels.Clone()), png);
        var decoded = Texture2D.Decode(png.ToArray(), out var error);
        Assert.True(decoded != null, error);
        Assert.Equal((5, 3), (decoded!.Width, decoded.Height));
        Assert.Equal(pixels, decoded.Pixels);
    }
}
