namespace Engine.Tweening;

/// <summary>How a rotation tween reaches its Euler angles. The values are stable (scripts pass them through).</summary>
public enum RotateMode
{
    /// <summary>The shortest way to the target rotation (never more than 360°).</summary>
    Fast = 0,
    /// <summary>The Euler angles themselves are tweened, so 720 spins twice.</summary>
    FastBeyond360 = 1,
    /// <summary>Rotates further by the angles, around the world axes.</summary>
    WorldAxisAdd = 2,
    /// <summary>Rotates further by the angles, around the object's own axes.</summary>
    LocalAxisAdd = 3,
}

/// <summary>Axes a look-at tween may turn about (flags; none means free). The values are stable.</summary>
[Flags]
public enum AxisConstraint
{
    None = 0,
    X = 2,
    Y = 4,
    Z = 8,
    W = 16,
}
