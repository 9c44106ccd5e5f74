using System.Numerics;
using Engine;
using Engine.Scene;

namespace Host;

/// <summary>
/// One of the game's own point lights: its world position and intensity (<see cref="_pointInfo"/>) and its
/// colour, gathered by <see cref="PointLightManager"/> into the shaders' light arrays while it is enabled.
/// An intensity of 0 or less leaves its slot dark.
/// </summary>
public sealed class CustomPointLight : Behaviour
{
    /// <summary>x, y, z: the world position at the last frame; w: the intensity.</summary>
    public Vector4 _pointInfo;
    public Color _color = Color.White;
    public float _intensity = 1f;
    /// <summary>The world position at the last frame.</summary>
    public Vector3 pos;

    protected override void Awake()
    {
        pos = Transform.Position;
        _pointInfo = new Vector4(pos, _intensity);
    }

    protected override void OnEnable() => PointLightManager.AddOnePointLight(this);

    protected override void Update()
    {
        pos = Transform.Position;
        _pointInfo = new Vector4(pos, _intensity);
    }

    protected override void OnDisable() => PointLightManager.RemoveOnePointLight(this);

    protected override void OnDestroy() => PointLightManager.RemoveOnePointLight(this);
}
