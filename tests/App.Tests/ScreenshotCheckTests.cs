/*
 * Draws small frames in memory, spoils each in one way, and checks that ScreenshotCheck accepts or
 * refuses them with a message that tells why. Frame builds the good picture through Fill; Shade,
 * Fade and Grey change the pixels in place and return the same array. Cases pairs each picture
 * with a word the message must contain, or null where the check must pass, and JudgesFrames
 * consumes the pairs. The other tests work on files: pipes and devices, a missing file, a text
 * file, and the shipped logo, which ties StartupScreen.LogoColours to the real asset.
 */
using Engine;
using Engine.Assets;

namespace App.Tests;

public class ScreenshotCheckTests
{
    /// <summary>
    /// Check is given these same sizes, and a frame is W * H * 4 = 230400 bytes, row after row,
    /// four bytes a pixel.
    /// </summary>
    const int W = 320, H = 180;
    static readonly Color32 Light = new(240, 240, 240, 255);

    /// <summary>A frame like the start-up screen: dark background, four logo squares, a light text bar.</summary>
    static byte[] Frame(int logoX = W / 2, int logoY = H / 2 - 10, int half = 24, bool text = true, bool flipped = false, int dropColour = -1)
    {
        var px = new byte[W * H * 4];
        Fill(px, 0, 0, W, H, StartupScreen.Background);
        for (int q = 0; q < 4; q++)
        {
            if (q == dropColour) continue;
            int qx = q % 2, qy = q / 2;
            if (flipped) qy = 1 - qy;
            // With the defaults the squares start at (136, 56), (160, 56), (136, 80) and (160,
            // 80), each 22 pixels a side, so 2 pixels of background part them.
            Fill(px, logoX - half + qx * half, logoY - half + qy * half, half - 2, half - 2, StartupScreen.LogoColours[q]);
        }
        // The bar follows the logo down but not sideways: it starts at y = 116 by default, and at
        // x = 120 wherever the logo is.
        if (text) Fill(px, W / 2 - 40, logoY + half + 12, 80, 6, Light);
        return px;
    }

    static void Fill(byte[] px, int x0, int y0, int w, int h, Color32 c)
    {
        // Clipping to the frame keeps a rectangle that sticks out from wrapping into the next row
        // or running past the array.
        for (int y = Math.Max(0, y0); y < Math.Min(H, y0 + h); y++)
            for (int x = Math.Max(0, x0); x < Math.Min(W, x0 + w); x++)
            {
                int o = (y * W + x) * 4;
                px[o] = c.R; px[o + 1] = c.G; px[o + 2] = c.B; px[o + 3] = 255;
            }
    }

    public static TheoryData<string, byte[], string?> Cases => new()
    {
        { "the start-up screen", Frame(), null },
        { "slightly off-colour (scaling, blending)", Shade(Frame(), 20), null },
        { "caught half-way through a fade", Fade(Frame(), 0.55f), null },
        { "faded nearly out", Fade(Frame(), 0.15f), "missing" },
        { "a grey logo", Grey(Frame()), "missing" },
        { "blank", Blank(), "blank" },
        { "one colour missing", Frame(dropColour: 3), "green" },
        { "upside down", Frame(flipped: true), "arrangement" },
        { "logo in a corner", Frame(logoX: 30, logoY: 30), "off its place" },
        { "no text", Frame(text: false), "no text" },
    };

    static byte[] Blank()
    {
        var px = new byte[W * H * 4];
        Fill(px, 0, 0, W, H, StartupScreen.Background);
        return px;
    }

    /// <summary>The frame as if everything but the background were drawn at <paramref name="alpha"/>.</summary>
    static byte[] Fade(byte[] px, float alpha)
    {
        var bg = StartupScreen.Background;
        for (int i = 0; i < px.Length; i += 4)
        {
            // Background pixels keep their colour, give or take one for the cast's rounding down;
            // a channel of 240 over a background of 40 comes to about 150 at 0.55.
            px[i] = (byte)(px[i] * alpha + bg.R * (1 - alpha));
            px[i + 1] = (byte)(px[i + 1] * alpha + bg.G * (1 - alpha));
            px[i + 2] = (byte)(px[i + 2] * alpha + bg.B * (1 - alpha));
        }
        return px;
    }

    static byte[] Grey(byte[] px)
    {
        for (int i = 0; i < px.Length; i += 4)
        {
            // The weights add up to 1000, so the result stays within 0 to 255 and a pixel that is
            // already grey keeps its value.
            byte g = (byte)((px[i] * 299 + px[i + 1] * 587 + px[i + 2] * 114) / 1000);
            px[i] = px[i + 1] = px[i + 2] = g;
        }
        return px;
    }

    static byte[] Shade(byte[] px, int d)
    {
        for (int i = 0; i < px.Length; i += 4)
            for (int k = 0; k < 3; k++) px[i + k] = (byte)Math.Clamp(px[i + k] - d, 0, 255);
        return px;
    }

    [Theory]
    [MemberData(nameof(Cases))]
    public void JudgesFrames(string name, byte[] pixels, string? failure)
    {
        var result = ScreenshotCheck.Check(W, H, pixels);
        // Reads as (failure == null) == result.Ok, so a wrong pass and a wrong refusal both fail
        // here.
        Assert.True(failure == null == result.Ok, $"{name}: {result.Message}");
        if (failure != null) Assert.Contains(failure, result.Message);
    }

    [Theory]
    [InlineData("pipe")]
    [InlineData("device")]
    public void A_pipe_or_a_device_where_the_screenshot_should_be_is_refused_at_once(string kind)
    {
        string dir = Directory.CreateTempSubdirectory("shot-").FullName;
        try
        {
            string path = SpecialFiles.Place(Path.Combine(dir, "shot.png"), kind);
            string good = Path.Combine(dir, "good.png");
            // A real picture on the other side of the comparison leaves the special file as the
            // reason for a refusal.
            Engine.Render.PngWriter.Write(new Texture2D(4, 4), good);
            foreach (var check in new Func<ScreenshotCheck.Result>[]
            {
                () => ScreenshotCheck.CheckFile(path),
                () => PictureComparison.CompareFiles(path, good),
                () => PictureComparison.CompareFiles(good, path),
            })
            {
                // The wait is bounded because opening a pipe with no writer can block for good; a
                // hang then shows up as answered being false.
                var r = SpecialFiles.Answer(() => !check().Ok && check().Message.Contains("not a regular file"), TimeSpan.FromSeconds(30), out bool answered);
                Assert.True(answered, "the check waits on the " + kind);
                Assert.True(r, "the check does not say why");
            }
        }
        finally { Directory.Delete(dir, true); }
    }

    [Fact]
    public void FileThatIsNotAPictureOrMissingFails()
    {
        // The fresh name must not exist yet: the first assertion needs a missing file, and the
        // text is written to the same path afterwards.
        string path = Path.Combine(Path.GetTempPath(), $"shot-{Guid.NewGuid():N}.png");
        Assert.Contains("cannot read", ScreenshotCheck.CheckFile(path).Message);
        File.WriteAllText(path, "not a png");
        try
        {
            var r = ScreenshotCheck.CheckFile(path);
            Assert.False(r.Ok);
            Assert.Contains("not a picture", r.Message);
        }
        finally
        {
            File.Delete(path);
        }
    }

    [Fact]
    public void ShippedLogoHasTheColoursTheCheckLooksFor()
    {
        string path = Path.Combine(AppContext.BaseDirectory, "builtin", StartupScreen.LogoPath);
        var logo = Texture2D.Decode(File.ReadAllBytes(path), out var error);
        Assert.NotNull(logo);
        // Sample the middle of each quadrant.
        int[] xs = [logo!.Width / 4, logo.Width * 3 / 4, logo.Width / 4, logo.Width * 3 / 4];
        // Paired with xs by index, this walks the quadrants in the order Frame uses, left to right
        // and then the next row; a 64 pixel logo is sampled at 16 and 48.
        int[] ys = [logo.Height / 4, logo.Height / 4, logo.Height * 3 / 4, logo.Height * 3 / 4];
        for (int q = 0; q < 4; q++)
            Assert.Equal(StartupScreen.LogoColours[q], logo.GetPixel(xs[q], ys[q]));
    }
}
