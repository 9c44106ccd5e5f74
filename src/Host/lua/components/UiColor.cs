using Engine;

namespace Host;

/// <summary>Colours from script integers: each channel 0 to 255 times 0.00392157 (so 255 gives 1.0000002).</summary>
internal static class UiColor
{
    public const float Factor = 0.00392157f;

    public static Color FromChannels(int r, int g, int b, int a) => new(r * Factor, g * Factor, b * Factor, a * Factor);

    /// <summary>0xRRGGBBAA; each channel is masked to 8 bits.</summary>
    public static Color FromPacked(long color) => new(
        ((color >> 24) & 0xFF) * Factor, ((color >> 16) & 0xFF) * Factor, ((color >> 8) & 0xFF) * Factor, (color & 0xFF) * Factor);
}
