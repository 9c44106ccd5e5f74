namespace Host;

/// <summary>The named text colours of the interface, chosen by a one-letter code (there is no I).</summary>
public enum TextColor
{
    not = 0, A, B, C, D, E, F, G, H, J, K, L, M, N, O, P, Q, R, S, T,
}

/// <summary>What each colour code paints: its HTML colour (none leaves the colour as it was) and whether its shadow preset applies.</summary>
public static class TextColors
{
    private const string Light = "#f3f0e4";

    private static readonly (string? Html, bool Shadow)[] s_table =
    [
        (null, false),        // not
        ("#6F594B", true),    // A
        ("#834829", true),    // B
        ("#616483", true),    // C
        ("#434166", true),    // D
        (Light, true), (Light, true), (Light, true), (Light, true), (Light, true), (Light, true), (Light, true), // E..L
        ("#2da847", true),    // M
        (null, false), (null, false), (null, false), // N, O, P
        ("#646464", true),    // Q
        (null, false),        // R
        (Light, true),        // S
        ("#ff5353", false),   // T
    ];

    /// <summary>The HTML colour of a code, or null for codes that leave the colour unchanged (and for unknown values).</summary>
    public static string? Html(TextColor code) => (uint)code < (uint)s_table.Length ? s_table[(int)code].Html : null;

    /// <summary>Whether the code comes with the text effect's shadow preset.</summary>
    public static bool HasShadow(TextColor code) => (uint)code < (uint)s_table.Length && s_table[(int)code].Shadow;
}
