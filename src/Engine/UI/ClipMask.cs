using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Base of the masks: clips the graphics below it to its rectangle, rotated or not, on the CPU; nested
/// masks clip to the overlap of all of them. Ray casts outside the mask miss what it clips.
/// </summary>
public abstract class ClipMask : Behaviour
{
    internal readonly ConvexClip Clip = new();
    internal int BuiltTransformVersion = int.MinValue;
    internal int BuiltParentStamp = int.MinValue;
    internal ClipMask? BuiltParent;
    internal int BuiltView;
    internal int Stamp;

    protected internal override void OnEnable() => UiFrame.MarkStructureDirty();
    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>
    /// Recomputes the clip region (screen pixels) when this mask or the one above it moved, or when the
    /// camera that projects its canvas (null for an overlay) changed its view.
    /// </summary>
    internal void UpdateClip(ClipMask? parent, Engine.Render.Camera? camera = null)
    {
        var rt = RectTransform;
        int tv = Transform.Version;
        int ps = parent?.Stamp ?? 0;
        int view = camera?.ViewStamp ?? 0;
        if (tv == BuiltTransformVersion && ps == BuiltParentStamp && ReferenceEquals(parent, BuiltParent) && view == BuiltView) return;
        BuiltTransformVersion = tv;
        BuiltParentStamp = ps;
        BuiltParent = parent;
        BuiltView = view;
        Stamp = UiFrame.NextStamp();
        if (rt == null) { Clip.SetRect(default); return; }
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
        if (Inset != Vector4.Zero) InsetCorners(rt, c, Inset);
        if (camera != null)
            for (int i = 0; i < 4; i++) c[i] = camera.WorldToScreenPoint(c[i]);
        if (parent == null) Clip.SetQuad(P(c[0]), P(c[1]), P(c[2]), P(c[3]));
        else
        {
            Clip.CopyFrom(parent.Clip);
            Clip.IntersectQuad(P(c[0]), P(c[1]), P(c[2]), P(c[3]));
        }
    }

    private static Vector2 P(Vector3 v) => new(v.X, v.Y);

    /// <summary>Left, bottom, right and top insets of the clip rectangle (zero for none).</summary>
    private protected Vector4 Inset;

    private protected void SetInset(Vector4 inset)
    {
        if (Inset == inset) return;
        Inset = inset;
        BuiltTransformVersion = int.MinValue;
    }

    private static void InsetCorners(RectTransform rt, Span<Vector3> c, Vector4 inset)
    {
        var r = rt.Rect;
        float x0 = r.XMin + inset.X, y0 = r.YMin + inset.Y, x1 = MathF.Max(x0, r.XMax - inset.Z), y1 = MathF.Max(y0, r.YMax - inset.W);
        var m = rt.LocalToWorld;
        c[0] = Vector3.Transform(new Vector3(x0, y0, 0), m);
        c[1] = Vector3.Transform(new Vector3(x0, y1, 0), m);
        c[2] = Vector3.Transform(new Vector3(x1, y1, 0), m);
        c[3] = Vector3.Transform(new Vector3(x1, y0, 0), m);
    }

    /// <summary>True when the screen point is inside this mask (and the masks above it), as of the last update.</summary>
    public bool ContainsScreenPoint(Vector2 p) => Clip.Contains(p);
}
