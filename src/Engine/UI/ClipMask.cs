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

    /// <summary>True when the screen point is inside this mask (and the masks above it), as of the last update.</summary>
    public bool ContainsScreenPoint(Vector2 p) => Clip.Contains(p);
}
