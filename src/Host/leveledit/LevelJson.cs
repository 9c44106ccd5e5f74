using System.Globalization;

namespace Host.LevelEdit;

public enum LevelJsonKind { Null, Bool, Number, String, Array, Object }

/// <summary>
/// A value of a parsed editor file, with the line it starts on so that a reader can say where a file is
/// wrong. Numbers keep their literal text; objects keep their keys in file order.
/// </summary>
public sealed class LevelJson
{
    public LevelJsonKind Kind { get; }
    public int Line { get; }

    /// <summary>Text of a string, literal of a number, "true"/"false" of a boolean.</summary>
    public string Text { get; }

    private readonly List<LevelJson>? _items;
    private readonly List<KeyValuePair<string, LevelJson>>? _members;

    private LevelJson(LevelJsonKind kind, int line, string text)
    {
        Kind = kind;
        Line = line;
        Text = text;
        if (kind == LevelJsonKind.Array) _items = new();
        else if (kind == LevelJsonKind.Object) _members = new();
    }

    internal static LevelJson Scalar(LevelJsonKind kind, int line, string text) => new(kind, line, text);
    internal static LevelJson NewArray(int line) => new(LevelJsonKind.Array, line, "");
    internal static LevelJson NewObject(int line) => new(LevelJsonKind.Object, line, "");

    public IReadOnlyList<LevelJson> Items => _items ?? (IReadOnlyList<LevelJson>)[];
    public IReadOnlyList<KeyValuePair<string, LevelJson>> Members => _members ?? (IReadOnlyList<KeyValuePair<string, LevelJson>>)[];

    internal void Add(LevelJson item) => _items!.Add(item);

    /// <summary>Sets a member; a key given twice keeps its first place and takes the later value.</summary>
    internal void Set(string key, LevelJson value)
    {
        for (int i = 0; i < _members!.Count; i++)
        {
            if (_members[i].Key != key) continue;
            _members[i] = new(key, value);
            return;
        }
        _members.Add(new(key, value));
    }

    /// <summary>The member's value; null when absent (or when this is not an object).</summary>
    public LevelJson? this[string key]
    {
        get
        {
            if (_members == null) return null;
            foreach (var m in _members)
                if (m.Key == key) return m.Value;
            return null;
        }
    }

    public override string ToString() => Kind switch
    {
        LevelJsonKind.String => "\"" + Text + "\"",
        LevelJsonKind.Array => "an array",
        LevelJsonKind.Object => "an object",
        LevelJsonKind.Null => "null",
        _ => Text,
    };

    /// <summary>Parses a whole document; a syntax error gives a <see cref="LevelFileException"/> with its line.</summary>
    public static LevelJson Parse(string text) => new LevelJsonParser(text).ParseDocument();

    internal static string Invariant(double d) => d.ToString(CultureInfo.InvariantCulture);
}
