using Engine;

namespace Host;

/// <summary>
/// The UI sizes adapted to the screen: the adapted size keeps the design size along one side and follows
/// the screen's aspect ratio along the other; the usable size leaves out what the cut-outs take on very
/// long screens. The results live in <see cref="mwconfig"/>, where the scripts and the adaptation
/// components read them.
/// </summary>
public static class AdaptedSize
{
    /// <summary>
    /// The length in UI units lost to the cut-outs along the long side: twice the larger inset of the
    /// safe area, scaled to the design size; <see cref="mwconfig.DefaultMaxUnusedLen"/> when the safe area
    /// fills that side (less than 2 pixels missing).
    /// </summary>
    public static int MaxUnusedLen(bool landscape, int screenW, int screenH, Rect safeArea, int designW, int designH)
    {
        int sx = (int)safeArea.X, sy = (int)safeArea.Y, sw = (int)safeArea.Width, sh = (int)safeArea.Height;
        if (landscape && screenW - sw >= 2)
        {
            int inset = Math.Max(sx, screenW - sw - sx);
            return screenH == 0 ? 0 : (int)((long)inset * designH * 2 / screenH);
        }
        if (!landscape && screenH - sh >= 2)
        {
            int inset = Math.Max(sy, screenH - sh - sy);
            return screenW == 0 ? 0 : (int)((long)inset * designW * 2 / screenW);
        }
        return mwconfig.DefaultMaxUnusedLen;
    }

    /// <summary>The adapted and usable sizes of <see cref="mwconfig"/> for a screen of W x H pixels.</summary>
    public static void Compute(int screenWidth, int screenHeight)
    {
        if (screenWidth <= 0 || screenHeight <= 0) return;
        float r = (float)screenWidth / screenHeight;
        if (mwconfig.blandscape)
        {
            if (r > 1.93f)
            {
                mwconfig.adaptheight = mwconfig.designheight;
                mwconfig.adaptwidth = (int)MathF.Ceiling(r * mwconfig.adaptheight);
                mwconfig.usableheight = mwconfig.designheight;
                mwconfig.usablewidth = mwconfig.adaptwidth - mwconfig.maxunusedlen;
            }
            else
            {
                mwconfig.adaptwidth = mwconfig.designwidth;
                mwconfig.adaptheight = (int)MathF.Ceiling(mwconfig.adaptwidth / r);
                mwconfig.usablewidth = mwconfig.adaptwidth;
                mwconfig.usableheight = mwconfig.adaptheight;
            }
        }
        else
        {
            if (r < 0.518f)
            {
                mwconfig.adaptwidth = mwconfig.designwidth;
                mwconfig.adaptheight = (int)MathF.Ceiling(mwconfig.adaptwidth / r);
                mwconfig.usablewidth = mwconfig.designwidth;
                mwconfig.usableheight = mwconfig.adaptheight - mwconfig.maxunusedlen;
            }
            else
            {
                mwconfig.adaptheight = mwconfig.designheight;
                mwconfig.adaptwidth = (int)MathF.Ceiling(r * mwconfig.adaptheight);
                mwconfig.usableheight = mwconfig.adaptheight;
                mwconfig.usablewidth = mwconfig.adaptwidth;
            }
        }
    }
}
