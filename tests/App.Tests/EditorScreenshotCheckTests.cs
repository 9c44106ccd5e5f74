/*
 * Calls Program.Main in-process to draw headless frames, each made on first use and then shared by
 * the tests through a Lazy. The theory picks a frame by case name, copies its pixels, spoils the
 * copy for most failing cases and passes it straight to EditorScreenshotCheck.Check. The fact
 * writes an editor frame to a PNG and judges by Program.Main's exit codes instead. Shot changes
 * process-wide state (Game, EditorContent.Folder) and resets it before it returns, so it must not
 * overlap with other users of that state.
 */
using Engine.Assets;
using Host.LevelEditor;

namespace App.Tests;

/// <summary>
/// The editor's screenshot check (App --check-screenshot PATH --editor) on frames the App draws headless:
/// the editor with and without a level passes; the engine's start-up screen, a blank frame and editor
/// frames with a part of the editor's frame taken away fail, each saying what is missing.
/// </summary>
public sealed class EditorScreenshotCheckTests
{
    /// <summary>
    /// Pixels holds four bytes a pixel in rows from the top, so pixel (x, y) starts at (y * w + x)
    /// * 4.
    /// </summary>
    private sealed record Frame(int Width, int Height, byte[] Pixels);

    /// <summary>
    /// A Lazy made this way also keeps an exception: if Shot fails once, each test that needs this
    /// frame fails with the same error.
    /// </summary>
    private static readonly Lazy<Frame> s_editor = new(() => Shot(level: false));
    private static readonly Lazy<Frame> s_editorWithLevel = new(() => Shot(level: true));
    private static readonly Lazy<Frame> s_startup = new(() => Shot(level: false, "--engine-screen"));

    // One headless frame of the App, read back from its screenshot.
    private static Frame Shot(bool level, params string[] instead)
    {
        string dir = Directory.CreateTempSubdirectory("app-editor-shot-").FullName;
        try
        {
            Game.Reset();
            EditorContent.Folder = EditorContentFixture.Folder;
            // Arguments in instead replace --editor rather than join it.
            var args = new List<string>(instead.Length > 0 ? instead : ["--editor"]);
            if (level)
            {
                // the editor keeps changes beside the file it opened
                string copy = Path.Combine(dir, "edit_sample.json");
                File.Copy(Path.Combine(AppContext.BaseDirectory, "Fixtures", "edit_sample.json"), copy);
                args.Add(copy);
            }
            string png = Path.Combine(dir, "shot.png");
            args.AddRange(["--headless", "--frames", "5", "--fixed-step", "--screenshot", png, "--data", Path.Combine(dir, "data")]);
            Assert.Equal(0, Program.Main([.. args]));
            var tex = Texture2D.Decode(File.ReadAllBytes(png), out string? error);
            Assert.True(tex != null, error);
            return new Frame(tex!.Width, tex.Height, tex.Pixels.ToArray());
        }
        finally
        {
            Game.Reset();
            EditorContent.Folder = EditorContent.DefaultFolder;
            Directory.Delete(dir, true);
        }
    }

    /// <summary>
    /// The name selects the frame and the damage in the test's two switches; one that matches
    /// neither gets the untouched editor frame. The second value is text the message must contain,
    /// or null where the check must pass.
    /// </summary>
    public static TheoryData<string, string?> Cases => new()
    {
        { "the editor, no level open", null },
        { "the editor with a level open", null },
        { "the engine's start-up screen", "no tool bar" },
        { "blank", "blank" },
        { "a tool bar of four buttons", "at most 4 labelled buttons" },
        { "the buttons' labels gone", "at most 0 labelled buttons" },
        { "the top edge in two colours", "the top edge is not of one colour" },
        { "the side panels painted like the map", "no side panel" },
    };

    [Theory]
    [MemberData(nameof(Cases))]
    public void Judges_what_the_frame_shows(string name, string? failure)
    {
        var f = name switch
        {
            "the editor with a level open" => s_editorWithLevel.Value,
            "the engine's start-up screen" => s_startup.Value,
            _ => s_editor.Value,
        };
        // The frame is shared between cases, so the damage goes into a copy.
        var px = f.Pixels.ToArray();
        int w = f.Width, h = f.Height;
        switch (name)
        {
            case "blank":
                Paint(px, w, 0, 0, w, h, (20, 24, 32));
                break;
            case "a tool bar of four buttons":
                PaintButtonsFrom(px, w, h, 5);
                break;
            case "the buttons' labels gone":
                for (int y = 0; y < h / 10; y++)
                    for (int x = 0; x < w; x++)
                    {
                        int o = (y * w + x) * 4;
                        // Only pixels whose brightest channel is above 150 change, to a colour
                        // peaking at 120: (200, 200, 200) is replaced, (120, 130, 150) stays.
                        if (Math.Max(px[o], Math.Max(px[o + 1], px[o + 2])) > 150) (px[o], px[o + 1], px[o + 2]) = ((byte)90, (byte)100, (byte)120);
                    }
                break;
            case "the top edge in two colours":
                Paint(px, w, 0, 0, w / 2, 1, (200, 60, 60));
                break;
            case "the side panels painted like the map":
            {
                // Takes the map's colour from the middle column, 57% down: row 410 of a
                // 720-pixel-high frame.
                int o = ((h * 57 / 100) * w + w / 2) * 4;
                var map = (px[o], px[o + 1], px[o + 2]);
                Paint(px, w, 0, h / 10, w * 20 / 100, h, map);
                Paint(px, w, w * 80 / 100, h / 10, w, h, map);
                break;
            }
        }
        var result = EditorScreenshotCheck.Check(w, h, px);
        // Reads as (failure == null) == result.Ok.
        Assert.True(failure == null == result.Ok, $"{name}: {result.Message}");
        if (failure != null) Assert.Contains(failure, result.Message);
    }

    [Fact]
    public void The_app_checks_a_file_for_the_editor_when_asked_and_for_the_start_up_screen_otherwise()
    {
        string dir = Directory.CreateTempSubdirectory("app-editor-check-").FullName;
        try
        {
            string png = Path.Combine(dir, "editor.png");
            var f = s_editor.Value;
            var tex = new Texture2D(f.Width, f.Height);
            f.Pixels.CopyTo(tex.Pixels);
            Engine.Render.PngWriter.Write(tex, png);
            Assert.Equal(0, Program.Main(["--check-screenshot", png, "--editor"]));
            // The same file fails without --editor, which shows that the option picks the check.
            Assert.Equal(1, Program.Main(["--check-screenshot", png]));
        }
        finally { Directory.Delete(dir, true); }
    }

    // Paints the bar's colour (the top-left pixel's) over the tool bar from the start of its n-th button on.
    private static void PaintButtonsFrom(byte[] px, int w, int h, int n)
    {
        var bar = (px[0], px[1], px[2]);
        // One row is scanned, just below 2% of the height: row 16 at height 720.
        int row = h * 2 / 100 + 2, seen = 0, x = 0;
        bool inButton = false;
        for (; x < w; x++)
        {
            int o = (row * w + x) * 4;
            // The channel differences are summed: 8 in each channel gives 24 and still counts as
            // bar, 25 does not.
            bool other = Math.Abs(px[o] - bar.Item1) + Math.Abs(px[o + 1] - bar.Item2) + Math.Abs(px[o + 2] - bar.Item3) > 24;
            // seen rises only on stepping from bar colour into another, so x stops at the n-th
            // button's first column. With fewer buttons x reaches w and nothing is painted.
            if (other && !inButton && ++seen == n) break;
            inButton = other;
        }
        // Starts at row 1, leaving the top edge as drawn.
        Paint(px, w, x, 1, w, h / 10, bar);
    }

    /// <summary>
    /// x1 and y1 are exclusive. Nothing is clipped: an x1 beyond w would run into the next row.
    /// </summary>
    private static void Paint(byte[] px, int w, int x0, int y0, int x1, int y1, (byte R, byte G, byte B) c)
    {
        for (int y = y0; y < y1; y++)
            for (int x = x0; x < x1; x++)
            {
                int o = (y * w + x) * 4;
                (px[o], px[o + 1], px[o + 2], px[o + 3]) = (c.R, c.G, c.B, 255);
            }
    }
}
