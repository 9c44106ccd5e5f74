using System.Numerics;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// A fading trail of where its object has been: a point is added when the object moved at least
/// <see cref="MinVertexDistance"/> from the last one, and each point lives <see cref="Time"/> seconds of game
/// time. Along the trail the width goes from <see cref="StartWidth"/> at the object to <see cref="EndWidth"/> at
/// the oldest point, and the colour from <see cref="StartColor"/> to <see cref="EndColor"/> (fade it by giving
/// the end colour alpha 0). Drawn as a strip facing the camera, with the built-in unlit material when it has none.
/// </summary>
public sealed class TrailRenderer : StripRenderer
{
    private Vector3[] _points = new Vector3[16];
    private double[] _born = new double[16];
    private int _first, _count; // a ring: the oldest point at _first
    private float _time = 1f, _minDistance = 0.1f;

    public TrailRenderer() : base("trail", 0f, new Color(1, 1, 1, 0)) { }

    /// <summary>Seconds a point lives.</summary>
    public float Time
    {
        get => _time;
        set { if (float.IsFinite(value) && value >= 0 && value != _time) { _time = value; Changed(); } }
    }

    public float MinVertexDistance
    {
        get => _minDistance;
        set { if (float.IsFinite(value) && value >= 0) _minDistance = value; }
    }

    /// <summary>Points of the trail now, the object's own place included once it moved.</summary>
    public int PositionCount => _count;

    /// <summary>Point <paramref name="index"/>, the oldest first.</summary>
    public Vector3 GetPosition(int index) => (uint)index < (uint)_count ? _points[(_first + index) % _points.Length] : default;

    /// <summary>Removes every point: the trail starts again from where the object is.</summary>
    public void Clear()
    {
        if (_count == 0) return;
        _count = 0;
        _first = 0;
        Changed();
    }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Clear();
    }

    protected internal override void LateUpdate()
    {
        double now = Engine.Runtime.Time.TimeAsDouble;
        // points past their time go, oldest first
        while (_count > 0 && now - _born[_first] > _time)
        {
            _first = (_first + 1) % _points.Length;
            _count--;
            Changed();
        }
        var p = Transform.Position;
        if (_count > 0 && Vector3.Distance(_points[(_first + _count - 1) % _points.Length], p) < _minDistance) return;
        if (_count == _points.Length) Grow();
        int at = (_first + _count) % _points.Length;
        _points[at] = p;
        _born[at] = now;
        _count++;
        Changed();
    }

    private void Grow()
    {
        var points = new Vector3[_points.Length * 2];
        var born = new double[_points.Length * 2];
        for (int i = 0; i < _count; i++)
        {
            points[i] = _points[(_first + i) % _points.Length];
            born[i] = _born[(_first + i) % _points.Length];
        }
        _points = points;
        _born = born;
        _first = 0;
    }

    internal override bool Drawable => _count >= 2;

    public override Bounds LocalBounds
    {
        get
        {
            if (_count == 0) return new Bounds(Transform.Position, Vector3.Zero);
            var b = new Bounds(GetPosition(0), Vector3.Zero);
            for (int i = 1; i < _count; i++) b.Encapsulate(GetPosition(i));
            b.Extents += new Vector3(WidestEnd * 0.5f);
            return b;
        }
    }

    /// <summary>The points are in world space.</summary>
    public override Bounds Bounds => LocalBounds;

    internal override Mesh? MeshFor(Camera camera) => StripFor(camera, State, _count, _points.Length, 1f);

    /// <summary>Newest first: the head of the trail is its start, and a point is as far along as it is old.</summary>
    private protected override void PlacePoints(Span<Vector3> points, Span<float> along)
    {
        double now = Engine.Runtime.Time.TimeAsDouble;
        for (int i = 0; i < points.Length; i++)
        {
            int at = (_first + _count - 1 - i) % _points.Length;
            along[i] = _time > 0 ? (float)Math.Clamp((now - _born[at]) / _time, 0, 1) : 1f;
            points[i] = _points[at];
        }
    }
}
