using System.Numerics;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// A background picture that covers the whole adapted screen, keeping its aspect ratio (cut at the sides
/// or at top and bottom). Sizes the raw image on its object; refresh it after changing the texture.
/// </summary>
public class AdaptBG : Behaviour
{
    public RectTransform? mRect;
    public bool bsetbase;
    private RawImage? _image;

    /// <summary>The raw image that shows the picture (added when the object has none).</summary>
    public RawImage? Image
    {
        get
        {
            if (_image == null || !_image.IsAlive)
            {
                if (!IsAlive) return null;
                _image = SceneObject.GetComponent<RawImage>() ?? SceneObject.AddComponent<RawImage>();
            }
            return _image;
        }
    }

    protected override void Awake() => DoRefresh();
    protected override void Start() => DoRefresh();

    public void DoRefresh()
    {
        var tex = Image?.Texture;
        if (tex == null) return;
        if (!AdaptBase.Prepare(this, ref mRect, ref bsetbase)) return;
        var (w, h) = CoverSize(tex.Width, tex.Height, mwconfig.adaptwidth, mwconfig.adaptheight);
        mRect!.SizeDelta = new Vector2(w, h);
    }

    /// <summary>
    /// The size that covers aw x ah with a tw x th picture, in whole units rounded up (never a unit short of
    /// covering); 0 for a zero side.
    /// </summary>
    public static (int Width, int Height) CoverSize(int tw, int th, int aw, int ah)
    {
        int c = th <= 0 ? 0 : CeilDiv((long)tw * ah, th);
        if (aw < c) return (c, ah);
        return (aw, tw <= 0 ? 0 : CeilDiv((long)th * aw, tw));
    }

    private static int CeilDiv(long a, long b) => (int)Math.Clamp((a + b - 1) / b, int.MinValue, int.MaxValue);
}
