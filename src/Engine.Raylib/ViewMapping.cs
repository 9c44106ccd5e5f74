using System.Numerics;

namespace Engine.Raylib;

/// <summary>
/// Places the engine's screen (its own size in pixels, y up) inside the window's framebuffer: scaled
/// uniformly to fit and centred, with bars on the sides that do not match. When the window has the
/// screen's size this is the identity (apart from the y flip of window coordinates).
/// </summary>
public readonly struct ViewMapping
{
    public readonly int ScreenWidth;
    public readonly int ScreenHeight;
    public readonly int WindowWidth;
    public readonly int WindowHeight;
    /// <summary>Window pixels per screen pixel.</summary>
    public readonly float Scale;
    /// <summary>Bottom-left corner of the screen area in the window, window pixels from the bottom-left.</summary>
    public readonly float OffsetX;
    public readonly float OffsetY;

    public ViewMapping(int screenWidth, int screenHeight, int windowWidth, int windowHeight)
    {
        ScreenWidth = Math.Max(1, screenWidth);
        ScreenHeight = Math.Max(1, screenHeight);
        WindowWidth = Math.Max(1, windowWidth);
        WindowHeight = Math.Max(1, windowHeight);
        Scale = MathF.Min((float)WindowWidth / ScreenWidth, (float)WindowHeight / ScreenHeight);
        OffsetX = MathF.Floor((WindowWidth - ScreenWidth * Scale) * 0.5f);
        OffsetY = MathF.Floor((WindowHeight - ScreenHeight * Scale) * 0.5f);
    }

    /// <summary>The screen area in the window as a GL viewport (x, y from the bottom-left, width, height).</summary>
    public (int X, int Y, int W, int H) Viewport =>
        ((int)OffsetX, (int)OffsetY, Math.Max(1, (int)MathF.Round(ScreenWidth * Scale)), Math.Max(1, (int)MathF.Round(ScreenHeight * Scale)));

    /// <summary>
    /// A point in window coordinates (origin top-left, y down, as the window library reports the mouse)
    /// to screen pixels (origin bottom-left, y up). Points on the bars map outside the screen.
    /// </summary>
    public Vector2 WindowToScreen(Vector2 window) =>
        new((window.X - OffsetX) / Scale, (WindowHeight - window.Y - OffsetY) / Scale);

    /// <summary>A rectangle in screen pixels (y up) to a GL scissor box in window pixels, clamped to the screen area.</summary>
    public (int X, int Y, int W, int H) ScissorFor(Rect clip)
    {
        var (vx, vy, vw, vh) = Viewport;
        float x0 = Math.Clamp(OffsetX + clip.XMin * Scale, vx, vx + vw);
        float y0 = Math.Clamp(OffsetY + clip.YMin * Scale, vy, vy + vh);
        float x1 = Math.Clamp(OffsetX + clip.XMax * Scale, vx, vx + vw);
        float y1 = Math.Clamp(OffsetY + clip.YMax * Scale, vy, vy + vh);
        int ix = (int)MathF.Floor(x0), iy = (int)MathF.Floor(y0);
        return (ix, iy, Math.Max(0, (int)MathF.Ceiling(x1) - ix), Math.Max(0, (int)MathF.Ceiling(y1) - iy));
    }
}
