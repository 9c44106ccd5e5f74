using System.Text;
using Engine;
using Engine.UI;

namespace App;

/// <summary>
/// The log's rich-text markup (&lt;color=#43CD80&gt;...&lt;/color&gt;, &lt;b&gt;, &lt;i&gt;, &lt;size=..&gt;) for a
/// console: as terminal colours and styles on a terminal, stripped where the output goes to a file or a
/// pipe. The tags are read by the same grammar as the UI's rich text, so a tag the UI would show as typed
/// is printed as typed here too.
/// </summary>
public static class ConsoleMarkup
{
    private const string Escape = "\u001b[";

    /// <summary>The message with its markup rendered as terminal escapes (<paramref name="ansi"/>) or removed.</summary>
    public static string Render(string message, bool ansi)
    {
        if (message.IndexOf('<') < 0) return message;
        var sb = new StringBuilder(message.Length + 16);
        var colours = new List<Color32>();
        int bold = 0, italic = 0;
        bool styled = false;
        int i = 0;
        while (i < message.Length)
        {
            int lt = message.IndexOf('<', i);
            if (lt < 0)
            {
                sb.Append(message, i, message.Length - i);
                break;
            }
            sb.Append(message, i, lt - i);
            int end = Markup.Read(message, lt, 0, out var kind, out var colour, out _, out _);
            if (end == lt)
            {
                sb.Append('<');
                i = lt + 1;
                continue;
            }
            i = end;
            if (!ansi) continue;
            switch (kind)
            {
                case MarkupKind.ColorOpen:
                    colours.Add(colour);
                    AppendColour(sb, colour);
                    styled = true;
                    break;
                case MarkupKind.ColorClose when colours.Count > 0:
                    colours.RemoveAt(colours.Count - 1);
                    if (colours.Count > 0) AppendColour(sb, colours[^1]);
                    else sb.Append(Escape).Append("39m");
                    break;
                case MarkupKind.Bold:
                    if (bold++ == 0) sb.Append(Escape).Append("1m");
                    styled = true;
                    break;
                case MarkupKind.BoldClose when bold > 0:
                    if (--bold == 0) sb.Append(Escape).Append("22m");
                    break;
                case MarkupKind.Italic:
                    if (italic++ == 0) sb.Append(Escape).Append("3m");
                    styled = true;
                    break;
                case MarkupKind.ItalicClose when italic > 0:
                    if (--italic == 0) sb.Append(Escape).Append("23m");
                    break;
            }
        }
        // A tag left open must not colour the lines after this one.
        if (styled && (colours.Count > 0 || bold > 0 || italic > 0)) sb.Append(Escape).Append("0m");
        return sb.ToString();
    }

    private static void AppendColour(StringBuilder sb, Color32 c) =>
        sb.Append(Escape).Append("38;2;").Append(c.R).Append(';').Append(c.G).Append(';').Append(c.B).Append('m');

    /// <summary>
    /// True when text written to this stream reaches a terminal that shows colours: not redirected, no
    /// NO_COLOR in the environment, and not a terminal that says it is dumb.
    /// </summary>
    public static bool ShowsColours(bool redirected)
    {
        if (redirected) return false;
        if (!string.IsNullOrEmpty(Environment.GetEnvironmentVariable("NO_COLOR"))) return false;
        return Environment.GetEnvironmentVariable("TERM") != "dumb";
    }
}
