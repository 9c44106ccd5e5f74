using System.Numerics;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// A line through points, drawn as a strip facing the camera: its width goes from <see cref="StartWidth"/> to
/// <see cref="EndWidth"/> (times <see cref="WidthMultiplier"/>) and its colour from <see cref="StartColor"/> to
/// <see cref="EndColor"/>. Points are in world space, or in the object's space when <see cref="UseWorldSpace"/>
/// is off. Without a material it draws with the built-in unlit one.
/// </summary>
public sealed class LineRenderer : StripRenderer
{
    /// <summary>Most points a line holds: a larger count is cut to it, with a warning.</summary>
    public const int MaxPositions = 1 << 16;

    private Vector3[] _points = new Vector3[2];
    private int _count = 2;
    private float _widthMultiplier = 1f;
    private bool _worldSpace = true;
    private bool _warned;

    public LineRenderer() : base("line", 1f, Color.White) { }

    /// <summary>Number of points; below 0 is 0, above <see cref="MaxPositions"/> is cut with a warning. New points start at the origin.</summary>
    public int PositionCount
    {
        get => _count;
        set
        {
            if (value < 0) value = 0;
            if (value > MaxPositions)
            {
                if (!_warned) Log.Warning($"line '{Name}': {value} points asked for, {MaxPositions} kept");
                _warned = true;
                value = MaxPositions;
            }
            if (value == _count) return;
            if (value > _points.Length) Array.Resize(ref _points, Math.Max(value, _points.Length * 2));
            if (value > _count) Array.Clear(_points, _count, value - _count);
            _count = value;
            Changed();
        }
    }

    /// <summary>Sets point <paramref name="index"/> (from 0); false, changing nothing, for an index outside the points.</summary>
    public bool SetPosition(int index, Vector3 position)
    {
        if ((uint)index >= (uint)_count || !float.IsFinite(position.X + position.Y + position.Z)) return false;
        if (_points[index] == position) return true;
        _points[index] = position;
        Changed();
        return true;
    }

    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[index] : default;

    /// <summary>Replaces every point (the count becomes the span's length, cut as <see cref="PositionCount"/> cuts).</summary>
    public void SetPositions(ReadOnlySpan<Vector3> positions)
    {
        PositionCount = positions.Length;
        positions[.._count].CopyTo(_points);
        Changed();
    }

    public float WidthMultiplier
    {
        get => _widthMultiplier;
        set { if (float.IsFinite(value) && value != _widthMultiplier) { _widthMultiplier = value; Changed(); } }
    }

    public bool UseWorldSpace
    {
        get => _worldSpace;
        set { if (value != _worldSpace) { _worldSpace = value; Changed(); } }
    }

    internal override bool Drawable => _count >= 2;

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return default;
            var b = new Bounds(_points[0], Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(_points[i]);
            float w = WidestEnd * MathF.Abs(_widthMultiplier);
            b.Extents += new Vector3(w * 0.5f);
            return b;
        }
    }

    /// <summary>World points make world bounds; local points are placed by the object.</summary>
    public override Bounds Bounds => _worldSpace ? LocalBounds : LocalBounds.Transformed(Transform.LocalToWorld);

    internal override Mesh? MeshFor(Camera camera)
    {
        int stamp = State * 31 + (_worldSpace ? 0 : Transform.Version);
        return StripFor(camera, stamp, _count, _count, _widthMultiplier);
    }

    private protected override void PlacePoints(Span<Vector3> points, Span<float> along)
    {
        var m = Transform.LocalToWorld;
        for (int i = 0; i < points.Length; i++)
        {
            along[i] = _count > 1 ? i / (float)(_count - 1) : 0;
            points[i] = _worldSpace ? _points[i] : Vector3.Transform(_points[i], m);
        }
    }
}
