/*
 * Turns the text of an editor file into a tree of LevelJson nodes by recursive descent, in one
 * forward pass. ParseDocument starts ParseValue, which picks a reader from the first character,
 * and the object and array readers call it again for what they hold. The readers share one cursor
 * and one line counter: each starts on the first character of its value and leaves the cursor just
 * past the last. Nodes carry the line they began on, and any failure ends the parse with a
 * LevelFileException naming the current line.
 */
using System.Globalization;
using System.Text;

namespace Host.LevelEdit;

/// <summary>A strict JSON parser that counts lines, for reading editor files.</summary>
internal sealed class LevelJsonParser
{
    /// <summary>
    /// Bounds the recursion, since a stack overflow in .NET cannot be caught. The root has depth 0,
    /// so 65 containers may nest, and a value inside the 65th is refused.
    /// </summary>
    private const int MaxDepth = 64;
    private readonly string _s;
    private int _pos;
    /// <summary>
    /// Only SkipSpace raises this. That suffices because no string, number or word can contain a
    /// line break.
    /// </summary>
    private int _line = 1;
    /// <summary>
    /// Reused for each string. ParseString copies the result out before it returns, so a key
    /// survives the parsing of its value.
    /// </summary>
    private readonly StringBuilder _text = new();

    public LevelJsonParser(string text)
    {
        _s = text;
        // A leading byte-order mark is not JSON whitespace and would otherwise be reported as an
        // unexpected character.
        if (_s.Length > 0 && _s[0] == '\uFEFF') _pos = 1;
    }

    /// <summary>
    /// Works once per instance: the cursor is not reset, so after a successful parse a second call
    /// finds only the end of the text and throws.
    /// </summary>
    public LevelJson ParseDocument()
    {
        SkipSpace();
        if (_pos >= _s.Length) throw Error("the file holds no JSON value");
        var root = ParseValue(0);
        SkipSpace();
        if (_pos < _s.Length) throw Error("unexpected text after the end of the document");
        return root;
    }

    private LevelJson ParseValue(int depth)
    {
        if (depth > MaxDepth) throw Error("values nested too deep");
        if (_pos >= _s.Length) throw Error("the file ends inside a value");
        char c = _s[_pos];
        int line = _line;
        switch (c)
        {
            case '{': return ParseObject(depth);
            case '[': return ParseArray(depth);
            case '"': return LevelJson.Scalar(LevelJsonKind.String, line, ParseString());
            case 't': Word("true"); return LevelJson.Scalar(LevelJsonKind.Bool, line, "true");
            case 'f': Word("false"); return LevelJson.Scalar(LevelJsonKind.Bool, line, "false");
            case 'n': Word("null"); return LevelJson.Scalar(LevelJsonKind.Null, line, "");
            default:
                // Scalars keep their source text, so range and whole-number checks fall to whoever
                // reads the node.
                if (c == '-' || (c >= '0' && c <= '9')) return LevelJson.Scalar(LevelJsonKind.Number, line, ParseNumber());
                throw Error($"unexpected character '{c}'");
        }
    }

    private LevelJson ParseObject(int depth)
    {
        var obj = LevelJson.NewObject(_line);
        _pos++;
        SkipSpace();
        // The empty object is settled here, before the loop. After a comma the loop demands a key,
        // so {"a":1,} is refused.
        if (Peek() == '}') { _pos++; return obj; }
        while (true)
        {
            SkipSpace();
            if (Peek() != '"') throw Error("expected a key in quotes");
            string key = ParseString();
            SkipSpace();
            if (Peek() != ':') throw Error($"expected ':' after \"{key}\"");
            _pos++;
            SkipSpace();
            obj.Set(key, ParseValue(depth + 1));
            SkipSpace();
            char c = Peek();
            _pos++;
            if (c == ',') continue;
            if (c == '}') return obj;
            _pos--;
            throw Error("expected ',' or '}' in an object");
        }
    }

    private LevelJson ParseArray(int depth)
    {
        var arr = LevelJson.NewArray(_line);
        _pos++;
        SkipSpace();
        // As with objects, ] is accepted here or after a value, but not after a comma: in [1,]
        // ParseValue meets the ] and throws.
        if (Peek() == ']') { _pos++; return arr; }
        while (true)
        {
            SkipSpace();
            arr.Add(ParseValue(depth + 1));
            SkipSpace();
            char c = Peek();
            _pos++;
            if (c == ',') continue;
            if (c == ']') return arr;
            _pos--;
            throw Error("expected ',' or ']' in an array");
        }
    }

    /// <summary>
    /// Expects the cursor on the opening quote, which both callers have checked, and returns the
    /// text with its escapes resolved.
    /// </summary>
    private string ParseString()
    {
        _pos++;
        var sb = _text.Clear();
        while (true)
        {
            if (_pos >= _s.Length) throw Error("the file ends inside a text");
            char c = _s[_pos++];
            if (c == '"') return sb.ToString();
            if (c == '\n') throw Error("a line break inside a text (write it as \\n)");
            // Also catches tabs and carriage returns, so a Windows line break inside a text is
            // reported here, at its \r, before the \n is reached.
            if (c < ' ') throw Error("a control character inside a text");
            if (char.IsSurrogate(c))
            {
                // A literal high half must be followed directly by a literal low half. An escaped
                // low half does not complete it.
                if (!char.IsHighSurrogate(c) || _pos >= _s.Length || !char.IsLowSurrogate(_s[_pos])) throw HalfCharacter(c);
                sb.Append(c).Append(_s[_pos++]);
                continue;
            }
            if (c != '\\') { sb.Append(c); continue; }
            if (_pos >= _s.Length) throw Error("the file ends inside a text");
            char e = _s[_pos++];
            switch (e)
            {
                case '"': sb.Append('"'); break;
                case '\\': sb.Append('\\'); break;
                case '/': sb.Append('/'); break;
                case 'b': sb.Append('\b'); break;
                case 'f': sb.Append('\f'); break;
                case 'n': sb.Append('\n'); break;
                case 'r': sb.Append('\r'); break;
                case 't': sb.Append('\t'); break;
                case 'u':
                    if (!TryHex4(_pos, out char code)) throw Error("a \\u escape needs four hexadecimal digits");
                    _pos += 4;
                    // A character beyond the first 65,536 is written as two escapes; one alone is no character,
                    // and the map file could only write it as a replacement mark.
                    if (char.IsHighSurrogate(code))
                    {
                        if (_pos + 6 > _s.Length || _s[_pos] != '\\' || _s[_pos + 1] != 'u' || !TryHex4(_pos + 2, out char low) || !char.IsLowSurrogate(low))
                            throw HalfCharacter(code);
                        sb.Append(code).Append(low);
                        _pos += 6;
                    }
                    else if (char.IsLowSurrogate(code)) throw HalfCharacter(code);
                    else sb.Append(code);
                    break;
                default: throw Error($"unknown escape \\{e} in a text");
            }
        }
    }

    private bool TryHex4(int at, out char code)
    {
        code = '\0';
        // The hexadecimal style allows no sign or spaces, and four digits reach at most FFFF,
        // which fits a ushort.
        if (at + 4 > _s.Length || !ushort.TryParse(_s.AsSpan(at, 4), NumberStyles.AllowHexSpecifier, CultureInfo.InvariantCulture, out ushort v)) return false;
        code = (char)v;
        return true;
    }

    private LevelFileException HalfCharacter(char c) =>
        new($"a text holds \\u{(int)c:x4} alone, half of a character; write the whole character", _line);

    /// <summary>
    /// Checks the form only and returns the slice unchanged, so -2.50e3 stays "-2.50e3" and no
    /// precision is lost here.
    /// </summary>
    private string ParseNumber()
    {
        int start = _pos;
        if (Peek() == '-') _pos++;
        if (!Digits()) throw Error("a number needs digits");
        if (Peek() == '.')
        {
            _pos++;
            if (!Digits()) throw Error("a number needs digits after '.'");
        }
        if (Peek() is 'e' or 'E')
        {
            _pos++;
            if (Peek() is '+' or '-') _pos++;
            if (!Digits()) throw Error("a number needs digits in its exponent");
        }
        return _s.Substring(start, _pos - start);
    }

    /// <summary>
    /// Moves past a run of ASCII digits and tells whether there was at least one, which is how "1."
    /// and "1e" are refused.
    /// </summary>
    private bool Digits()
    {
        int start = _pos;
        while (_pos < _s.Length && _s[_pos] >= '0' && _s[_pos] <= '9') _pos++;
        return _pos > start;
    }

    private void Word(string word)
    {
        // Near the end of the text the comparison sees fewer characters and fails, so "tru" is
        // refused. Letters after a full match, as in "truex", are left for the caller, which
        // rejects them.
        if (string.CompareOrdinal(_s, _pos, word, 0, word.Length) != 0) throw Error("unexpected word");
        _pos += word.Length;
    }

    /// <summary>
    /// At the end of the text gives '\0', which matches nothing the callers test for, so a cut-off
    /// file ends in their ordinary errors.
    /// </summary>
    private char Peek() => _pos < _s.Length ? _s[_pos] : '\0';

    private void SkipSpace()
    {
        while (_pos < _s.Length)
        {
            char c = _s[_pos];
            // Counting \n alone makes a \r\n pair one line.
            if (c == '\n') _line++;
            else if (c is not (' ' or '\t' or '\r')) return;
            _pos++;
        }
    }

    private LevelFileException Error(string message) => new("not valid JSON: " + message, _line);
}
