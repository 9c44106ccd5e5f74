using Engine.UI;

namespace Engine.Tests.UI;

/// <summary>The fonts the game ships, copied next to the tests: a Latin face with the CJK face as fallback.</summary>
internal static class TestFonts
{
    public static string Dir => Path.Combine(AppContext.BaseDirectory, "fonts");
    public static byte[] LatinBytes => File.ReadAllBytes(Path.Combine(Dir, "DejaVuSans.ttf"));
    public static byte[] CjkBytes => File.ReadAllBytes(Path.Combine(Dir, "DroidSansFallbackFull.ttf"));

    /// <summary>A fresh Latin font with the CJK fallback (fresh so every test starts with an empty atlas).</summary>
    public static Font Create()
    {
        var latin = Font.FromBytes(LatinBytes, out var e1, name: "DejaVuSans") ?? throw new InvalidOperationException(e1);
        var cjk = Font.FromBytes(CjkBytes, out var e2, name: "DroidSansFallback") ?? throw new InvalidOperationException(e2);
        latin.Fallbacks.Add(cjk);
        return latin;
    }

    private static Font? _shared;
    /// <summary>One font for tests that do not care about the atlas state.</summary>
    public static Font Shared => _shared ??= Create();
}
