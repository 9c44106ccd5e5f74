using Engine.Scene;

namespace Managers;

/// <summary>Antialiasing modes of a post-processing layer.</summary>
public enum PostProcessAntialiasing
{
    None = 0,
    FastApproximate = 1,
    SubpixelMorphological = 2,
    Temporal = 3,
}

/// <summary>
/// The post-processing layer of a camera: which volumes it blends (by layer mask, from the trigger's
/// position) and its antialiasing. The renderer reads it; enabling and disabling it switches the effects.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    /// <summary>The layer that the post-processing volumes of the start-up content live on.</summary>
    public const int VolumeLayerIndex = 18;

    /// <summary>Where volumes are blended from; the camera's own transform.</summary>
    public Transform? volumeTrigger;
    /// <summary>Bit mask of the layers whose volumes apply; 0 applies none (antialiasing only).</summary>
    public int volumeLayer;
    public PostProcessAntialiasing antialiasingMode;
    /// <summary>Shaders and textures of the effects, when loaded.</summary>
    public object? resources;
}
