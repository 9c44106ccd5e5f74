/*
 * Supplies the value arithmetic that lets one Tweener class animate numbers, vectors, colors and
 * rotations. When a tween starts, the tweener calls Add to resolve a relative end value and
 * Subtract to get the change, then calls Evaluate on every update with the eased progress. The
 * operations must agree: Evaluate with eased 1 and no increments has to give back the end that
 * Subtract was given. The plugins hold no state of their own, so one shared instance per type
 * serves all tweens.
 */
using System.Numerics;

namespace Engine.Tweening;

/// <summary>The arithmetic a <see cref="Tweener{T}"/> needs for its value type.</summary>
public abstract class TweenPlugin<T>
{
    public abstract T Add(T a, T b);
    /// <summary>
    /// Called as Subtract(end, start); the argument order matters for rotations as well as numbers.
    /// </summary>
    public abstract T Subtract(T a, T b);

    /// <summary>start + change × eased, plus <paramref name="increments"/> whole changes for incremental loops.</summary>
    public abstract T Evaluate(T start, T change, float eased, int increments, bool snap);

    /// <summary>The length of a change, for speed-based tweens.</summary>
    public abstract float Distance(T change);

    /// <summary>
    /// MathF.Round sends halves to the even neighbour, so 2.5 becomes 2 and 3.5 becomes 4.
    /// </summary>
    protected static float Snap(float v, bool snap) => snap ? MathF.Round(v) : v;
}

public sealed class FloatPlugin : TweenPlugin<float>
{
    public static readonly FloatPlugin Instance = new();
    public override float Add(float a, float b) => a + b;
    public override float Subtract(float a, float b) => a - b;
    /// <summary>
    /// In an incremental loop, increments is the loop index, so each loop continues where the last
    /// ended: start 10, change 4, eased 0.5 in loop 2 gives 10 + 4 × 2.5 = 20.
    /// </summary>
    public override float Evaluate(float start, float change, float eased, int increments, bool snap) =>
        Snap(start + change * (eased + increments), snap);
    public override float Distance(float change) => MathF.Abs(change);
}

/// <summary>Whole numbers: the value is rounded to the nearest integer on every write.</summary>
public sealed class IntPlugin : TweenPlugin<int>
{
    public static readonly IntPlugin Instance = new();
    public override int Add(int a, int b) => unchecked(a + b);
    public override int Subtract(int a, int b) => unchecked(a - b);
    public override int Evaluate(int start, int change, float eased, int increments, bool snap)
    {
        // Computed in double because a float cannot hold every large int exactly. Halves round
        // away from zero, so 2.5 becomes 3, and results beyond the int range stop at its limits.
        // The snap flag has no effect, as the value is whole anyway.
        double v = Math.Round(start + (double)change * (eased + increments), MidpointRounding.AwayFromZero);
        return v >= int.MaxValue ? int.MaxValue : v <= int.MinValue ? int.MinValue : (int)v;
    }
    public override float Distance(int change) => MathF.Abs(change);
}

public sealed class Vector2Plugin : TweenPlugin<Vector2>
{
    public static readonly Vector2Plugin Instance = new();
    public override Vector2 Add(Vector2 a, Vector2 b) => a + b;
    public override Vector2 Subtract(Vector2 a, Vector2 b) => a - b;
    public override Vector2 Evaluate(Vector2 start, Vector2 change, float eased, int increments, bool snap)
    {
        var v = start + change * (eased + increments);
        return snap ? new Vector2(MathF.Round(v.X), MathF.Round(v.Y)) : v;
    }
    /// <summary>
    /// Straight-line length, so a speed-based change of (3, 4) at speed 10 lasts 5 / 10 = 0.5
    /// seconds.
    /// </summary>
    public override float Distance(Vector2 change) => change.Length();
}

public sealed class Vector3Plugin : TweenPlugin<Vector3>
{
    public static readonly Vector3Plugin Instance = new();
    public override Vector3 Add(Vector3 a, Vector3 b) => a + b;
    public override Vector3 Subtract(Vector3 a, Vector3 b) => a - b;
    public override Vector3 Evaluate(Vector3 start, Vector3 change, float eased, int increments, bool snap)
    {
        var v = start + change * (eased + increments);
        return snap ? new Vector3(MathF.Round(v.X), MathF.Round(v.Y), MathF.Round(v.Z)) : v;
    }
    public override float Distance(Vector3 change) => change.Length();
}

public sealed class ColorPlugin : TweenPlugin<Color>
{
    public static readonly ColorPlugin Instance = new();
    public override Color Add(Color a, Color b) => new(a.R + b.R, a.G + b.G, a.B + b.B, a.A + b.A);
    public override Color Subtract(Color a, Color b) => new(a.R - b.R, a.G - b.G, a.B - b.B, a.A - b.A);
    /// <summary>
    /// All four channels, alpha included, move by the same factor; snap is ignored.
    /// </summary>
    public override Color Evaluate(Color start, Color change, float eased, int increments, bool snap)
    {
        float k = eased + increments;
        return new Color(start.R + change.R * k, start.G + change.G * k, start.B + change.B * k, start.A + change.A * k);
    }
    public override float Distance(Color change) => change.ToVector4().Length();
}

/// <summary>Rotations interpolated along the shortest arc; "relative" means rotated further by the end value.</summary>
public sealed class QuaternionPlugin : TweenPlugin<Quaternion>
{
    public static readonly QuaternionPlugin Instance = new();
    public override Quaternion Add(Quaternion a, Quaternion b) => Quaternion.Normalize(a * b);
    /// <summary>
    /// Gives the rotation that, multiplied on the right of b, yields a. Evaluate multiplies start *
    /// step in that same order; swapping either product would miss the end value.
    /// </summary>
    public override Quaternion Subtract(Quaternion a, Quaternion b) => Quaternion.Normalize(Quaternion.Inverse(b) * a);
    public override Quaternion Evaluate(Quaternion start, Quaternion change, float eased, int increments, bool snap)
    {
        var step = Quaternion.Slerp(Quaternion.Identity, change, eased);
        // Multiplies in one whole change per finished incremental loop, the rotation counterpart
        // of adding increments. At most 64 products are made per write.
        for (int i = 0; i < increments && i < 64; i++) step = change * step;
        return Quaternion.Normalize(start * step);
    }
    public override float Distance(Quaternion change)
    {
        // A quaternion and its negative are the same rotation, so the absolute value picks the
        // shorter angle. The clamp keeps rounding error above 1 from making Acos return NaN. For a
        // quarter turn w is about 0.707, giving 2 × 45 = 90 degrees.
        float w = Math.Clamp(MathF.Abs(change.W), 0, 1);
        return 2 * MathF.Acos(w) * (180f / MathF.PI);
    }
}
