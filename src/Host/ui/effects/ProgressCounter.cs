using Engine.Scene;
using Engine.Tweening;

namespace Host;

/// <summary>
/// The progress the UI animations share: a counter tweened from 0 to 10000 (or back) on tween slot 1 of the
/// animation's own object, handed on as value / 10000.
/// </summary>
public static class ProgressCounter
{
    public const int Full = 10000;
    public const int Slot = 1;

    /// <summary>Stops every tween of the object (all its slots).</summary>
    public static void StopAll(SceneObject owner) => Tweens.KillTarget(owner);

    /// <summary>Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>; <paramref name="progress"/> gets each value / 10000.</summary>
    public static Tween Play(SceneObject owner, int from, int to, float seconds, Action<float> progress, Action? done)
    {
        int value = from;
        float time = float.IsFinite(seconds) ? Math.Clamp(seconds, 0f, 3600f) : 0f;
        progress(from / (float)Full);
        return Tweens.To(() => value, v => { value = v; progress(v / (float)Full); }, to, time)
            .SetEase(Ease.Linear)
            .SetTarget(owner)
            .SetId(Slot)
            .OnComplete(done);
    }
}
