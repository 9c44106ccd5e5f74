using System.Globalization;

namespace Engine.UI;

/// <summary>The markup tags rich text understands.</summary>
public enum MarkupKind { None, ColorOpen, ColorClose, SizeOpen, SizeClose, Bold, BoldClose, Italic, ItalicClose, Quad }

/// <summary>Reads one rich-text markup tag; the one place that knows the tag grammar.</summary>
public static class Markup
{
    /// <summary>
    /// Reads the tag starting at <paramref name="start"/> (a '&lt;'). Returns the index after it, or
    /// <paramref name="start"/> with <see cref="MarkupKind.None"/> when no tag is there. A colour tag gives
    /// its colour; a size tag its size in <paramref name="a"/>; a quad its width in <paramref name="a"/> and
    /// its height in <paramref name="b"/> (local units; Size defaults to <paramref name="fontSize"/>, Width to 1).
    /// Numbers are read in the invariant format.
    /// </summary>
    public static int Read(string text, int start, int fontSize, out MarkupKind kind, out Color32 color, out float a, out float b)
    {
        kind = MarkupKind.None;
        color = default;
        a = b = 0;
        if ((uint)start >= (uint)text.Length || text[start] != '<') return start;
        int close = text.IndexOf('>', start + 1);
        if (close < 0) return start;
        var tag = text.AsSpan(start + 1, close - start - 1);
        int end = close + 1;
        switch (tag)
        {
            case "b": kind = MarkupKind.Bold; return end;
            case "/b": kind = MarkupKind.BoldClose; return end;
            case "i": kind = MarkupKind.Italic; return end;
            case "/i": kind = MarkupKind.ItalicClose; return end;
            case "/color": kind = MarkupKind.ColorClose; return end;
            case "/size": kind = MarkupKind.SizeClose; return end;
        }
        if (tag.StartsWith("color="))
        {
            if (!HtmlColor.TryParse(Unquote(tag[6..]), out color)) return start;
            kind = MarkupKind.ColorOpen;
            return end;
        }
        if (tag.StartsWith("size="))
        {
            if (!int.TryParse(Unquote(tag[5..]), NumberStyles.Integer, CultureInfo.InvariantCulture, out int size) || size <= 0 || size > 1000) return start;
            kind = MarkupKind.SizeOpen;
            a = size;
            return end;
        }
        if (tag.StartsWith("quad") && (tag.Length == 4 || tag[4] == ' '))
        {
            float size = fontSize, width = 1f;
            var rest = tag[4..];
            while (true)
            {
                rest = rest.TrimStart(' ');
                if (rest.Length == 0) break;
                int eq = rest.IndexOf('=');
                if (eq <= 0) return start;
                var key = rest[..eq];
                rest = rest[(eq + 1)..];
                int sp = rest.IndexOf(' ');
                var value = Unquote(sp < 0 ? rest : rest[..sp]);
                rest = sp < 0 ? default : rest[sp..];
                if (!float.TryParse(value, NumberStyles.Float, CultureInfo.InvariantCulture, out float f)) continue;
                if (key.Equals("size", StringComparison.OrdinalIgnoreCase)) size = f;
                else if (key.Equals("width", StringComparison.OrdinalIgnoreCase)) width = f;
            }
            if (!(size > 0) || !float.IsFinite(size) || !(width >= 0) || !float.IsFinite(width)) return start;
            kind = MarkupKind.Quad;
            b = MathF.Min(size, 10000f);
            a = MathF.Min(size * width, 100000f);
            return end;
        }
        return start;
    }

    private static ReadOnlySpan<char> Unquote(ReadOnlySpan<char> v) =>
        v.Length >= 2 && (v[0] == '"' || v[0] == '\'') && v[^1] == v[0] ? v[1..^1] : v;
}
