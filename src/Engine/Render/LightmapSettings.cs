using Engine.Assets;

namespace Engine.Render;

/// <summary>How the baked lightmaps of a scene were made.</summary>
public enum LightmapsMode { NonDirectional = 0, CombinedDirectional = 1 }

/// <summary>One baked lightmap: its colour, its direction and its shadow mask (each may be missing).</summary>
public sealed class LightmapData
{
    public Texture2D? lightmapColor;
    public Texture2D? lightmapDir;
    public Texture2D? shadowMask;
}

/// <summary>
/// The lightmaps of the scene that is shown, which renderers name by <see cref="Renderer.LightmapIndex"/> with
/// their <see cref="Renderer.LightmapScaleOffset"/>. One state for the game, set when a scene's baked
/// lighting is restored.
/// </summary>
public static class LightmapSettings
{
    private static LightmapData[] s_lightmaps = [];

    /// <summary>A copy of the installed lightmaps; setting installs a copy of the array (null: none).</summary>
    public static LightmapData[] Lightmaps
    {
        get => (LightmapData[])s_lightmaps.Clone();
        set => s_lightmaps = value == null ? [] : (LightmapData[])value.Clone();
    }

    public static int Count => s_lightmaps.Length;

    public static LightmapsMode LightmapsMode { get; set; } = LightmapsMode.NonDirectional;

    internal static void Reset()
    {
        s_lightmaps = [];
        LightmapsMode = LightmapsMode.NonDirectional;
    }
}
