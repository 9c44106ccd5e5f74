/*
 * Declares a private UI raycast helper that leaves its list unchanged.
 */
using System.Numerics;
using Engine.Scene;

namespace Host;

public static partial class touchcstool
{
    private static void RaycastUi(Vector2 position, List<SceneObject> hits)
    {
    }
}
