/*
 * Extension methods that build tweens for a transform's position, scale and rotation and for a UI
 * rectangle's anchored position and size. Most hand a getter, a setter, an end value and a
 * duration to Tweens.To; jumps and shakes construct their own tweener and register it through
 * Tweens.Add. The getter is read when the tween starts, after its delay, so the start value is the
 * one in force then, not at the call. The transform is set as target, so Tweens.KillTarget can
 * find the tween again.
 */
using System.Numerics;
using Engine.Scene;

namespace Engine.Tweening;

/// <summary>Tweens of transforms and UI rectangles. Each is targeted at the transform it animates.</summary>
public static class TransformTweens
{
    /// <summary>
    /// With snapping, the components written are rounded to whole numbers; the start and end values
    /// themselves are kept as given.
    /// </summary>
    public static Tweener<Vector3> DoMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.Position, v => t.Position = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>One world axis (0 x, 1 y, 2 z); the other two are left as they are during the tween.</summary>
    public static Tweener<float> DoMoveAxis(this Transform t, int axis, float end, float duration, bool snapping = false) =>
        Tweens.To(() => Get(t.Position, axis), v => t.Position = With(t.Position, axis, v), end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<Vector3> DoLocalMove(this Transform t, Vector3 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.LocalPosition, v => t.LocalPosition = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// The setter reads the whole vector again on each write and replaces one component, so tweens
    /// of different axes can run on the same transform at once without undoing each other.
    /// </summary>
    public static Tweener<float> DoLocalMoveAxis(this Transform t, int axis, float end, float duration, bool snapping = false) =>
        Tweens.To(() => Get(t.LocalPosition, axis), v => t.LocalPosition = With(t.LocalPosition, axis, v), end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>Moves by <paramref name="by"/>, adding to whatever other tweens of the position do at the same time.</summary>
    public static Tweener<Vector3> DoBlendableMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false)
    {
        // The lambda adds to the position instead of assigning it, which lets several movers share
        // the transform. A new applier is made per call, so two blendable tweens share no
        // progress.
        var d = new DeltaApplier(delta => t.Position += delta);
        return Tweens.To(d.Get, d.Set, by, duration).SetTarget(t).SetSnapping(snapping);
    }

    public static Tweener<Vector3> DoBlendableLocalMoveBy(this Transform t, Vector3 by, float duration, bool snapping = false)
    {
        // Same scheme as the world variant, but the delta is added in the parent's space through
        // LocalPosition.
        var d = new DeltaApplier(delta => t.LocalPosition += delta);
        return Tweens.To(d.Get, d.Set, by, duration).SetTarget(t).SetSnapping(snapping);
    }

    public static Tweener<Vector3> DoScale(this Transform t, Vector3 end, float duration) =>
        Tweens.To(() => t.LocalScale, v => t.LocalScale = v, end, duration).SetTarget(t);

    /// <summary>
    /// Uniform scale: the one number becomes the end value of x, y and z, so a non-uniform start
    /// ends up uniform.
    /// </summary>
    public static Tweener<Vector3> DoScale(this Transform t, float end, float duration) => t.DoScale(new Vector3(end), duration);

    public static Tweener<float> DoScaleAxis(this Transform t, int axis, float end, float duration) =>
        Tweens.To(() => Get(t.LocalScale, axis), v => t.LocalScale = With(t.LocalScale, axis, v), end, duration).SetTarget(t);

    /// <summary>World rotation to the Euler angles <paramref name="euler"/> (degrees), as <paramref name="mode"/> says.</summary>
    public static Tween DoRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: false);

    public static Tween DoLocalRotate(this Transform t, Vector3 euler, float duration, RotateMode mode = RotateMode.Fast) =>
        Rotate(t, euler, duration, mode, local: true);

    /// <summary>Local rotation to the rotation given by the Euler angles, interpolated as a rotation.</summary>
    public static Tweener<Quaternion> DoLocalRotateQuaternion(this Transform t, Quaternion end, float duration) =>
        Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t);

    /// <summary>
    /// Shared by DoRotate and DoLocalRotate. It returns the plain Tween because the modes animate
    /// different value types: Euler vectors or deltas in two of the cases, quaternions in the
    /// default.
    /// </summary>
    private static Tween Rotate(Transform t, Vector3 euler, float duration, RotateMode mode, bool local)
    {
        switch (mode)
        {
            // The angles are interpolated as plain numbers and turned into a rotation only on
            // writing, so full turns survive: from 0 to 720 about y, a quarter of the eased way is
            // 180 degrees and the object spins twice. As quaternions, 0 and 720 would be the same
            // rotation and nothing would move.
            case RotateMode.FastBeyond360:
                return local
                    ? Tweens.To(() => t.LocalEulerAngles, v => t.LocalRotation = EulerMath.FromEuler(v), euler, duration).SetTarget(t)
                    : Tweens.To(() => t.EulerAngles, v => t.Rotation = EulerMath.FromEuler(v), euler, duration).SetTarget(t);
            case RotateMode.WorldAxisAdd:
            case RotateMode.LocalAxisAdd:
            {
                // Here euler is an amount to turn by, not a target. Deltas go to Transform.Rotate,
                // and the mode only chooses whether they are applied about the world axes or the
                // transform's own.
                var space = mode == RotateMode.WorldAxisAdd ? Space.World : Space.Self;
                var d = new DeltaApplier(delta => t.Rotate(delta, space));
                return Tweens.To(d.Get, d.Set, euler, duration).SetTarget(t);
            }
            default:
            {
                // The target becomes a quaternion up front and is reached along the shortest arc:
                // from 0 to 270 degrees about y, the object turns 90 degrees the other way.
                var end = EulerMath.FromEuler(euler);
                return local
                    ? Tweens.To(() => t.LocalRotation, v => t.LocalRotation = v, end, duration).SetTarget(t)
                    : Tweens.To(() => t.Rotation, v => t.Rotation = v, end, duration).SetTarget(t);
            }
        }
    }

    /// <summary>
    /// Turns to look at <paramref name="point"/> with <paramref name="up"/> as up. With a constraint the turn is
    /// only about the named axes: the other Euler angles keep their current values.
    /// </summary>
    public static Tweener<Quaternion> DoLookAt(this Transform t, Vector3 point, float duration, AxisConstraint constraint = AxisConstraint.None, Vector3? up = null)
    {
        // LookAt serves as a calculator: it turns the transform, the result is read, and the old
        // rotation is put back. Without the restore the object would jump at once and the tween
        // would start at its own end. The target is computed at the call, so later movement of the
        // transform is not followed.
        var current = t.Rotation;
        t.LookAt(point, up);
        var look = t.Rotation;
        t.Rotation = current;
        if (constraint != AxisConstraint.None)
        {
            // Must be read after the restore above, since these are the angles that unconstrained
            // axes keep. With only Y set, current angles (5, 0, 0) and look angles (20, 90, 0)
            // give the target (5, 90, 0).
            var from = t.EulerAngles;
            var to = EulerMath.ToEuler(look);
            look = EulerMath.FromEuler(new Vector3(
                (constraint & AxisConstraint.X) != 0 ? to.X : from.X,
                (constraint & AxisConstraint.Y) != 0 ? to.Y : from.Y,
                (constraint & AxisConstraint.Z) != 0 ? to.Z : from.Z));
        }
        return Tweens.To(() => t.Rotation, v => t.Rotation = v, look, duration).SetTarget(t);
    }

    public static JumpTweener DoJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
    {
        var j = new JumpTweener(() => t.Position, v => t.Position = v, end, power, jumps, duration);
        // The tweener is constructed directly, not through Tweens.To, so it has to be registered
        // here. Target and snapping may follow, as settings take effect on the next update.
        Tweens.Add(j);
        return j.SetTarget(t).SetSnapping(snapping);
    }

    public static JumpTweener DoLocalJump(this Transform t, Vector3 end, float power, int jumps, float duration, bool snapping = false)
    {
        var j = new JumpTweener(() => t.LocalPosition, v => t.LocalPosition = v, end, power, jumps, duration);
        Tweens.Add(j);
        return j.SetTarget(t).SetSnapping(snapping);
    }

    /// <summary>Shakes the local position (x and y; z too when <paramref name="strength"/> has z) and returns to it.</summary>
    public static ShakeTweener DoShakePosition(this Transform t, float duration, Vector3 strength, int vibrato = 10, float randomness = 90, bool snapping = false, bool fadeOut = true)
    {
        // No end value is passed, only the strength; the getter supplies the local position when
        // it is called.
        var s = new ShakeTweener(() => t.LocalPosition, v => t.LocalPosition = v, duration, strength, vibrato, randomness, fadeOut);
        Tweens.Add(s);
        return s.SetTarget(t).SetSnapping(snapping);
    }

    public static Tweener<Vector2> DoAnchorPos(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition, v => t.AnchoredPosition = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// Only x is tweened; y is read afresh on each write, so this can run beside DoAnchorPosY on
    /// the same rectangle.
    /// </summary>
    public static Tweener<float> DoAnchorPosX(this RectTransform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition.X, v => t.AnchoredPosition = new Vector2(v, t.AnchoredPosition.Y), end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<float> DoAnchorPosY(this RectTransform t, float end, float duration, bool snapping = false) =>
        Tweens.To(() => t.AnchoredPosition.Y, v => t.AnchoredPosition = new Vector2(t.AnchoredPosition.X, v), end, duration).SetTarget(t).SetSnapping(snapping);

    public static Tweener<Vector2> DoSizeDelta(this RectTransform t, Vector2 end, float duration, bool snapping = false) =>
        Tweens.To(() => t.SizeDelta, v => t.SizeDelta = v, end, duration).SetTarget(t).SetSnapping(snapping);

    /// <summary>
    /// An axis other than 0 or 1 means z. With uses the same mapping, so a single-axis tween reads
    /// and writes the same component.
    /// </summary>
    private static float Get(Vector3 v, int axis) => axis switch { 0 => v.X, 1 => v.Y, _ => v.Z };

    /// <summary>
    /// Vector3 is a struct, so v is a copy: the caller's vector stays unchanged and the result has
    /// to be assigned back to the property.
    /// </summary>
    private static Vector3 With(Vector3 v, int axis, float value)
    {
        switch (axis)
        {
            case 0: v.X = value; break;
            case 1: v.Y = value; break;
            default: v.Z = value; break;
        }
        return v;
    }
}
