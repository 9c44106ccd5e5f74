/*
 * Turns colour text into a Color32, reporting bad input by returning false instead of throwing. A
 * leading '#' selects hex digits; other text is looked up whole in a fixed name table. Failure
 * leaves the colour transparent black, the same value "clear" yields, so callers must test the
 * result, not the colour.
 */
using System.Globalization;

namespace Engine;

/// <summary>Colours written the way markup and designers write them: "#rgb", "#rgba", "#rrggbb", "#rrggbbaa" or a name.</summary>
public static class HtmlColor
{
    /// <summary>
    /// Keys ignore case. "green" is the half-bright 0,128,0 here; the value matching Color.Green is
    /// "lime".
    /// </summary>
    private static readonly Dictionary<string, Color32> s_names = new(StringComparer.OrdinalIgnoreCase)
    {
        ["red"] = new(255, 0, 0, 255),
        ["cyan"] = new(0, 255, 255, 255),
        ["blue"] = new(0, 0, 255, 255),
        ["darkblue"] = new(0, 0, 160, 255),
        ["lightblue"] = new(173, 216, 230, 255),
        ["purple"] = new(128, 0, 128, 255),
        ["yellow"] = new(255, 255, 0, 255),
        ["lime"] = new(0, 255, 0, 255),
        ["fuchsia"] = new(255, 0, 255, 255),
        ["magenta"] = new(255, 0, 255, 255),
        ["white"] = new(255, 255, 255, 255),
        ["silver"] = new(192, 192, 192, 255),
        ["grey"] = new(128, 128, 128, 255),
        ["gray"] = new(128, 128, 128, 255),
        ["black"] = new(0, 0, 0, 255),
        ["orange"] = new(255, 165, 0, 255),
        ["brown"] = new(165, 42, 42, 255),
        ["maroon"] = new(128, 0, 0, 255),
        ["green"] = new(0, 128, 0, 255),
        ["olive"] = new(128, 128, 0, 255),
        ["navy"] = new(0, 0, 128, 255),
        ["teal"] = new(0, 128, 128, 255),
        ["aqua"] = new(0, 255, 255, 255),
        ["clear"] = new(0, 0, 0, 0),
    };

    /// <summary>
    /// A null string becomes an empty span, so it fails like empty text.
    /// </summary>
    public static bool TryParse(string? text, out Color32 color) => TryParse(text.AsSpan(), out color);

    public static bool TryParse(ReadOnlySpan<char> text, out Color32 color)
    {
        color = default;
        if (text.Length == 0) return false;
        if (text[0] != '#')
        {
            // names are few and short; the lookup needs a string only for them
            if (text.Length > 12) return false;
            return s_names.TryGetValue(text.ToString(), out color);
        }
        var hex = text[1..];
        // Rejects a lone "#", signs, spaces and values beyond 32 bits.
        if (!uint.TryParse(hex, NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out uint v)) return false;
        // The digit count picks the layout because v loses leading zeros: "#00f" and "#00000f"
        // both parse to 15.
        switch (hex.Length)
        {
            // Multiplying by 17 doubles a hex digit (8 becomes 0x88 = 136), so "#f80" gives 255,
            // 136, 0.
            case 3: color = new((byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17), 255); return true;
            case 4: color = new((byte)(((v >> 12) & 0xF) * 17), (byte)(((v >> 8) & 0xF) * 17), (byte)(((v >> 4) & 0xF) * 17), (byte)((v & 0xF) * 17)); return true;
            case 6: color = new((byte)(v >> 16), (byte)(v >> 8), (byte)v, 255); return true;
            // Alpha is the lowest byte; each cast keeps just the low eight bits of the shifted
            // value.
            case 8: color = new((byte)(v >> 24), (byte)(v >> 16), (byte)(v >> 8), (byte)v); return true;
            default: return false;
        }
    }
}
