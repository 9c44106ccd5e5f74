using System.Diagnostics;
using System.Numerics;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The projection and model-view matrices of a pass drawn in viewport pixels, and their return afterwards.
/// The window library keeps one stack for both matrices: what was pushed last comes off first, so the
/// model-view is popped before the projection, or each would get the other's saved value. Debug builds
/// check at each end that both matrices are back as they were.
/// </summary>
internal static class PixelMatrices
{
#if DEBUG
    private static readonly Stack<(Matrix4x4 Projection, Matrix4x4 ModelView)> s_saved = new();
#endif

    /// <summary>
    /// Pixels from (0, 0) at the bottom left to (<paramref name="width"/>, <paramref name="height"/>) as the projection, no model
    /// transform; leaves the model-view current. A vertex's z between <paramref name="near"/> and <paramref name="far"/> (the
    /// window library's sense: the view looks down -z) spans the depth buffer.
    /// </summary>
    public static void Begin(float width, float height, double near = -1, double far = 1)
    {
#if DEBUG
        s_saved.Push((Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview()));
#endif
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
        Rlgl.Ortho(0, width, 0, height, near, far);
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PushMatrix();
        Rlgl.LoadIdentity();
    }

    /// <summary>Puts back the matrices <see cref="Begin"/> replaced; leaves the model-view current.</summary>
    public static void End()
    {
        Rlgl.MatrixMode(MatrixMode.ModelView);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.Projection);
        Rlgl.PopMatrix();
        Rlgl.MatrixMode(MatrixMode.ModelView);
#if DEBUG
        var (projection, modelView) = s_saved.Pop();
        Debug.Assert(Rlgl.GetMatrixProjection() == projection && Rlgl.GetMatrixModelview() == modelView,
            "a pass did not put the projection and model-view matrices back as they were");
#endif
    }
}
