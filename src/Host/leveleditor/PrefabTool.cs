using Engine.Render;
using Engine.Scene;

namespace Host.LevelEditor;

/// <summary>
/// Saving a grid object or a material as an asset of the game's project: there is no such project on the
/// desktop, so both do nothing; <see cref="CheckMat"/> finds nothing in the (always empty) list of made materials.
/// </summary>
public static class PrefabTool
{
    public static readonly List<Material> createMat = new();

    public static void SavePrefab(SceneObject? obj, string path) { }

    public static void SaveMat(SceneObject? obj, string path) { }

    /// <summary>The position of the first made material with the same shader and "_Color"; -1 when none.</summary>
    public static int CheckMat(Material? material)
    {
        if (material == null) return -1;
        for (int i = 0; i < createMat.Count; i++)
            if (createMat[i].ShaderName == material.ShaderName && createMat[i].GetColor("_Color") == material.GetColor("_Color")) return i;
        return -1;
    }
}
