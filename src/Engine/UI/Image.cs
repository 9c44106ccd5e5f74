using System.Numerics;
using Engine.Assets;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Draws a sprite: simple, nine-sliced from the sprite border, or filled (linear or radial).</summary>
public sealed class Image : Graphic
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
            value = Math.Clamp(value, 0f, 1f);
            if (_fillAmount != value) { _fillAmount = value; SetVerticesDirty(); }
        }
    }

    /// <summary>Scales the sliced border: sprite pixels per canvas unit.</summary>
    public float PixelsPerUnitMultiplier
    {
        get => _pixelsPerUnitMultiplier;
        set { value = value > 0.01f ? value : 0.01f; if (_pixelsPerUnitMultiplier != value) { _pixelsPerUnitMultiplier = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _sprite?.Texture;

    /// <summary>Sizes the rectangle to the sprite's pixel size (keeping the anchors).</summary>
    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (_sprite == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_sprite.Rect.Width, _sprite.Rect.Height);
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        Color32 c = Color;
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

/// <summary>Draws a texture, or part of it, without a sprite.</summary>
public sealed class RawImage : Graphic
{
    private Texture2D? _texture;
    private Rect _uvRect = new(0, 0, 1, 1);

    public Texture2D? Texture
    {
        get => _texture;
        set { if (!ReferenceEquals(_texture, value)) { _texture = value; SetVerticesDirty(); } }
    }

    /// <summary>Part of the texture drawn, in texture units with (0, 0) at the bottom-left of the picture.</summary>
    public Rect UvRect
    {
        get => _uvRect;
        set { if (_uvRect != value) { _uvRect = value; SetVerticesDirty(); } }
    }

    public override Texture2D? MainTexture => _texture;

    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (_texture == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        rt.SizeDelta = new Vector2(_texture.Width * _uvRect.Width, _texture.Height * _uvRect.Height);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        var uv = _uvRect;
        // the draw list's v runs from the top of the texture
        mesh.AddRect(r.XMin, r.YMin, r.XMax, r.YMax, uv.XMin, 1f - uv.YMax, uv.XMax, 1f - uv.YMin, Color);
    }
}
