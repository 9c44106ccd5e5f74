namespace Engine.Render;

/// <summary>Global shader keywords: switches every shader may read, set by name (a material's own keywords add to them).</summary>
public static class ShaderKeywords
{
    private static readonly HashSet<string> s_enabled = new(StringComparer.Ordinal);

    /// <summary>Bumped when a keyword goes on or off (backends pick the shader variants again).</summary>
    public static int Version { get; private set; }

    public static void Enable(string keyword)
    {
        if (s_enabled.Add(keyword)) Version++;
    }

    public static void Disable(string keyword)
    {
        if (s_enabled.Remove(keyword)) Version++;
    }

    public static bool IsEnabled(string keyword) => s_enabled.Contains(keyword);

    internal static void Reset()
    {
        s_enabled.Clear();
        Version++;
    }
}
