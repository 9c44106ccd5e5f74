using System.Globalization;
using System.Numerics;
using System.Text;

namespace Host.LevelEdit;

/// <summary>
/// Writes a level file as it is produced, in the value conventions of both level files: integers as
/// they are, floats widened to double in up to 15 significant digits with ".0" added to whole numbers,
/// texts with every character literal except the quote, the backslash and control characters, which
/// keep their escapes. The layout of <see cref="LevelJsonLayout"/> (and its Lua form) is done on the way
/// out, so no stage of a file exists as a whole text: the same bytes as laying out the compact text.
/// </summary>
internal sealed class LevelJsonWriter
{
    private const int IndentStep = 4;

    /// <summary>A line break and the indent of the deepest level usual in level files, sliced per line.</summary>
    private static readonly string LineStarts = "\n" + new string(' ', IndentStep * 16);

    private readonly TextWriter _out;
    private readonly LevelTextForm _form;
    private readonly char[] _number = new char[40];
    private bool _needComma;
    private string _key = "";
    private int _depth;

    // A container stays on one line when it holds no nested container, which is known only at its first
    // nested opening or at its close; until then its content waits here, with the places of its commas.
    private bool _deciding;
    private readonly StringBuilder _pending = new(256);
    private readonly List<int> _pendingCommas = new();

    public LevelJsonWriter(TextWriter output, LevelTextForm form)
    {
        _out = output;
        _form = form;
        if (form == LevelTextForm.Lua) _out.Write("return\n");
    }

    /// <summary>The text of a whole document written by <paramref name="write"/>.</summary>
    public static string ToText(LevelTextForm form, int capacity, Action<LevelJsonWriter> write)
    {
        var sb = new StringBuilder(capacity);
        using var text = new StringWriter(sb, CultureInfo.InvariantCulture);
        write(new LevelJsonWriter(text, form));
        return sb.ToString();
    }

    public LevelJsonWriter Key(string key)
    {
        Separate();
        _key = key;
        if (_form == LevelTextForm.Lua && IsWord(key))
        {
            Put(key);
            Put('=');
        }
        else
        {
            Put('"');
            Put(key);
            Put("\":");
        }
        _needComma = false;
        return this;
    }

    public void BeginObject() => Open('{');
    public void EndObject() => Close('}');
    public void BeginArray() => Open(_form == LevelTextForm.Lua ? '{' : '[');
    public void EndArray() => Close(_form == LevelTextForm.Lua ? '}' : ']');

    public void Int(int value)
    {
        Separate();
        value.TryFormat(_number, out int n, default, CultureInfo.InvariantCulture);
        Put(_number.AsSpan(0, n));
        _needComma = true;
    }

    public void Bool(bool value)
    {
        Separate();
        Put(value ? "true" : "false");
        _needComma = true;
    }

    /// <summary>A float widened to double; a value that is not finite has no JSON form and fails the save.</summary>
    public void Double(double value)
    {
        if (!double.IsFinite(value))
            throw new LevelFileException($"\"{_key}\" is not a finite number ({value.ToString(CultureInfo.InvariantCulture)})");
        Separate();
        value.TryFormat(_number, out int n, "G15", CultureInfo.InvariantCulture);
        var digits = _number.AsSpan(0, n);
        Put(digits);
        if (digits.IndexOfAny('.', 'E') < 0) Put(".0");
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

    /// <summary>The set as a text of base-2 digits, left-filled with "0" to the width (40 in 6 gives "101000").</summary>
    public void Bits(int value, int width)
    {
        Separate();
        uint bits = (uint)value;
        int length = Math.Max(1, 32 - BitOperations.LeadingZeroCount(bits));
        Put('"');
        for (int i = length; i < width; i++) Put('0');
        for (int i = length - 1; i >= 0; i--) Put((bits >> i & 1) == 0 ? '0' : '1');
        Put('"');
        _needComma = true;
    }

    public void String(string? value)
    {
        Separate();
        Put('"');
        var text = (value ?? "").AsSpan();
        int run = 0;
        for (int i = 0; i < text.Length; i++)
        {
            char c = text[i];
            if (c >= ' ' && c != '"' && c != '\\') continue;
            Put(text[run..i]);
            run = i + 1;
            switch (c)
            {
                case '"': Put("\\\""); break;
                case '\\': Put("\\\\"); break;
                case '\n': Put("\\n"); break;
                case '\r': Put("\\r"); break;
                case '\t': Put("\\t"); break;
                case '\b': Put("\\b"); break;
                case '\f': Put("\\f"); break;
                default:
                    // The map file gives these as Lua decimal escapes (\001), the editor file as \u0001.
                    Put('\\');
                    if (_form == LevelTextForm.Lua) Put(((int)c).ToString("D3", CultureInfo.InvariantCulture));
                    else Put("u" + ((int)c).ToString("X4", CultureInfo.InvariantCulture));
                    break;
            }
        }
        Put(text[run..]);
        Put('"');
        _needComma = true;
    }

    public void IntArray(List<int> values)
    {
        BeginArray();
        foreach (var v in values) Int(v);
        EndArray();
    }

    /// <summary>Ends the document: everything written reaches the output.</summary>
    public void Flush()
    {
        if (_deciding) throw new InvalidOperationException("a container is still open");
        _out.Flush();
    }

    private void Open(char bracket)
    {
        Separate();
        if (_deciding) Expand();
        _out.Write(bracket);
        if (_form != LevelTextForm.Compact)
        {
            _deciding = true;
            _pending.Clear();
            _pendingCommas.Clear();
        }
        _needComma = false;
    }

    private void Close(char bracket)
    {
        if (_deciding)
        {
            // Nothing nested: the container stays on one line as written.
            _deciding = false;
            foreach (var chunk in _pending.GetChunks()) _out.Write(chunk.Span);
        }
        else if (_form != LevelTextForm.Compact)
        {
            if (_depth > 0) _depth--;
            NewLine();
        }
        _out.Write(bracket);
        _needComma = true;
    }

    /// <summary>The waiting container holds a nested one: its content goes out one value per line.</summary>
    private void Expand()
    {
        _deciding = false;
        _depth++;
        NewLine();
        int from = 0;
        foreach (int comma in _pendingCommas)
        {
            WritePending(from, comma + 1);
            NewLine();
            from = comma + 1;
        }
        WritePending(from, _pending.Length);
    }

    private void WritePending(int from, int to)
    {
        int offset = 0;
        foreach (var chunk in _pending.GetChunks())
        {
            int start = Math.Max(from, offset), end = Math.Min(to, offset + chunk.Length);
            if (start < end) _out.Write(chunk.Span[(start - offset)..(end - offset)]);
            offset += chunk.Length;
            if (offset >= to) break;
        }
    }

    private void Separate()
    {
        if (!_needComma) return;
        _needComma = false;
        if (_deciding)
        {
            _pendingCommas.Add(_pending.Length);
            _pending.Append(',');
        }
        else
        {
            _out.Write(',');
            if (_form != LevelTextForm.Compact) NewLine();
        }
    }

    private void NewLine()
    {
        int spaces = _depth * IndentStep;
        if (spaces < LineStarts.Length)
        {
            _out.Write(LineStarts.AsSpan(0, 1 + spaces));
            return;
        }
        _out.Write('\n');
        for (int d = 0; d < _depth; d++) _out.Write(LineStarts.AsSpan(1, IndentStep));
    }

    private void Put(char c)
    {
        if (_deciding) _pending.Append(c);
        else _out.Write(c);
    }

    private void Put(ReadOnlySpan<char> text)
    {
        if (text.IsEmpty) return;
        if (_deciding) _pending.Append(text);
        else _out.Write(text);
    }

    /// <summary>Keys made of letters, digits and '_' are bare Lua names; any other keeps its quotes.</summary>
    private static bool IsWord(string key)
    {
        if (key.Length == 0) return false;
        foreach (char c in key)
            if (!char.IsLetterOrDigit(c) && c != '_') return false;
        return true;
    }
}
