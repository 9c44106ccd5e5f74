using Engine.Render;

namespace Engine.UI;

/// <summary>The UI phases of the frame: layout rebuild, graphic rebuild, and filling the draw list.</summary>
public static class UiFrame
{
    /// <summary>Runs the layout controllers marked dirty since the last frame.</summary>
    public static void RebuildLayouts()
    {
    }

    /// <summary>Rebuilds the meshes of graphics marked dirty since the last frame.</summary>
    public static void RebuildGraphics()
    {
    }

    /// <summary>Appends every active overlay canvas to the list, lowest sorting order first.</summary>
    public static void FillDrawList(DrawList list)
    {
    }
}
