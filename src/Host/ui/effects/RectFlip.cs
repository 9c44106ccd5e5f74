/*
 * Reflects vertex positions in place when the mesh is modified, leaving indices and texture
 * coordinates alone, so the picture turns with its vertices. The property setters request a
 * rebuild only on a real change; writing the public fields directly requests none.
 */
using Engine.UI;

namespace Host;

/// <summary>Mirrors the graphic's mesh about its rectangle's centre, left to right and/or top to bottom.</summary>
public sealed class RectFlip : BaseMeshEffect
{
    public bool horizontal;
    public bool veritical;

    public bool Horizontal
    {
        get => horizontal;
        set { if (horizontal != value) { horizontal = value; SetDirty(); } }
    }

    public bool Vertical
    {
        get => veritical;
        set { if (veritical != value) { veritical = value; SetDirty(); } }
    }

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!horizontal && !veritical) return;
        var rt = RectTransform;
        if (rt == null) return;
        var c = rt.Rect.Center;
        var vs = mesh.VerticesMutable;
        for (int i = 0; i < vs.Length; i++)
        {
            ref var v = ref vs[i];
            // Reflection about the centre: with c.X = 50, a vertex at 10 lands on 90.
            if (horizontal) v.Position.X = 2 * c.X - v.Position.X;
            if (veritical) v.Position.Y = 2 * c.Y - v.Position.Y;
        }
    }
}
