using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>The shared UI materials the component faces switch on and off.</summary>
internal static class UiMaterials
{
    public const string Bundle = "uishaders";
    public const string Grey = "uigreymat";
    public const string Black = "uiblack";
    public const string GreyFactor = "_GreyFactor";

    public static Material? Load(string asset) => mwload.addsync(Bundle, asset, false) as Material;

    /// <summary>The grey (or black) material on, or the default UI material back.</summary>
    public static void Set(Graphic g, string asset, bool on) => g.Material = on ? Load(asset) : null;

    public static void SetGreyValue(Graphic g, float value)
    {
        if (g.Material is { } m) m.SetFloat(GreyFactor, float.IsNaN(value) ? 0 : Math.Clamp(value, 0, 1));
    }
}
