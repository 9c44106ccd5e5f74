using System.Numerics;
using Engine.Scene;

namespace Engine.Render;

/// <summary>
/// Post-processing effects for the cameras whose layer looks at this object's layer: everywhere when
/// <see cref="isGlobal"/>, else inside the box of <see cref="size"/> around the object. Volumes are taken in
/// order of <see cref="priority"/>; the active effects of a later one take over (by <see cref="weight"/>)
/// from the earlier ones.
/// </summary>
public sealed class PostProcessVolume : Behaviour
{
    private static readonly List<PostProcessVolume> s_enabled = new();

    public bool isGlobal = true;
    /// <summary>The box of a local volume (object space, centred on the object).</summary>
    public Vector3 size = Vector3.One;
    public float priority;
    /// <summary>0 to 1: how much the volume's effects take over.</summary>
    public float weight = 1f;
    public PostProcessProfile? profile = new();

    protected internal override void OnEnable() => s_enabled.Add(this);

    protected internal override void OnDisable() => s_enabled.Remove(this);

    /// <summary>Whether a point lies inside the volume (always for a global one).</summary>
    public bool Contains(Vector3 point)
    {
        if (isGlobal) return true;
        var local = Transform.InverseTransformPoint(point);
        var half = size * 0.5f;
        return MathF.Abs(local.X) <= half.X && MathF.Abs(local.Y) <= half.Y && MathF.Abs(local.Z) <= half.Z;
    }

    /// <summary>The effects of the volumes on the layers of <paramref name="layerMask"/> that hold <paramref name="point"/>.</summary>
    public static PostEffects Blend(int layerMask, Vector3 point)
    {
        var fx = default(PostEffects);
        // few volumes: an insertion walk by priority, without sorting or allocating
        float done = float.NegativeInfinity;
        int doneAt = -1;
        while (true)
        {
            int next = -1;
            for (int i = 0; i < s_enabled.Count; i++)
            {
                var v = s_enabled[i];
                if (v.priority < done || (v.priority == done && i <= doneAt)) continue;
                if (next < 0 || v.priority < s_enabled[next].priority) next = i;
            }
            if (next < 0) return fx;
            var vol = s_enabled[next];
            done = vol.priority;
            doneAt = next;
            int layer = vol.SceneObject.Layer;
            if ((uint)layer >= 32 || (layerMask & (1 << layer)) == 0 || vol.profile == null || !vol.Contains(point)) continue;
            float w = Math.Clamp(float.IsNaN(vol.weight) ? 0 : vol.weight, 0f, 1f);
            if (w <= 0) continue;
            if (vol.profile.bloom is { active: true } b) fx = fx.Bloom ? fx with
            {
                BloomIntensity = Lerp(fx.BloomIntensity, b.intensity, w), BloomThreshold = Lerp(fx.BloomThreshold, b.threshold, w),
                BloomSoftKnee = Lerp(fx.BloomSoftKnee, b.softKnee, w), BloomRadius = Lerp(fx.BloomRadius, b.radius, w),
                BloomColor = Vector4.Lerp(fx.BloomColor, b.color.ToVector4(), w),
            } : fx with
            {
                Bloom = true, BloomIntensity = b.intensity * w, BloomThreshold = b.threshold, BloomSoftKnee = b.softKnee,
                BloomRadius = b.radius, BloomColor = b.color.ToVector4(),
            };
            if (vol.profile.vignette is { active: true } g) fx = fx.Vignette ? fx with
            {
                VignetteIntensity = Lerp(fx.VignetteIntensity, g.intensity, w), VignetteSmoothness = Lerp(fx.VignetteSmoothness, g.smoothness, w),
                VignetteColor = Vector4.Lerp(fx.VignetteColor, g.color.ToVector4(), w),
            } : fx with
            {
                Vignette = true, VignetteIntensity = g.intensity * w, VignetteSmoothness = g.smoothness, VignetteColor = g.color.ToVector4(),
            };
        }
    }

    private static float Lerp(float a, float b, float t) => float.IsFinite(b) ? a + (b - a) * t : a;

    /// <summary>Forgets every volume (engine reset).</summary>
    internal static void ResetAll() => s_enabled.Clear();
}
