using System.Numerics;

namespace Host;

/// <summary>
/// The matrices of the curved-world culling in the column-vector convention of GL (a point is a column,
/// the matrix multiplies it from the left; view space looks along −z). A <see cref="Matrix4x4"/> here holds
/// element m_rc (row r, column c, both from 0) in <c>M(r+1)(c+1)</c>, so <see cref="Element"/> reads it as written;
/// <see cref="Matrix4x4.Transpose"/> gives the engine's row-vector form.
/// </summary>
public static class MatrixHelper
{
    /// <summary>Element m_rc (0-based row and column) of a column-vector matrix.</summary>
    public static float Element(in Matrix4x4 m, int row, int col) => (row, col) switch
    {
        (0, 0) => m.M11, (0, 1) => m.M12, (0, 2) => m.M13, (0, 3) => m.M14,
        (1, 0) => m.M21, (1, 1) => m.M22, (1, 2) => m.M23, (1, 3) => m.M24,
        (2, 0) => m.M31, (2, 1) => m.M32, (2, 2) => m.M33, (2, 3) => m.M34,
        (3, 0) => m.M41, (3, 1) => m.M42, (3, 2) => m.M43, (3, 3) => m.M44,
        _ => throw new ArgumentOutOfRangeException(nameof(row), $"element ({row}, {col})"),
    };

    /// <summary>
    /// The right-handed perspective projection (fov in degrees). A field of view of 0 or 180 or more, an
    /// aspect of 0 and far = near leave no frustum: their terms are 0 rather than infinite, so nothing
    /// built on the matrix turns NaN.
    /// </summary>
    public static Matrix4x4 ProjectionMatrix(float fov, float aspect, float near, float far)
    {
        float tan = MathF.Tan(fov * (MathF.PI / 360f));
        float m11 = Finite(1f / tan);
        float m00 = Finite(1f / (tan * aspect));
        float depth = far - near;
        float m22 = Finite(-(near + far) / depth);
        float m23 = Finite(-2f * near * far / depth);
        return new Matrix4x4(
            m00, 0, 0, 0,
            0, m11, 0, 0,
            0, 0, m22, m23,
            0, 0, -1, 0);
    }

    private static float Finite(float v) => float.IsFinite(v) ? v : 0f;

    /// <summary>World to the local space of a frame at <paramref name="pos"/> turned <paramref name="eularX"/> degrees about x (no other turn, unit scale).</summary>
    public static Matrix4x4 World2LocalMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        float a = -eularX * (MathF.PI / 180f);
        float c = MathF.Cos(a), s = MathF.Sin(a);
        // the inverse x rotation [1 0 0; 0 c -s; 0 s c] (angle −x) times a translation by −pos
        return new Matrix4x4(
            1, 0, 0, -pos.X,
            0, c, -s, -(c * pos.Y - s * pos.Z),
            0, s, c, -(s * pos.Y + c * pos.Z),
            0, 0, 0, 1);
    }

    /// <summary>The same with its third row negated: camera space looks along −z.</summary>
    public static Matrix4x4 World2CameraMatrix_PosFull_EularX_ScaleNone(Vector3 pos, float eularX)
    {
        var m = World2LocalMatrix_PosFull_EularX_ScaleNone(pos, eularX);
        m.M31 = -m.M31; m.M32 = -m.M32; m.M33 = -m.M33; m.M34 = -m.M34;
        return m;
    }

    /// <summary>a × b in the column-vector sense (b is applied first).</summary>
    public static Matrix4x4 Multiply(in Matrix4x4 a, in Matrix4x4 b) => Matrix4x4.Multiply(a, b);
}
