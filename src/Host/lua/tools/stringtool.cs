using System.Text.RegularExpressions;
using Engine.Runtime;

namespace Host;

/// <summary>Text helpers for host code (not offered to the scripts): the clipboard and a test for Chinese characters.</summary>
public static partial class stringtool
{
    /// <summary>The system clipboard's text.</summary>
    public static string copybuffer
    {
        get => Clipboard.Text;
        set => Clipboard.Text = value ?? "";
    }

    /// <summary>True when the text holds a character from U+4E00 to U+9FBB.</summary>
    public static bool haschinese(string? value) => value != null && Chinese().IsMatch(value);

    [GeneratedRegex("[一-龻]")]
    private static partial Regex Chinese();
}
