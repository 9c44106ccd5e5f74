namespace Engine.Render;

/// <summary>Global shader keywords: switches every shader may read, set by name.</summary>
public static class ShaderKeywords
{
    private static readonly HashSet<string> s_enabled = new(StringComparer.Ordinal);

    public static void Enable(string keyword) => s_enabled.Add(keyword);

    public static void Disable(string keyword) => s_enabled.Remove(keyword);

    public static bool IsEnabled(string keyword) => s_enabled.Contains(keyword);

    internal static void Reset() => s_enabled.Clear();
}
