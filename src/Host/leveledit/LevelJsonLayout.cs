using System.Globalization;
using System.Text;

namespace Host.LevelEdit;

/// <summary>
/// Turns the compact JSON text of a level file into the laid-out text of the files: one value per line,
/// four spaces per level, and containers without nested containers kept on one line; and the laid-out
/// text into the Lua chunk of the map file.
/// </summary>
public static class LevelJsonLayout
{
    private const string IndentStep = "    ";

    /// <summary>
    /// Lays the compact text out. With <paramref name="needsmall"/> a container that holds no nested
    /// container stays on one line as it is ("center":[150000,225000], "objitem":[]).
    /// </summary>
    public static string ToFileJson(string compact, bool needsmall) => ToFileJson(compact, needsmall, int.MaxValue)!;

    /// <summary>
    /// The same, or null when the laid-out text would be longer than <paramref name="maxLength"/>
    /// characters (indents of deep containers can make it many times longer than the compact text).
    /// </summary>
    public static string? ToFileJson(string compact, bool needsmall, int maxLength)
    {
        var sb = new StringBuilder((int)Math.Min(compact.Length * 2L, Math.Min(maxLength, 1 << 20)));
        int depth = 0;
        bool small = false;
        for (int i = 0; i < compact.Length; i++)
        {
            if (sb.Length > maxLength) return null;
            char c = compact[i];
            if (c == '"')
            {
                int end = StringEnd(compact, i);
                sb.Append(compact, i, end - i + 1);
                i = end;
                continue;
            }
            switch (c)
            {
                case '{' or '[':
                    sb.Append(c);
                    if (needsmall && IsSmallContent(compact, i)) small = true;
                    else NewLine(sb, ++depth);
                    break;
                case ',':
                    sb.Append(c);
                    if (!small) NewLine(sb, depth);
                    break;
                case '}' or ']':
                    if (small) small = false;
                    else
                    {
                        if (depth > 0) depth--;
                        NewLine(sb, depth);
                    }
                    sb.Append(c);
                    break;
                default:
                    sb.Append(c);
                    break;
            }
        }
        return sb.Length > maxLength ? null : sb.ToString();
    }

    /// <summary>
    /// True when the first bracket after <paramref name="tag"/> outside texts closes a container: the
    /// container opened at <paramref name="tag"/> holds no nested one.
    /// </summary>
    public static bool IsSmallContent(string strjson, int tag)
    {
        for (int i = tag + 1; i < strjson.Length; i++)
        {
            char c = strjson[i];
            if (c == '"') i = StringEnd(strjson, i);
            else if (c is '}' or ']') return true;
            else if (c is '{' or '[') return false;
        }
        return false;
    }

    /// <summary>
    /// The map file's Lua chunk from laid-out text: "return" and a line break, then the text with arrays
    /// as tables ("[" and "]" become "{" and "}"), each "key": as key=, and escapes that Lua does not
    /// know (\u00XX of control characters) as Lua's decimal escapes.
    /// </summary>
    public static string ToLuaJson(string laidOut)
    {
        var sb = new StringBuilder(laidOut.Length + 16);
        sb.Append("return\n");
        for (int i = 0; i < laidOut.Length; i++)
        {
            char c = laidOut[i];
            switch (c)
            {
                case '"':
                    int end = StringEnd(laidOut, i);
                    if (end + 1 < laidOut.Length && laidOut[end + 1] == ':' && IsWord(laidOut, i + 1, end))
                    {
                        sb.Append(laidOut, i + 1, end - i - 1).Append('=');
                        i = end + 1;
                    }
                    else
                    {
                        AppendLuaString(sb, laidOut, i, end);
                        i = end;
                    }
                    break;
                case '[': sb.Append('{'); break;
                case ']': sb.Append('}'); break;
                default: sb.Append(c); break;
            }
        }
        return sb.ToString();
    }

    /// <summary>Index of the quote that closes the text opened at <paramref name="open"/> (escapes skipped).</summary>
    private static int StringEnd(string s, int open)
    {
        for (int i = open + 1; i < s.Length; i++)
        {
            if (s[i] == '\\') i++;
            else if (s[i] == '"') return i;
        }
        return s.Length - 1;
    }

    private static bool IsWord(string s, int from, int to)
    {
        if (to <= from) return false;
        for (int i = from; i < to; i++)
            if (!char.IsLetterOrDigit(s[i]) && s[i] != '_') return false;
        return true;
    }

    private static void AppendLuaString(StringBuilder sb, string s, int open, int close)
    {
        for (int i = open; i <= close; i++)
        {
            if (s[i] == '\\' && i + 5 <= close && s[i + 1] == 'u'
                && int.TryParse(s.AsSpan(i + 2, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out int code))
            {
                if (code < 256) sb.Append('\\').Append(code.ToString("D3", CultureInfo.InvariantCulture));
                else sb.Append("\\u{").Append(code.ToString("X", CultureInfo.InvariantCulture)).Append('}');
                i += 5;
            }
            else if (s[i] == '\\' && i < close)
            {
                sb.Append(s, i, 2);
                i++;
            }
            else sb.Append(s[i]);
        }
    }

    private static void NewLine(StringBuilder sb, int depth)
    {
        sb.Append('\n');
        for (int d = 0; d < depth; d++) sb.Append(IndentStep);
    }
}
