using System.Numerics;
using Engine.Assets;

namespace Engine.UI;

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
