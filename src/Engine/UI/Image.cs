using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

/// <summary>Draws a sprite: simple, nine-sliced from the sprite border, or filled (linear or radial). Images of other shapes derive from it.</summary>
public class Image : Graphic
{
    private Sprite? _sprite;
    private ImageType _type;
    private bool _preserveAspect;
    private bool _fillCenter = true;
    private FillMethod _fillMethod = FillMethod.Radial360;
    private FillOrigin _fillOrigin = FillOrigin.Bottom;
    private float _fillAmount = 1f;
    private bool _fillClockwise = true;
    private float _pixelsPerUnitMultiplier = 1f;

    public Sprite? Sprite
    {
        get => _sprite;
        // Compared by reference: altering the same Sprite object in place does not rebuild the
        // mesh.
        set { if (!ReferenceEquals(_sprite, value)) { _sprite = value; SetVerticesDirty(); } }
    }

    public ImageType Type { get => _type; set { if (_type != value) { _type = value; SetVerticesDirty(); } } }
    public bool PreserveAspect { get => _preserveAspect; set { if (_preserveAspect != value) { _preserveAspect = value; SetVerticesDirty(); } } }
    public bool FillCenter { get => _fillCenter; set { if (_fillCenter != value) { _fillCenter = value; SetVerticesDirty(); } } }
    public FillMethod FillMethod { get => _fillMethod; set { if (_fillMethod != value) { _fillMethod = value; SetVerticesDirty(); } } }
    public FillOrigin FillOrigin { get => _fillOrigin; set { if (_fillOrigin != value) { _fillOrigin = value; SetVerticesDirty(); } } }
    public bool FillClockwise { get => _fillClockwise; set { if (_fillClockwise != value) { _fillClockwise = value; SetVerticesDirty(); } } }

    /// <summary>0..1; values outside are clamped.</summary>
    public float FillAmount
    {
        get => _fillAmount;
        set
        {
            // Clamped before the comparison, so assigning 1.5 to an image already at 1 causes no
            // rebuild.
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); }
        }
    }

    /// <summary>Scales the sliced border: sprite pixels per canvas unit.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        // Zero, negative and NaN values fail the comparison and become 0.01, which keeps the
        // border divisions in the hit test finite.
        set { value = value > 0.01f ? value : 0.01f; if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>
    /// Touches on texels whose alpha (0..1) is below this pass through the image; 0 makes the whole
    /// rectangle hit. Applies to simple and filled images by the texel under the point, and to sliced ones
    /// through the nine-slice mapping.
    /// </summary>
    public float AlphaHitTestMinimumThreshold { get; set; }

    /// <summary>
    /// Cheap checks come first: the plain rectangle, then whether an alpha test is wanted and a
    /// live texture exists to read. Without those the rectangle's answer stands.
    /// </summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!base.IsRaycastLocationValid(screenPoint)) return false;
        if (AlphaHitTestMinimumThreshold <= 0f || _sprite == null || !_sprite.Texture.IsAlive) return true;
        // Cannot be null here, since the base check returns false without a RectTransform.
        var rt = RectTransform!;
        var p3 = Vector3.Transform(new Vector3(screenPoint, 0), rt.WorldToLocal);
        var local = new Vector2(p3.X, p3.Y);
        var r = LocalRect;
        // Same adjustment as in OnPopulateMesh, where sliced images ignore the aspect setting too.
        // A point in the rectangle but outside the adjusted one is a miss.
        if (_preserveAspect && _type != ImageType.Sliced) r = ImageMesh.PreserveAspect(r, _sprite, rt.Pivot);
        if (!r.Contains(local)) return false;
        var sr = _sprite.Rect;
        float px, py; // sprite pixels from the bottom-left of the sprite
        if (_type == ImageType.Sliced && _sprite.Border != Vector4.Zero)
        {
            // The border is passed twice: divided by the multiplier as its drawn width, and
            // unscaled as sprite pixels. X and Z are the left and right borders, Y and W the
            // bottom and top.
            px = SliceMap(local.X - r.X, r.Width, sr.Width, _sprite.Border.X / _pixelsPerUnitMultiplier, _sprite.Border.Z / _pixelsPerUnitMultiplier, _sprite.Border.X, _sprite.Border.Z);
            py = SliceMap(local.Y - r.Y, r.Height, sr.Height, _sprite.Border.Y / _pixelsPerUnitMultiplier, _sprite.Border.W / _pixelsPerUnitMultiplier, _sprite.Border.Y, _sprite.Border.W);
        }
        else
        {
            px = (local.X - r.X) / r.Width * sr.Width;
            py = (local.Y - r.Y) / r.Height * sr.Height;
        }
        int tx = Math.Clamp(sr.X + (int)px, 0, _sprite.Texture.Width - 1);
        // With sr.Y = 10 and a height of 20, py = 0 reads row 29, the sprite's bottom row, and py
        // = 19.5 reads row 10.
        int ty = Math.Clamp(sr.Y + sr.Height - 1 - (int)py, 0, _sprite.Texture.Height - 1); // texture rows run downwards
        // Alpha is a byte, so a threshold of 0.5 passes from 128 (0.502) while 127 (0.498) lets
        // the touch through.
        return _sprite.Texture.GetPixel(tx, ty).A / 255f >= AlphaHitTestMinimumThreshold;
    }

    /// <summary>Position along one axis of a sliced image back to sprite pixels.</summary>
    private static float SliceMap(float pos, float size, float spriteSize, float b0, float b1, float t0, float t1)
    {
        // Borders too wide for the rectangle shrink in proportion: 16 + 16 in a size of 20 become
        // 10 + 10, leaving no middle.
        if (b0 + b1 > size && b0 + b1 > 0) { float k = size / (b0 + b1); b0 *= k; b1 *= k; }
        if (pos < b0) return b0 <= 0 ? 0 : pos / b0 * t0;
        if (pos > size - b1) return b1 <= 0 ? spriteSize : spriteSize - t1 + (pos - (size - b1)) / b1 * t1;
        float mid = size - b0 - b1;
        // Without a middle stretch the division would be by zero, so the seam maps to the end of
        // the first border.
        return mid <= 0 ? t0 : t0 + (pos - b0) / mid * (spriteSize - t0 - t1);
    }

    /// <summary>Sizes the rectangle to the sprite's pixel size (keeping the anchors).</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (_sprite == null || rt == null) return;
        // Moving AnchorMax onto AnchorMin removes any stretch, so that SizeDelta alone sets the
        // size.
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        Color32 c = Color;
        // The centre stands in as pivot when there is no RectTransform.
        var pivot = RectTransform?.Pivot ?? new Vector2(0.5f, 0.5f);
        switch (_type)
        {
            case ImageType.Sliced:
                ImageMesh.Sliced(mesh, r, _sprite, c, _fillCenter, _pixelsPerUnitMultiplier);
                break;
            case ImageType.Filled:
                if (_preserveAspect) r = ImageMesh.PreserveAspect(r, _sprite, pivot);
                ImageMesh.Filled(mesh, r, _sprite, c, _fillMethod, _fillOrigin, _fillAmount, _fillClockwise);
                break;
            default:
                if (_preserveAspect) r = ImageMesh.PreserveAspect(r, _sprite, pivot);
                ImageMesh.Simple(mesh, r, _sprite, c);
                break;
        }
    }
}
