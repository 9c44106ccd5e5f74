using System.Numerics;
using Engine.Scene;

namespace Engine.Physics;

/// <summary>
/// A box in its object's space (<see cref="Center"/>, <see cref="Size"/>), turned and scaled with the object,
/// that ray casts hit while it is enabled and its object active. A trigger is still hit unless the cast leaves
/// triggers out. Nothing moves it but its object: there is no simulation.
/// </summary>
public sealed class BoxCollider : Behaviour
{
    private static readonly List<BoxCollider> s_all = new();
    private int _slot = -1;

    public Vector3 Center { get; set; }

    /// <summary>Edge lengths; negative ones count as their size.</summary>
    public Vector3 Size
    {
        get => _size;
        set => _size = float.IsFinite(value.X + value.Y + value.Z) ? value : _size;
    }
    private Vector3 _size = Vector3.One;

    public bool IsTrigger { get; set; }

    /// <summary>The box in world space (axis-aligned around the turned box).</summary>
    public Bounds Bounds => new Bounds(Center, Size).Transformed(Transform.LocalToWorld);

    /// <summary>The rigid body on the same object, if any.</summary>
    public Rigidbody? AttachedRigidbody => GetComponent<Rigidbody>();

    internal static List<BoxCollider> All => s_all;

    protected internal override void OnEnable()
    {
        if (_slot >= 0) return;
        _slot = s_all.Count;
        s_all.Add(this);
    }

    protected internal override void OnDisable() => Unlist();
    protected internal override void OnDestroy() => Unlist();

    private void Unlist()
    {
        if (_slot < 0) return;
        int last = s_all.Count - 1;
        if (_slot < s_all.Count && ReferenceEquals(s_all[_slot], this))
        {
            s_all[_slot] = s_all[last];
            s_all[_slot]._slot = _slot;
            s_all.RemoveAt(last);
        }
        else s_all.Remove(this);
        _slot = -1;
    }

    internal static void ResetAll()
    {
        foreach (var c in s_all) c._slot = -1;
        s_all.Clear();
    }

    /// <summary>
    /// Where the world-space line from <paramref name="origin"/> along the unit <paramref name="direction"/>
    /// first meets the box (in the box's own space, so turned and scaled boxes are exact): the distance along
    /// the line, the point and the face's outward normal; false when it misses. An origin inside hits at once.
    /// </summary>
    public bool Intersect(Vector3 origin, Vector3 direction, out float distance, out Vector3 point, out Vector3 normal)
    {
        distance = 0;
        point = normal = default;
        var toLocal = Transform.WorldToLocal;
        var o = Vector3.Transform(origin, toLocal);
        var d = Vector3.TransformNormal(direction, toLocal);
        var box = new Bounds(Center, Size);
        if (box.Extents.X == 0 && box.Extents.Y == 0 && box.Extents.Z == 0) return false;
        if (!box.IntersectRay(o, d, out float t)) return false;
        var local = o + d * t;
        point = Vector3.Transform(local, Transform.LocalToWorld);
        distance = Vector3.Distance(origin, point);
        normal = FaceNormal(local - box.Center, box.Extents, d);
        normal = Vector3.TransformNormal(normal, Matrix4x4.Transpose(toLocal));
        float len = normal.Length();
        normal = len > 0 ? normal / len : -direction;
        return true;
    }

    /// <summary>The axis of the face a point on the box lies on; from inside, the face opposite the line.</summary>
    private static Vector3 FaceNormal(Vector3 p, Vector3 e, Vector3 d)
    {
        float rx = e.X > 0 ? MathF.Abs(p.X) / e.X : 0, ry = e.Y > 0 ? MathF.Abs(p.Y) / e.Y : 0, rz = e.Z > 0 ? MathF.Abs(p.Z) / e.Z : 0;
        if (rx < 0.999f && ry < 0.999f && rz < 0.999f) return Vector3.Normalize(-d);
        if (rx >= ry && rx >= rz) return new Vector3(MathF.Sign(p.X), 0, 0);
        if (ry >= rz) return new Vector3(0, MathF.Sign(p.Y), 0);
        return new Vector3(0, 0, MathF.Sign(p.Z));
    }
}
