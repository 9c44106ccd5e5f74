using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Real-time shadows of chosen objects, thrown on the rest: a camera of its own (on a child, looking along
/// this object's +Z, orthographic) draws the casters on the layers of <see cref="SceneCullingMask"/> into a
/// shadow texture that is clear where nothing stands, and a <see cref="Projector"/> on this object throws
/// that texture onto the opaque meshes below, darkening them (<see cref="Strength"/>). With view cameras
/// (<see cref="ViewCameras"/>) the shadow's square follows what the first of them looks at, on the ground
/// plane at <see cref="GroundHeight"/>.
/// </summary>
public sealed class ShadowProjector : Behaviour
{
    /// <summary>Side of the shadow texture in pixels.</summary>
    public int TextureSize = 512;
    /// <summary>Half the side of the square the shadow covers (world units).</summary>
    public float Size = 8f;
    /// <summary>How far up the light the shadow camera sits from what it looks at.</summary>
    public float Distance = 20f;
    /// <summary>Height of the ground the view is clipped to.</summary>
    public float GroundHeight;
    /// <summary>How dark a full shadow is (0 to 1).</summary>
    public float Strength = 0.6f;

    private Camera? _camera;
    private Projector? _projector;
    private RenderTexture? _texture;
    private Material? _material;

    /// <summary>The cameras the shadow is fitted to, the first one counting; the list can be empty.</summary>
    public List<Camera> ViewCameras { get; } = new();

    /// <summary>The camera that draws the casters into the shadow texture.</summary>
    public Camera? ShadowCamera => _camera;

    public RenderTexture? ShadowTexture => _texture;

    public Projector? Projector => _projector;

    /// <summary>The layers whose objects cast shadows (the shadow camera's culling mask).</summary>
    public int SceneCullingMask
    {
        get => _camera?.CullingMask ?? 0;
        set { if (_camera != null) _camera.CullingMask = value; }
    }

    protected internal override void Awake()
    {
        int size = Math.Clamp(TextureSize, 16, 4096);
        _texture = new RenderTexture(size, size, 24) { Name = "ShadowTex" };
        var child = new SceneObject("ShadowCamera", parent: Transform);
        _camera = child.AddComponent<Camera>();
        _camera.Orthographic = true;
        _camera.OrthographicSize = Size;
        _camera.NearClipPlane = 0.1f;
        _camera.FarClipPlane = Distance * 2f;
        _camera.ClearFlags = CameraClearFlags.Color;
        _camera.BackgroundColor = Color.Clear;
        _camera.TargetTexture = _texture;
        _camera.Depth = -100;
        _camera.DrawsProjectors = false;
        _material = new Material(BuiltinShaders.ProjectorShadow, "ShadowProjector");
        _material.SetTexture(Projector.TextureName, _texture.Texture);
        _material.SetFloat("_Strength", Strength);
        _projector = SceneObject.GetComponent<Projector>() ?? SceneObject.AddComponent<Projector>();
        _projector.Orthographic = true;
        _projector.OrthographicSize = Size;
        _projector.NearClipPlane = 0.1f;
        _projector.FarClipPlane = Distance * 2f;
        _projector.Material = _material;
    }

    protected internal override void LateUpdate()
    {
        if (_camera == null || _projector == null) return;
        if (_material != null) _material.SetFloat("_Strength", Math.Clamp(Strength, 0, 1));
        if (ViewCameras.Count == 0 || ViewCameras[0] is not { IsAlive: true } view) return;
        // where the view looks at the ground: there the shadow is needed
        var ray = view.ViewportPointToRay(new Vector2(0.5f, 0.5f));
        Vector3 focus;
        if (ray.Direction.Y < -1e-3f)
        {
            float t = (GroundHeight - ray.Origin.Y) / ray.Direction.Y;
            focus = ray.Origin + ray.Direction * Math.Min(t, view.FarClipPlane);
        }
        else focus = ray.Origin + ray.Direction * Size;
        var place = focus - Transform.Forward * Distance;
        if (Vector3.DistanceSquared(place, Transform.Position) > 1e-8f) Transform.Position = place;
    }

    protected internal override void OnEnable()
    {
        if (_camera != null) _camera.Enabled = true;
        if (_projector != null) _projector.Enabled = true;
    }

    protected internal override void OnDisable()
    {
        if (_camera is { IsAlive: true }) _camera.Enabled = false;
        if (_projector is { IsAlive: true }) _projector.Enabled = false;
    }

    protected internal override void OnDestroy()
    {
        if (_camera is { IsAlive: true }) SceneObject.Destroy(_camera.SceneObject);
        _texture?.Unload();
        _material?.Unload();
        _texture = null;
        _material = null;
    }
}
