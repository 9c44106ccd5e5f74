using System.Numerics;

namespace Engine.Tweening;

/// <summary>
/// Tweens an amount from zero and hands each step's difference to a callback, so several such tweens of
/// one property add up instead of overwriting each other (blendable moves, rotations by axis).
/// </summary>
internal sealed class DeltaApplier(Action<Vector3> applyDelta)
{
    private Vector3 _applied;

    public Vector3 Get() => _applied;

    public void Set(Vector3 value)
    {
        var delta = value - _applied;
        _applied = value;
        if (delta != Vector3.Zero) applyDelta(delta);
    }
}
