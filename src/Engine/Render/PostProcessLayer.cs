using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// The post-processing layer of a camera: while it is enabled, the camera's picture goes through the effects
/// of the volumes on the layers of <see cref="volumeLayer"/> that apply where <see cref="volumeTrigger"/> is
/// (a global volume everywhere, a local one inside its box), as full-screen passes after the camera drew.
/// Its antialiasing mode is kept for the platforms that offer it; no pass here draws it.
/// </summary>
public sealed class PostProcessLayer : Behaviour
{
    /// <summary>The layer that the post-processing volumes of the start-up content live on.</summary>
    public const int VolumeLayerIndex = 18;

    /// <summary>Where volumes are blended from; the camera's own transform when not set.</summary>
    public Transform? volumeTrigger;
    /// <summary>Bit mask of the layers whose volumes apply; 0 applies none (antialiasing only).</summary>
    public int volumeLayer;
    public PostProcessAntialiasing antialiasingMode;
    /// <summary>Shaders and textures of the effects, when loaded (the backends bring their own).</summary>
    public object? resources;

    /// <summary>The effects the camera's picture goes through this frame; none when it has no enabled layer.</summary>
    public static PostEffects EffectsFor(Camera camera)
    {
        if (!camera.IsAlive) return default;
        var layer = camera.SceneObject.GetComponent<PostProcessLayer>();
        if (layer == null || !layer.IsActiveAndEnabled || layer.volumeLayer == 0) return default;
        var trigger = layer.volumeTrigger is { IsAlive: true } t ? t : camera.Transform;
        return PostProcessVolume.Blend(layer.volumeLayer, trigger.Position);
    }
}
