using System.Numerics;
using Engine;
using Engine.Raylib;

namespace App.Tests;

public class ViewMappingTests
{
    public static TheoryData<int, int, int, int, float, float, float> Fits => new()
    {
        // screen, window, scale, offset x, offset y
        { 1280, 720, 1280, 720, 1f, 0, 0 },
        { 2400, 1080, 1200, 540, 0.5f, 0, 0 },
        { 1280, 720, 1280, 1000, 1f, 0, 140 },   // bars top and bottom
        { 1280, 720, 1600, 720, 1f, 160, 0 },    // bars left and right
    };

    [Theory]
    [MemberData(nameof(Fits))]
    public void ScreenIsFittedAndCentred(int sw, int sh, int ww, int wh, float scale, float ox, float oy)
    {
        var m = new ViewMapping(sw, sh, ww, wh);
        Assert.Equal(scale, m.Scale, 4);
        Assert.Equal((ox, oy), (m.OffsetX, m.OffsetY));
    }

    [Theory]
    // window point (top-left origin) -> screen point (bottom-left origin, y up)
    [InlineData(1280, 720, 1280, 720, 0, 0, 0, 720)]
    [InlineData(1280, 720, 1280, 720, 100, 700, 100, 20)]
    [InlineData(2400, 1080, 1200, 540, 600, 270, 1200, 540)]
    [InlineData(1280, 720, 1280, 1000, 0, 140, 0, 720)]   // top edge of the screen below the top bar
    [InlineData(1280, 720, 1280, 1000, 0, 10, 0, 850)]    // on the bar: outside the screen
    public void MouseMapsToScreenPixelsYUp(int sw, int sh, int ww, int wh, float wx, float wy, float sx, float sy)
    {
        var p = new ViewMapping(sw, sh, ww, wh).WindowToScreen(new Vector2(wx, wy));
        Assert.Equal(sx, p.X, 3);
        Assert.Equal(sy, p.Y, 3);
    }

    [Fact]
    public void ScissorFollowsTheScaleAndStaysOnTheScreen()
    {
        var m = new ViewMapping(2400, 1080, 1200, 1000); // scale 0.5, bars of 230 above and below
        Assert.Equal((50, 230 + 25, 100, 50), m.ScissorFor(new Rect(100, 50, 200, 100)));
        // Reaching past the screen is cut at its edge, not drawn on the bars.
        Assert.Equal((0, 230, 50, 540), m.ScissorFor(new Rect(-500, -500, 600, 5000)));
        Assert.Equal(0, m.ScissorFor(new Rect(5000, 0, 10, 10)).W);
    }
}
