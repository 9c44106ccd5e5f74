using System.Numerics;
using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>
/// Builds a symmetric picture from one sprite of the simple image on its object: the sprite is squeezed
/// into one half (or quarter) of the rectangle and mirrored into the rest. Expects the rectangle's pivot
/// at its centre.
/// </summary>
public class ImageMirror : BaseMeshEffect, ILayoutElement
{
    /// <summary>Which way the picture is mirrored: left-right, top-bottom or both.</summary>
    public MirrorModeType mirrorMode = MirrorModeType.Horizontal;
    public Image? image;
    public Vector2 xy;

    private static readonly List<Vertex> s_stream = new(64);

    public MirrorModeType MirrorMode
    {
        get => mirrorMode;
        set { if (mirrorMode != value) { mirrorMode = value; SetDirty(); } }
    }

    protected override void OnEnable()
    {
        image ??= GetComponent<Image>();
        xy = RectTransform?.Rect.Size ?? default;
        base.OnEnable();
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled || mesh.VertexCount == 0) return;
        image ??= GetComponent<Image>();
        if (image == null || image.Type != ImageType.Simple) return;
        xy = RectTransform?.Rect.Size ?? default;
        float w = xy.X, h = xy.Y;
        var s = s_stream;
        TextEffect.ReadTriangles(mesh, s);
        int n = s.Count;
        s.Capacity = Math.Max(s.Capacity, mirrorMode == MirrorModeType.Quad ? 4 * n : 2 * n);
        switch (mirrorMode)
        {
            case MirrorModeType.Horizontal:
                Pass(s, 0, n, true, 0, 0, -w / 2, 0);
                Pass(s, n, 2 * n, false, w, 0, -w / 2, 0);
                break;
            case MirrorModeType.Vertical:
                Pass(s, 0, n, true, 0, 0, 0, h / 2);
                Pass(s, n, 2 * n, false, 0, -h, 0, h / 2);
                break;
            default:
                Pass(s, 0, n, true, 0, 0, -w / 2, h / 2);
                Pass(s, n, 2 * n, true, w, 0, -w / 2, h / 2);
                Pass(s, 2 * n, 3 * n, true, 0, -h, -w / 2, h / 2);
                Pass(s, 3 * n, 4 * n, false, w, -h, -w / 2, h / 2);
                break;
        }
        TextEffect.WriteTriangles(s, mesh);
        s.Clear();
    }

    /// <summary>Moves left vertices by <paramref name="a"/> and right ones by <paramref name="b"/> in x, top ones by <paramref name="y1"/> and bottom ones by <paramref name="y2"/> in y.</summary>
    private static void Pass(List<Vertex> s, int start, int end, bool appendCopies, float a, float y1, float b, float y2)
    {
        if (s.Capacity < s.Count * 2) s.Capacity = s.Count * 2;
        for (int i = start; i < end; i++)
        {
            var v = s[i];
            if (appendCopies) s.Add(v);
            var p = v.Position;
            p.X += p.X <= 0 ? a : b;
            p.Y += p.Y > 0 ? y1 : y2;
            v.Position = p;
            s[i] = v;
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => image == null ? 0 : NativeWidth(image) * (mirrorMode is MirrorModeType.Horizontal or MirrorModeType.Quad ? 2 : 1);
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => image == null ? 0 : NativeHeight(image) * (mirrorMode is MirrorModeType.Vertical or MirrorModeType.Quad ? 2 : 1);
    public float FlexibleHeight => -1;

    private static float NativeWidth(Image i) => i.Sprite?.Rect.Width ?? 0;
    private static float NativeHeight(Image i) => i.Sprite?.Rect.Height ?? 0;
}
