namespace Engine.Runtime;

/// <summary>The drawing surface: size in pixels and the safe area clear of cut-outs (origin bottom-left).</summary>
public static class Screen
{
    private static Rect? s_safeArea;

    /// <summary>The longest side a screen (and so a frame or a screenshot) may have, in pixels.</summary>
    public const int MaxSide = 16384;

    public static int Width { get; private set; } = 1280;
    public static int Height { get; private set; } = 720;

    /// <summary>Raised after the size changed, with the new width and height.</summary>
    public static event Action<int, int>? Resized;

    public static Rect SafeArea => s_safeArea ?? new Rect(0, 0, Width, Height);

    public static float Dpi { get; set; } = 96f;

    public static void SetSize(int width, int height)
    {
        if (width <= 0 || height <= 0 || width > MaxSide || height > MaxSide) return;
        if (width == Width && height == Height) return;
        Width = width;
        Height = height;
        Resized?.Invoke(width, height);
    }

    /// <summary>Sets the safe area; null makes the whole screen safe.</summary>
    public static void SetSafeArea(Rect? area) => s_safeArea = area;

    internal static void Reset()
    {
        Width = 1280;
        Height = 720;
        s_safeArea = null;
        Resized = null;
        Dpi = 96f;
    }
}
