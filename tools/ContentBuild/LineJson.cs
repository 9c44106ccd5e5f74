using System.Text;
using System.Text.Json;

namespace ContentBuild;

/// <summary>
/// A JSON value that knows the line it stands on, and for an object the line of each key, so a check can
/// name the place of what it refuses. Read as the game reads templates: comments skipped, trailing commas
/// allowed. Built without recursion, so a file nested thousands deep reads like any other.
/// </summary>
public sealed class LineJson
{
    public JsonValueKind Kind { get; private init; }
    public int Line { get; private init; }
    public string? Text { get; private init; }
    public double Number { get; private init; }
    /// <summary>True for a number written without a fraction or exponent that fits a 64-bit integer.</summary>
    public bool IsInteger { get; private init; }
    public List<(string Key, int KeyLine, LineJson Value)> Members { get; } = [];
    public List<LineJson> Items { get; } = [];

    public LineJson? this[string key]
    {
        get
        {
            foreach (var m in Members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    public string KindText => Kind switch
    {
        JsonValueKind.Object => "an object",
        JsonValueKind.Array => "a list",
        JsonValueKind.String => $"the text \"{Clip(Text ?? "")}\"",
        JsonValueKind.Number => $"the number {Number.ToString(System.Globalization.CultureInfo.InvariantCulture)}",
        JsonValueKind.True => "true",
        JsonValueKind.False => "false",
        _ => "null",
    };

    private static string Clip(string s) => s.Length <= 40 ? s : s[..40] + "...";

    /// <summary>Reads one JSON document; throws <see cref="JsonException"/> (with its line) when it is not JSON.</summary>
    public static LineJson Parse(ReadOnlySpan<byte> utf8)
    {
        var reader = new Utf8JsonReader(utf8, new JsonReaderOptions { CommentHandling = JsonCommentHandling.Skip, AllowTrailingCommas = true, MaxDepth = int.MaxValue });
        var lines = new LineCounter(utf8);
        var open = new Stack<LineJson>();
        string? key = null;
        int keyLine = 0;
        LineJson? root = null;
        while (reader.Read())
        {
            int line = lines.LineOf((int)reader.TokenStartIndex);
            LineJson? value = null;
            switch (reader.TokenType)
            {
                case JsonTokenType.PropertyName:
                    key = reader.GetString();
                    keyLine = line;
                    continue;
                case JsonTokenType.StartObject:
                    value = new LineJson { Kind = JsonValueKind.Object, Line = line };
                    break;
                case JsonTokenType.StartArray:
                    value = new LineJson { Kind = JsonValueKind.Array, Line = line };
                    break;
                case JsonTokenType.EndObject:
                case JsonTokenType.EndArray:
                    open.Pop();
                    continue;
                case JsonTokenType.String:
                    value = new LineJson { Kind = JsonValueKind.String, Line = line, Text = reader.GetString() };
                    break;
                case JsonTokenType.Number:
                    bool whole = reader.TryGetInt64(out _) && !HasFraction(reader.ValueSpan);
                    value = new LineJson { Kind = JsonValueKind.Number, Line = line, Number = reader.TryGetDouble(out double d) ? d : double.NaN, IsInteger = whole };
                    break;
                case JsonTokenType.True:
                    value = new LineJson { Kind = JsonValueKind.True, Line = line };
                    break;
                case JsonTokenType.False:
                    value = new LineJson { Kind = JsonValueKind.False, Line = line };
                    break;
                case JsonTokenType.Null:
                    value = new LineJson { Kind = JsonValueKind.Null, Line = line };
                    break;
                default:
                    continue;
            }
            if (open.Count == 0) root = value;
            else if (open.Peek().Kind == JsonValueKind.Object) open.Peek().Members.Add((key ?? "", keyLine, value));
            else open.Peek().Items.Add(value);
            if (value.Kind is JsonValueKind.Object or JsonValueKind.Array) open.Push(value);
        }
        return root ?? throw new JsonException("the file holds no JSON value");
    }

    private static bool HasFraction(ReadOnlySpan<byte> number) => number.IndexOfAny("."u8) >= 0 || number.IndexOfAny("eE"u8) >= 0;

    /// <summary>Line numbers (from 1) of byte offsets read in increasing order.</summary>
    private ref struct LineCounter(ReadOnlySpan<byte> text)
    {
        private readonly ReadOnlySpan<byte> _text = text;
        private int _at;
        private int _line = 1;

        public int LineOf(int offset)
        {
            if (offset < _at) { _at = 0; _line = 1; }
            for (; _at < offset && _at < _text.Length; _at++)
                if (_text[_at] == (byte)'\n') _line++;
            return _line;
        }
    }

    public override string ToString() => Kind == JsonValueKind.String ? Text ?? "" : KindText;

    /// <summary>The value's own JSON text, short, for messages.</summary>
    public string Short()
    {
        var sb = new StringBuilder();
        switch (Kind)
        {
            case JsonValueKind.String: sb.Append('"').Append(Clip(Text ?? "")).Append('"'); break;
            case JsonValueKind.Number: sb.Append(Number.ToString(System.Globalization.CultureInfo.InvariantCulture)); break;
            default: sb.Append(KindText); break;
        }
        return sb.ToString();
    }
}
