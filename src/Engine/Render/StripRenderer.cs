using System.Numerics;
using Engine.Runtime;

namespace Engine.Render;

/// <summary>
/// A strip through points facing the camera, in world space and with the built-in unlit line material when it
/// has none: its width goes from <see cref="StartWidth"/> to <see cref="EndWidth"/> along it and its colour from
/// <see cref="StartColor"/> to <see cref="EndColor"/>. What it runs through is the kind's own.
/// </summary>
public abstract class StripRenderer : Renderer
{
    private float _startWidth = 1f, _endWidth;
    private Color _startColor = Color.White, _endColor;
    private readonly PerCameraMeshes _meshes = new();
    private Vector3[] _line = [];
    private float[] _widths = [];
    private Color32[] _colors = [];
    private readonly string _kind;
    private string? _namedFor, _meshName;

    private protected StripRenderer(string kind, float endWidth, Color endColor)
    {
        _kind = kind;
        _endWidth = endWidth;
        _endColor = endColor;
    }

    public float StartWidth
    {
        get => _startWidth;
        set { if (float.IsFinite(value) && value != _startWidth) { _startWidth = value; Changed(); } }
    }

    public float EndWidth
    {
        get => _endWidth;
        set { if (float.IsFinite(value) && value != _endWidth) { _endWidth = value; Changed(); } }
    }

    public Color StartColor
    {
        get => _startColor;
        set { if (value != _startColor) { _startColor = value; Changed(); } }
    }

    public Color EndColor
    {
        get => _endColor;
        set { if (value != _endColor) { _endColor = value; Changed(); } }
    }

    /// <summary>The wider of the two ends, whatever their sign: how far the strip reaches past its points.</summary>
    private protected float WidestEnd => MathF.Max(MathF.Abs(_startWidth), MathF.Abs(_endWidth));

    internal override Matrix4x4 ModelMatrix => Matrix4x4.Identity;

    internal override Material DefaultMaterial => BuiltinShaders.DefaultLineMaterial;

    /// <summary>
    /// The strip's mesh for <paramref name="camera"/>, made again when <paramref name="stamp"/> moved: the
    /// <paramref name="count"/> points come from <see cref="PlacePoints"/>, and the buffers grow to
    /// <paramref name="capacity"/> when they no longer hold them.
    /// </summary>
    private protected Mesh StripFor(Camera camera, int stamp, int count, int capacity, float widthScale)
    {
        // the mesh's name is made again only when the object is renamed, not every frame
        if (!ReferenceEquals(_namedFor, Name))
        {
            _namedFor = Name;
            _meshName = Name + " " + _kind;
        }
        var mesh = _meshes.For(camera, stamp, _meshName!, out bool stale);
        if (!stale) return mesh;
        if (_line.Length < count)
        {
            _line = new Vector3[capacity];
            _widths = new float[capacity];
            _colors = new Color32[capacity];
        }
        // the width buffer first carries how far along each point is, then its width there
        PlacePoints(_line.AsSpan(0, count), _widths.AsSpan(0, count));
        for (int i = 0; i < count; i++)
        {
            float t = _widths[i];
            _widths[i] = (_startWidth + (_endWidth - _startWidth) * t) * widthScale;
            _colors[i] = Color.Lerp(_startColor, _endColor, t);
        }
        _meshes.Ribbon.Build(mesh, _line, _widths, _colors, count, camera);
        return mesh;
    }

    /// <summary>Puts each point of the strip in world space, from its start on, with how far along it is (0 to 1).</summary>
    private protected abstract void PlacePoints(Span<Vector3> points, Span<float> along);

    protected internal override void OnDestroy()
    {
        base.OnDestroy();
        _meshes.Free();
    }
}
