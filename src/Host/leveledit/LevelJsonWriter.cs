using System.Globalization;
using System.Text;

namespace Host.LevelEdit;

/// <summary>
/// Writes the compact JSON text of a level file (no whitespace), in the value conventions of both level
/// files: integers as they are, floats widened to double in up to 15 significant digits with ".0" added
/// to whole numbers, texts with every character literal except the quote, the backslash and control
/// characters, which keep their JSON escapes.
/// </summary>
internal sealed class LevelJsonWriter
{
    private readonly StringBuilder _sb;
    private bool _needComma;
    private string _key = "";

    public LevelJsonWriter(int capacity = 4096) => _sb = new StringBuilder(capacity);

    public override string ToString() => _sb.ToString();

    public LevelJsonWriter Key(string key)
    {
        Separate();
        _key = key;
        _sb.Append('"').Append(key).Append("\":");
        _needComma = false;
        return this;
    }

    public void BeginObject() { Separate(); _sb.Append('{'); _needComma = false; }
    public void EndObject() { _sb.Append('}'); _needComma = true; }
    public void BeginArray() { Separate(); _sb.Append('['); _needComma = false; }
    public void EndArray() { _sb.Append(']'); _needComma = true; }

    public void Int(int value)
    {
        Separate();
        _sb.Append(value.ToString(CultureInfo.InvariantCulture));
        _needComma = true;
    }

    public void Bool(bool value)
    {
        Separate();
        _sb.Append(value ? "true" : "false");
        _needComma = true;
    }

    /// <summary>A float widened to double; a value that is not finite has no JSON form and fails the save.</summary>
    public void Double(double value)
    {
        if (!double.IsFinite(value))
            throw new LevelFileException($"\"{_key}\" is not a finite number ({value.ToString(CultureInfo.InvariantCulture)})");
        Separate();
        int start = _sb.Length;
        _sb.Append(value.ToString("G15", CultureInfo.InvariantCulture));
        bool plain = true;
        for (int i = start; i < _sb.Length; i++)
            if (_sb[i] is '.' or 'E') { plain = false; break; }
        if (plain) _sb.Append(".0");
        _needComma = true;
    }

    /// <summary>
    /// The float times 100000 in single precision, truncated toward zero (4.2 gives 419999). A product
    /// outside the 32-bit range would come out as a wrong number, so it fails the save.
    /// </summary>
    public void Scaled(float value)
    {
        float p = value * 100000f;
        if (!float.IsFinite(p) || p >= 2147483648f || p <= -2147483649f)
            throw new LevelFileException($"\"{_key}\" holds {value.ToString(CultureInfo.InvariantCulture)}, too large for the map file");
        Int((int)p);
    }

    public void String(string? value)
    {
        Separate();
        _sb.Append('"');
        foreach (char c in value ?? "")
        {
            switch (c)
            {
                case '"': _sb.Append("\\\""); break;
                case '\\': _sb.Append("\\\\"); break;
                case '\n': _sb.Append("\\n"); break;
                case '\r': _sb.Append("\\r"); break;
                case '\t': _sb.Append("\\t"); break;
                case '\b': _sb.Append("\\b"); break;
                case '\f': _sb.Append("\\f"); break;
                default:
                    if (c < ' ') _sb.Append("\\u").Append(((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    else _sb.Append(c);
                    break;
            }
        }
        _sb.Append('"');
        _needComma = true;
    }

    public void IntArray(IEnumerable<int> values)
    {
        BeginArray();
        foreach (var v in values) Int(v);
        EndArray();
    }

    private void Separate()
    {
        if (_needComma) _sb.Append(',');
        _needComma = false;
    }
}
