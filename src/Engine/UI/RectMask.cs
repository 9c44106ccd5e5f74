using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// Clips the graphics below it to its rectangle, rotated or not, on the CPU; nested masks clip to the
/// overlap of all of them. Ray casts outside the mask miss what it clips.
/// </summary>
public sealed class RectMask : Behaviour
{
    internal readonly ConvexClip Clip = new();
    internal int BuiltTransformVersion = int.MinValue;
    internal int BuiltParentStamp = int.MinValue;
    internal RectMask? BuiltParent;
    internal int Stamp;

    protected internal override void OnEnable() => UiFrame.MarkStructureDirty();
    protected internal override void OnDisable() => UiFrame.MarkStructureDirty();

    /// <summary>Recomputes the clip region when this mask or the one above it moved.</summary>
    internal void UpdateClip(RectMask? parent)
    {
        var rt = RectTransform;
        int tv = Transform.Version;
        int ps = parent?.Stamp ?? 0;
        if (tv == BuiltTransformVersion && ps == BuiltParentStamp && ReferenceEquals(parent, BuiltParent)) return;
        BuiltTransformVersion = tv;
        BuiltParentStamp = ps;
        BuiltParent = parent;
        Stamp = UiFrame.NextStamp();
        if (rt == null) { Clip.SetRect(default); return; }
        Span<Vector3> c = stackalloc Vector3[4];
        rt.GetWorldCorners(c);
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
