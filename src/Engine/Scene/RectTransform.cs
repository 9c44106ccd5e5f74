using System.Numerics;

namespace Engine.Scene;

public enum RectAxis { Horizontal = 0, Vertical = 1 }

/// <summary>
/// A transform for UI: placed by anchors inside the parent's rectangle.
/// size = parent size x (anchorMax - anchorMin) + sizeDelta; the pivot sits at the anchor reference point
/// (anchors interpolated by the pivot) plus the anchored position.
/// </summary>
public sealed class RectTransform : Transform
{
    private Vector2 _anchorMin = new(0.5f, 0.5f);
    private Vector2 _anchorMax = new(0.5f, 0.5f);
    private Vector2 _pivot = new(0.5f, 0.5f);
    private Vector2 _anchoredPosition;
    private Vector2 _sizeDelta = new(100, 100);
    private float _z;
    private Vector2 _size;
    private int _sizeVersion;
    private bool _sizeKnown;
    private Vector2 _anchorReference;
    private Transform? _anchorReferenceParent;
    private int _anchorReferenceParentVersion;
    private bool _anchorReferenceKnown;

    /// <summary>Raised when the rectangle or placement of this node changes (not for descendants).</summary>
    public event Action<RectTransform>? Changed;

    /// <summary>
    /// Set once by the UI layer to schedule layout rebuilds: told about a rectangle change when the object
    /// or its parent has an <see cref="IRectChangeListener"/> component, and about every change of parent.
    /// </summary>
    public static Action<RectTransform>? AnyRectChanged;

    internal RectTransform(SceneObject owner) : base(owner) { }

    public Vector2 AnchorMin { get => _anchorMin; set { if (_anchorMin != value) { _anchorMin = value; _anchorReferenceKnown = false; Touch(); } } }
    public Vector2 AnchorMax { get => _anchorMax; set { if (_anchorMax != value) { _anchorMax = value; _anchorReferenceKnown = false; Touch(); } } }
    public Vector2 Pivot { get => _pivot; set { if (_pivot != value) { _pivot = value; _anchorReferenceKnown = false; Touch(); } } }
    public Vector2 AnchoredPosition { get => _anchoredPosition; set { if (_anchoredPosition != value) { _anchoredPosition = value; Touch(); } } }
    public Vector2 SizeDelta { get => _sizeDelta; set { if (_sizeDelta != value) { _sizeDelta = value; Touch(); } } }

    public Vector3 AnchoredPosition3D
    {
        get => new(_anchoredPosition, _z);
        set { _z = value.Z; AnchoredPosition = new Vector2(value.X, value.Y); MarkDirty(); }
    }

    private RectTransform? ParentRect => Parent as RectTransform;

    private Vector2 ParentSize => ParentRect?.Size ?? Vector2.Zero;

    [ThreadStatic] private static List<RectTransform>? t_chain;

    private bool SizeCached => _sizeKnown && _sizeVersion == Version;

    /// <summary>
    /// size = parent size x anchor span + size delta. Each rectangle keeps its size against its version,
    /// which moves with every change of this rectangle and of any ancestor (a change marks the whole
    /// subtree). A miss walks up to the first ancestor still known and computes the sizes downwards from
    /// there, in a loop (a deep tree must not recurse), always in the same order whatever was cached.
    /// </summary>
    private Vector2 Size
    {
        get
        {
            if (SizeCached) return _size;
            var chain = t_chain ??= new List<RectTransform>();
            int start = chain.Count;
            var top = this;
            chain.Add(this);
            while (top.ParentRect is { } p && !p.SizeCached) { chain.Add(p); top = p; }
            for (int i = chain.Count - 1; i >= start; i--)
            {
                var rt = chain[i];
                var parentSize = rt.ParentRect is { } pr ? pr._size : Vector2.Zero;
                rt._size = parentSize * (rt._anchorMax - rt._anchorMin) + rt._sizeDelta;
                rt._sizeVersion = rt.Version;
                rt._sizeKnown = true;
            }
            chain.RemoveRange(start, chain.Count - start);
            return _size;
        }
    }

    /// <summary>The rectangle in local space, relative to the pivot.</summary>
    public Rect Rect
    {
        get
        {
            var size = Size;
            return new Rect(-_pivot.X * size.X, -_pivot.Y * size.Y, size.X, size.Y);
        }
    }

    /// <summary>
    /// Point of the parent rectangle (in parent local space) that the anchored position is measured from.
    /// Kept against the parent and its version (which moves with any change of the parent's rectangle or
    /// of its ancestors); a change of this rectangle's anchors or pivot forgets it.
    /// </summary>
    private Vector2 AnchorReference => AnchorReferenceCurrent ? _anchorReference : ComputeAnchorReference(Parent);

    private bool AnchorReferenceCurrent
    {
        get
        {
            var parent = Parent;
            return _anchorReferenceKnown && ReferenceEquals(parent, _anchorReferenceParent)
                && (parent == null || parent.Version == _anchorReferenceParentVersion);
        }
    }

    private Vector2 ComputeAnchorReference(Transform? parent)
    {
        var reference = Vector2.Zero;
        if (parent is RectTransform p)
        {
            var pr = p.Rect;
            var a = Vector2.Lerp(_anchorMin, _anchorMax, _pivot);
            reference = new Vector2(pr.X + pr.Width * a.X, pr.Y + pr.Height * a.Y);
        }
        _anchorReference = reference;
        _anchorReferenceParent = parent;
        _anchorReferenceParentVersion = parent?.Version ?? 0;
        _anchorReferenceKnown = true;
        return reference;
    }

    internal Vector3 LocalPositionFromAnchors => new(AnchorReference + _anchoredPosition, _z);

    internal void SetLocalPositionFromAnchors(float x, float y, float z)
    {
        // The recompute is a tail call apart, so the common case keeps its arguments in registers.
        if (AnchorReferenceCurrent) SetLocalPositionFromKnownReference(x, y, z);
        else SetLocalPositionAfterReferenceChange(x, y, z);
    }

    private void SetLocalPositionAfterReferenceChange(float x, float y, float z)
    {
        ComputeAnchorReference(Parent);
        SetLocalPositionFromKnownReference(x, y, z);
    }

    [System.Runtime.CompilerServices.MethodImpl(System.Runtime.CompilerServices.MethodImplOptions.AggressiveInlining)]
    private void SetLocalPositionFromKnownReference(float x, float y, float z)
    {
        float apx = x - _anchorReference.X, apy = y - _anchorReference.Y;
        if (apx == _anchoredPosition.X && apy == _anchoredPosition.Y && z == _z) return;
        _anchoredPosition = new Vector2(apx, apy);
        _z = z;
        Touch();
    }

    /// <summary>Lower-left corner relative to the lower-left anchor.</summary>
    public Vector2 OffsetMin
    {
        get => _anchoredPosition - _sizeDelta * _pivot;
        set
        {
            var offset = value - (_anchoredPosition - _sizeDelta * _pivot);
            _sizeDelta -= offset;
            _anchoredPosition += offset * (Vector2.One - _pivot);
            Touch();
        }
    }

    /// <summary>Upper-right corner relative to the upper-right anchor.</summary>
    public Vector2 OffsetMax
    {
        get => _anchoredPosition + _sizeDelta * (Vector2.One - _pivot);
        set
        {
            var offset = value - (_anchoredPosition + _sizeDelta * (Vector2.One - _pivot));
            _sizeDelta += offset;
            _anchoredPosition += offset * _pivot;
            Touch();
        }
    }

    /// <summary>Sets the size along one axis, keeping the anchors.</summary>
    public void SetSizeWithCurrentAnchors(RectAxis axis, float size)
    {
        int i = (int)axis;
        var parentSize = ParentSize;
        var sd = _sizeDelta;
        float anchorSpan = i == 0 ? (_anchorMax.X - _anchorMin.X) * parentSize.X : (_anchorMax.Y - _anchorMin.Y) * parentSize.Y;
        if (i == 0) sd.X = size - anchorSpan; else sd.Y = size - anchorSpan;
        SizeDelta = sd;
    }

    /// <summary>Fills four world corners: bottom-left, top-left, top-right, bottom-right.</summary>
    public void GetWorldCorners(Span<Vector3> corners)
    {
        if (corners.Length < 4) throw new ArgumentException("needs room for four corners", nameof(corners));
        var r = Rect;
        var m = LocalToWorld;
        corners[0] = Vector3.Transform(new Vector3(r.XMin, r.YMin, 0), m);
        corners[1] = Vector3.Transform(new Vector3(r.XMin, r.YMax, 0), m);
        corners[2] = Vector3.Transform(new Vector3(r.XMax, r.YMax, 0), m);
        corners[3] = Vector3.Transform(new Vector3(r.XMax, r.YMin, 0), m);
    }

    public void GetLocalCorners(Span<Vector3> corners)
    {
        var r = Rect;
        corners[0] = new Vector3(r.XMin, r.YMin, 0);
        corners[1] = new Vector3(r.XMin, r.YMax, 0);
        corners[2] = new Vector3(r.XMax, r.YMax, 0);
        corners[3] = new Vector3(r.XMax, r.YMin, 0);
    }

    private void Touch()
    {
        MarkDirty();
        Changed?.Invoke(this);
        if (AnyRectChanged is { } report && HasListenerHereOrAbove()) report(this);
    }

    private bool HasListenerHereOrAbove() =>
        RectChangeListenerCount != 0 || Parent is { } p && p.RectChangeListenerCount != 0;

    protected override void OnParentChanged() => AnyRectChanged?.Invoke(this);

    internal override void CopyLocalFrom(Transform other)
    {
        if (other is RectTransform r)
        {
            _anchorMin = r._anchorMin;
            _anchorMax = r._anchorMax;
            _pivot = r._pivot;
            _anchoredPosition = r._anchoredPosition;
            _sizeDelta = r._sizeDelta;
            _z = r._z;
            _anchorReferenceKnown = false;
        }
        base.CopyLocalFrom(other);
    }
}
