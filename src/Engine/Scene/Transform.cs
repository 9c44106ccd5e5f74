using System.Numerics;

namespace Engine.Scene;

public enum Space { Self, World }

/// <summary>
/// Position, rotation and scale of a scene object relative to its parent, with cached world matrices
/// recomputed on read after a change. Children are ordered; the order is the sibling index.
/// </summary>
public class Transform : Component
{
    private Transform? _parent;
    internal readonly List<Transform> Children = new(0);

    private Vector3 _localPosition;
    private Quaternion _localRotation = Quaternion.Identity;
    private Vector3 _localScale = Vector3.One;

    private Matrix4x4 _localToWorld = Matrix4x4.Identity;
    private Matrix4x4 _worldToLocal = Matrix4x4.Identity;
    private Quaternion _worldRotation = Quaternion.Identity;
    private bool _dirty = true;
    private bool _inverseDirty = true;
    private static int s_versionCounter;

    /// <summary>
    /// Components of this object that listen to rectangle changes, enabled or not (kept by the object;
    /// held here so a moved rectangle reads it, and its parent's, without a hop).
    /// </summary>
    internal int RectChangeListenerCount;

    /// <summary>Changes whenever this node's world placement (or, for UI, its rectangle) may have changed.</summary>
    public int Version { get; private set; }

    internal Transform(SceneObject owner)
    {
        Attach(owner);
        Version = ++s_versionCounter;
    }

    public Transform? Parent => _parent;
    public Transform Root
    {
        get
        {
            var t = this;
            while (t._parent != null) t = t._parent;
            return t;
        }
    }

    public int ChildCount => Children.Count;

    public Transform GetChild(int index)
    {
        if ((uint)index >= (uint)Children.Count)
            throw new ArgumentOutOfRangeException(nameof(index), $"child {index} of '{Name}' (has {Children.Count})");
        return Children[index];
    }

    public bool IsChildOf(Transform other)
    {
        for (var t = this; t != null; t = t._parent)
            if (t == other) return true;
        return false;
    }

    /// <summary>
    /// Moves this transform under <paramref name="parent"/> (null: to the roots). With
    /// <paramref name="worldPositionStays"/> the world placement is kept, else the local values are.
    /// Refuses (returns false) a parent that is this transform or one of its descendants.
    /// </summary>
    public bool SetParent(Transform? parent, bool worldPositionStays = true)
    {
        if (!IsAlive) return false;
        if (parent == _parent) return true;
        // Only an ancestor can close a cycle: a leaf (the usual case, growing a chain at its end) needs no
        // climb up the new parent's chain, which is as long as the tree is deep.
        if (parent != null && (!parent.IsAlive || parent == this || (Children.Count > 0 && parent.IsChildOf(this)))) return false;

        Vector3 worldPos = default, worldScale = default;
        Quaternion worldRot = default;
        if (worldPositionStays)
        {
            worldPos = Position;
            worldRot = Rotation;
            worldScale = LossyScale;
        }

        if (_parent != null) _parent.Children.Remove(this);
        else World.RemoveRoot(SceneObject);
        _parent = parent;
        if (parent != null) parent.Children.Add(this);
        else World.AddRoot(SceneObject);

        if (worldPositionStays)
        {
            var pScale = parent?.LossyScale ?? Vector3.One;
            _localScale = new Vector3(SafeDiv(worldScale.X, pScale.X), SafeDiv(worldScale.Y, pScale.Y), SafeDiv(worldScale.Z, pScale.Z));
            _localRotation = parent == null ? worldRot : Quaternion.Normalize(Quaternion.Inverse(parent.Rotation) * worldRot);
            MarkDirty();
            Position = worldPos;
        }
        OnParentChanged();
        MarkDirty();
        World.RefreshActive(SceneObject);
        World.HierarchyChanged(this);
        return true;
    }

    private static float SafeDiv(float a, float b) => b == 0 ? 0 : a / b;

    /// <summary>Hook for UI rectangles, whose placement depends on the parent's rectangle.</summary>
    protected virtual void OnParentChanged() { }

    public int GetSiblingIndex() => _parent != null ? _parent.Children.IndexOf(this) : World.RootIndex(SceneObject);

    /// <summary>Moves this transform among its siblings; an index out of range clamps to the ends.</summary>
    public void SetSiblingIndex(int index)
    {
        var list = _parent != null ? _parent.Children : null;
        if (list == null)
        {
            World.SetRootIndex(SceneObject, index);
            World.HierarchyChanged(this);
            return;
        }
        int cur = list.IndexOf(this);
        index = Math.Clamp(index, 0, list.Count - 1);
        if (cur == index) return;
        list.RemoveAt(cur);
        list.Insert(index, this);
        World.HierarchyChanged(this);
    }

    public void SetAsFirstSibling() => SetSiblingIndex(0);
    public void SetAsLastSibling() => SetSiblingIndex(int.MaxValue);

    /// <summary>
    /// Finds a descendant by a path of child names separated by '/'; inactive children included. An empty
    /// path names this transform itself.
    /// </summary>
    public Transform? Find(string path)
    {
        if (path == null) return null;
        if (path.Length == 0) return this;
        var cur = this;
        int start = 0;
        while (start <= path.Length)
        {
            int slash = path.IndexOf('/', start);
            int end = slash < 0 ? path.Length : slash;
            var part = path.AsSpan(start, end - start);
            if (part.Length > 0)
            {
                Transform? next = null;
                foreach (var child in cur.Children)
                {
                    if (child.IsAlive && part.SequenceEqual(child.SceneObject.Name)) { next = child; break; }
                }
                if (next == null) return null;
                cur = next;
            }
            if (slash < 0) break;
            start = slash + 1;
        }
        return cur;
    }

    // ---- local values ----

    public Vector3 LocalPosition
    {
        get => this is RectTransform rect ? rect.LocalPositionFromAnchors : _localPosition;
        set => SetLocalPosition(value.X, value.Y, value.Z);
    }

    /// <summary>
    /// Sets the local position from its parts. The rectangle case is a type test rather than an override:
    /// the script API calls this from unmanaged entry points, which the JIT compiles without profile data,
    /// so a virtual call there would stay an indirect one, and the parts need no vector built first.
    /// </summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    public void SetLocalPosition(float x, float y, float z)
    {
        if (this is RectTransform rect) { rect.SetLocalPositionFromAnchors(x, y, z); return; }
        if (x == _localPosition.X && y == _localPosition.Y && z == _localPosition.Z) return;
        _localPosition = new Vector3(x, y, z);
        MarkDirty();
    }

    public Quaternion LocalRotation
    {
        get => _localRotation;
        set { value = Quaternion.Normalize(value); if (_localRotation != value) { _localRotation = value; MarkDirty(); } }
    }

    public Vector3 LocalScale
    {
        get => _localScale;
        set { if (_localScale != value) { _localScale = value; MarkDirty(); } }
    }

    /// <summary>Sets position, rotation and scale at once, marking the subtree changed once (what animation writes every frame).</summary>
    public void SetLocalPose(Vector3 position, Quaternion rotation, Vector3 scale)
    {
        if (this is RectTransform)
        {
            LocalPosition = position;
            LocalRotation = rotation;
            LocalScale = scale;
            return;
        }
        rotation = Quaternion.Normalize(rotation);
        if (position == _localPosition && rotation == _localRotation && scale == _localScale) return;
        _localPosition = position;
        _localRotation = rotation;
        _localScale = scale;
        MarkDirty();
    }

    public Vector3 LocalEulerAngles
    {
        get => EulerMath.ToEuler(_localRotation);
        set => LocalRotation = EulerMath.FromEuler(value);
    }

    // ---- world values ----

    public Matrix4x4 LocalToWorld
    {
        get { if (_dirty) Recompute(); return _localToWorld; }
    }

    public Matrix4x4 WorldToLocal
    {
        get
        {
            if (_dirty) Recompute();
            if (_inverseDirty)
            {
                if (!Matrix4x4.Invert(_localToWorld, out _worldToLocal)) _worldToLocal = Matrix4x4.Identity;
                _inverseDirty = false;
            }
            return _worldToLocal;
        }
    }

    public Vector3 Position
    {
        get => LocalToWorld.Translation;
        set => LocalPosition = _parent == null ? value : Vector3.Transform(value, _parent.WorldToLocal);
    }

    public Quaternion Rotation
    {
        get { if (_dirty) Recompute(); return _worldRotation; }
        set => LocalRotation = _parent == null ? value : Quaternion.Inverse(_parent.Rotation) * value;
    }

    public Vector3 EulerAngles
    {
        get => EulerMath.ToEuler(Rotation);
        set => Rotation = EulerMath.FromEuler(value);
    }

    /// <summary>World scale as the product of local scales (exact without rotated, non-uniform parents).</summary>
    public Vector3 LossyScale
    {
        get
        {
            var s = _localScale;
            for (var p = _parent; p != null; p = p._parent) s *= p._localScale;
            return s;
        }
    }

    public Vector3 Right => Vector3.Transform(Vector3.UnitX, Rotation);
    public Vector3 Up => Vector3.Transform(Vector3.UnitY, Rotation);
    public Vector3 Forward => Vector3.Transform(Vector3.UnitZ, Rotation);

    public Vector3 TransformPoint(Vector3 p) => Vector3.Transform(p, LocalToWorld);
    public Vector3 InverseTransformPoint(Vector3 p) => Vector3.Transform(p, WorldToLocal);
    public Vector3 TransformDirection(Vector3 d) => Vector3.Transform(d, Rotation);
    public Vector3 InverseTransformDirection(Vector3 d) => Vector3.Transform(d, Quaternion.Inverse(Rotation));
    public Vector3 TransformVector(Vector3 v) => Vector3.TransformNormal(v, LocalToWorld);
    public Vector3 InverseTransformVector(Vector3 v) => Vector3.TransformNormal(v, WorldToLocal);

    public void Translate(Vector3 delta, Space space = Space.Self) =>
        Position += space == Space.Self ? TransformDirection(delta) : delta;

    public void Rotate(Vector3 eulerDegrees, Space space = Space.Self)
    {
        var q = EulerMath.FromEuler(eulerDegrees);
        if (space == Space.Self) LocalRotation = _localRotation * q;
        else Rotation = q * Rotation;
    }

    /// <summary>Rotates around a world axis through a world point by <paramref name="degrees"/>.</summary>
    public void RotateAround(Vector3 point, Vector3 axis, float degrees)
    {
        if (axis == Vector3.Zero) return;
        var q = Quaternion.CreateFromAxisAngle(Vector3.Normalize(axis), degrees * (MathF.PI / 180f));
        var pos = Position;
        Position = point + Vector3.Transform(pos - point, q);
        Rotation = q * Rotation;
    }

    /// <summary>Turns the forward axis (+Z) towards a world point, keeping <paramref name="worldUp"/> up.</summary>
    public void LookAt(Vector3 target, Vector3? worldUp = null)
    {
        var dir = target - Position;
        if (dir.LengthSquared() < 1e-12f) return;
        Rotation = EulerMath.LookRotation(Vector3.Normalize(dir), worldUp ?? Vector3.UnitY);
    }

    public void LookAt(Transform target, Vector3? worldUp = null) => LookAt(target.Position, worldUp);

    public void SetPositionAndRotation(Vector3 position, Quaternion rotation)
    {
        Position = position;
        Rotation = rotation;
    }

    /// <summary>Local matrix: scale, then rotation, then translation (row vectors).</summary>
    protected Matrix4x4 LocalMatrix =>
        Matrix4x4.CreateScale(_localScale) * Matrix4x4.CreateFromQuaternion(_localRotation) * Matrix4x4.CreateTranslation(LocalPosition);

    [ThreadStatic] private static List<Transform>? t_walk;

    // A clean node's ancestors are clean (marking a node marks its subtree), so the walk up stops at the
    // first clean one and the matrices are then computed downwards: no recursion, however deep the tree.
    private void Recompute()
    {
        var chain = t_walk ??= new List<Transform>();
        int start = chain.Count;
        for (var t = this; t != null && t._dirty; t = t._parent) chain.Add(t);
        for (int i = chain.Count - 1; i >= start; i--) chain[i].RecomputeFromParent();
        chain.RemoveRange(start, chain.Count - start);
    }

    private void RecomputeFromParent()
    {
        var local = LocalMatrix;
        if (_parent == null)
        {
            _localToWorld = local;
            _worldRotation = _localRotation;
        }
        else
        {
            _localToWorld = local * _parent._localToWorld;
            _worldRotation = Quaternion.Normalize(_parent._worldRotation * _localRotation);
        }
        _dirty = false;
        _inverseDirty = true;
    }

    /// <summary>Marks this node and its subtree as changed; their matrices are recomputed when next read.</summary>
    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    protected internal void MarkDirty()
    {
        if (Children.Count == 0)
        {
            _dirty = true;
            _inverseDirty = true;
            Version = ++s_versionCounter;
            return;
        }
        MarkSubtreeDirty();
    }

    // Apart from the leaf case above, so the setters that inline it stay small.
    private void MarkSubtreeDirty()
    {
        var pending = t_walk ??= new List<Transform>();
        int start = pending.Count;
        pending.Add(this);
        while (pending.Count > start)
        {
            var t = pending[^1];
            pending.RemoveAt(pending.Count - 1);
            t._dirty = true;
            t._inverseDirty = true;
            t.Version = ++s_versionCounter;
            for (int i = t.Children.Count - 1; i >= 0; i--) pending.Add(t.Children[i]);
        }
    }

    internal void DetachForDestroy()
    {
        if (_parent != null) _parent.Children.Remove(this);
        else World.RemoveRoot(SceneObject);
        _parent = null;
    }

    /// <summary>Copies the local placement of another transform (used by cloning).</summary>
    internal virtual void CopyLocalFrom(Transform other)
    {
        _localPosition = other._localPosition;
        _localRotation = other._localRotation;
        _localScale = other._localScale;
        MarkDirty();
    }
}
