/*
 * Turns Roslyn symbols into the pieces of JSON that describe Lua classes, methods, fields and
 * enums. LuaClassGenerator drives it: Read supplies a symbol's comments, LuaType, LuaDefault and
 * the other helpers supply single values, and the generator writes them in order through a Json
 * instance. Comments go from the raw "///" lines (DocXml) through an XML parse to Markdown (Text,
 * then Tidy). The static helpers keep no state between calls. Json does, so its calls must follow
 * the order of the finished document, with Open and Close paired by the caller.
 */
using System;
using System.Collections.Generic;
using System.Globalization;
using System.Linq;
using System.Text;
using System.Xml.Linq;
using Microsoft.CodeAnalysis;

namespace Host.Generators;

/// <summary>
/// What a script writer reads about one Lua class, taken from the same symbols the bindings are made
/// from: its functions with their parameters (types, defaults, in-out and out values, callback arguments),
/// results and status codes, its fields and the summary comments of all of them. Written as a JSON
/// object; the generator joins the classes into <c>LuaRegistry.ApiJson</c>, which tools/ApiDocs turns
/// into the reference pages and the language-server definitions.
/// </summary>
internal static class LuaApiDescription
{
    /// <summary>
    /// Both names are compared with the attribute class's ToDisplayString(), so they must be the
    /// full name including the namespace; renaming an attribute without changing them makes its
    /// data vanish from the description without an error.
    /// </summary>
    private const string CallbackName = "Host.Lua.LuaCallbackAttribute";
    private const string StatusName = "Host.Lua.LuaStatusAttribute";

    /// <summary>
    /// Begins with "{", which Wrap looks for, so an array of these becomes "({ x: number, y:
    /// number, z: number })[]".
    /// </summary>
    private const string Point = "{ x: number, y: number, z: number }";

    /// <summary>
    /// The kind is the name of a member of the generator's private Kind enum, passed as text. A new
    /// or renamed member needs its arm here too, or it is described as "any" without a build error.
    /// </summary>
    public static string LuaType(ITypeSymbol t, string kind)
    {
        // Only array elements come here. Vector3 is matched by its simple name, and what has no
        // arm counts as a string; Classify has already limited which element types reach the
        // "Array" kind.
        string elem(ITypeSymbol e) => e.SpecialType switch
        {
            SpecialType.System_Int32 or SpecialType.System_Int64 => "integer",
            SpecialType.System_Single or SpecialType.System_Double => "number",
            SpecialType.System_Boolean => "boolean",
            _ when e.Name == "Vector3" => Point,
            _ => "string",
        };
        string type = kind switch
        {
            "Int" or "Long" or "SmallInt" => "integer",
            "Enum" => t.Name + "|integer",
            "Float" or "Double" => "number",
            "Bool" => "boolean",
            "String" => "string",
            "Function" => "function",
            "Table" => "table",
            "Object" => "any",
            "Array" => t is IArrayTypeSymbol a ? Wrap(elem(a.ElementType)) + "[]" : "table",
            "Bytes" => "string",
            "Json" => "any",
            "StringList" => "string[]",
            "StringListMap" => "table<string, string[]>",
            "Vector2" => "{ x: number, y: number }",
            "Vector3" => Point,
            "Hits" => "{ id: integer, name: string, sortingorder: integer, depth: integer, x: number, y: number }[]",
            "HostValue" => "userdata",
            "DateTime" => "{ Year: integer, Month: integer, Day: integer, Hour: integer, Minute: integer, Second: integer, Millisecond: integer, DayOfWeek: integer }",
            _ => "any",
        };
        // The annotation counts only for reference types, so a string declared nullable becomes
        // "string?". Functions, tables and host values get the mark whatever their annotation
        // says.
        bool nullable = t.IsReferenceType && t.NullableAnnotation == NullableAnnotation.Annotated
            || kind is "Function" or "Table" or "HostValue";
        // "any" already covers nil, so it takes no question mark.
        if (nullable && type != "any") type = Wrap(type) + "?";
        return type;
    }

    /// <summary>
    /// Parentheses make a following "[]" or "?" apply to the whole type instead of its last part.
    /// </summary>
    private static string Wrap(string type) => type.Contains("|") || type.StartsWith("{", StringComparison.Ordinal) ? "(" + type + ")" : type;

    // ------------------------------------------------------------------ comments

    /// <summary>The summary comment of a symbol (first declaration that has one), as parsed parts.</summary>
    public sealed class Doc
    {
        /// <summary>
        /// An empty string means the tag is absent or has no text; the generator turns most empty
        /// texts into null so that their key is left out.
        /// </summary>
        public string Summary = "";
        public string Remarks = "";
        public string Returns = "";
        public readonly Dictionary<string, string> Params = new(StringComparer.Ordinal);
    }

    /// <summary>
    /// Does not fail on a comment that is broken XML: the symbol is then described with empty
    /// texts, as if it had no comment.
    /// </summary>
    public static Doc Read(ISymbol s)
    {
        var doc = new Doc();
        string xml = DocXml(s);
        if (xml.Length == 0) return doc;
        XElement root;
        // The added root is needed because a comment usually has several top-level tags. Preserved
        // whitespace keeps the space between two neighbouring references, which would otherwise
        // run together.
        try { root = XElement.Parse("<doc>" + xml + "</doc>", LoadOptions.PreserveWhitespace); }
        catch (System.Xml.XmlException) { return doc; }
        // Other tags are skipped, and when a tag is repeated the last one wins.
        foreach (var e in root.Elements())
        {
            switch (e.Name.LocalName)
            {
                case "summary": doc.Summary = Text(e); break;
                case "remarks": doc.Remarks = Text(e); break;
                case "returns": doc.Returns = Text(e); break;
                case "param":
                    if (e.Attribute("name")?.Value is { } n) doc.Params[n] = Text(e);
                    break;
            }
        }
        return doc;
    }

    /// <summary>The text of the "///" lines before the declaration, whether or not the compiler parses comments.</summary>
    private static string DocXml(ISymbol s)
    {
        // A partial type has several declarations; the first with any "///" line supplies the
        // whole comment, and the others are not merged in.
        foreach (var r in s.DeclaringSyntaxReferences)
        {
            var node = r.GetSyntax();
            // a field's comment sits on its declaration, two levels up from the variable
            if (node.Parent?.Parent is Microsoft.CodeAnalysis.CSharp.Syntax.FieldDeclarationSyntax f) node = f;
            var sb = new StringBuilder();
            foreach (var trivia in node.GetLeadingTrivia())
            {
                // One trivia may hold a single comment line or a whole documentation block, so its
                // text is split to treat both alike.
                foreach (var raw in trivia.ToFullString().Split('\n'))
                {
                    string line = raw.Trim();
                    if (!line.StartsWith("///", StringComparison.Ordinal)) continue;
                    // Only the slashes go; the space after them stays, and Dedent or Tidy removes
                    // it later.
                    sb.Append(line.Substring(3)).Append('\n');
                }
            }
            if (sb.Length > 0) return sb.ToString();
        }
        return "";
    }

    /// <summary>Comment XML as Markdown-ready text: references become their names, code spans stay code.</summary>
    private static string Text(XElement e)
    {
        var sb = new StringBuilder();
        // Walks the nodes depth first and appends to the shared builder. Nodes that are neither
        // text nor elements, such as XML comments, add nothing.
        void walk(XNode n)
        {
            switch (n)
            {
                case XText t:
                    sb.Append(t.Value);
                    break;
                case XElement x:
                    switch (x.Name.LocalName)
                    {
                        case "see":
                        case "seealso":
                            string? target = x.Attribute("cref")?.Value ?? x.Attribute("langword")?.Value ?? x.Attribute("href")?.Value;
                            // A reference with its own content shows that content; an empty one
                            // shows the short name of its target as code.
                            if (x.Nodes().Any()) foreach (var c in x.Nodes()) walk(c);
                            else if (target != null) sb.Append('`').Append(ShortName(target)).Append('`');
                            break;
                        case "paramref":
                        case "typeparamref":
                            sb.Append('`').Append(x.Attribute("name")?.Value ?? "").Append('`');
                            break;
                        case "c":
                            sb.Append('`').Append(x.Value).Append('`');
                            break;
                        case "code":
                            // The fence marks are what Tidy later splits on to keep the code's
                            // line breaks.
                            sb.Append("\n```lua\n").Append(Dedent(x.Value)).Append("\n```\n");
                            break;
                        case "para":
                            // Surplus blank lines do no harm here, since Tidy drops empty
                            // paragraphs.
                            sb.Append("\n\n");
                            foreach (var c in x.Nodes()) walk(c);
                            sb.Append("\n\n");
                            break;
                        default:
                            // Unknown tags lose their markup but keep their content.
                            foreach (var c in x.Nodes()) walk(c);
                            break;
                    }
                    break;
            }
        }
        foreach (var n in e.Nodes()) walk(n);
        return Tidy(sb.ToString());
    }

    /// <summary>
    /// "M:Host.Lua.LuaState.Push(System.Int32)" gives "Push". The parameter list must go before the
    /// last dot is sought, or the result would be "Int32)".
    /// </summary>
    private static string ShortName(string cref)
    {
        int colon = cref.IndexOf(':');
        if (colon == 1) cref = cref.Substring(2);
        int paren = cref.IndexOf('(');
        if (paren >= 0) cref = cref.Substring(0, paren);
        int dot = cref.LastIndexOf('.');
        return dot >= 0 ? cref.Substring(dot + 1) : cref;
    }

    private static string Dedent(string code)
    {
        var lines = code.Replace("\r", "").Split('\n').ToList();
        while (lines.Count > 0 && lines[0].Trim().Length == 0) lines.RemoveAt(0);
        while (lines.Count > 0 && lines[lines.Count - 1].Trim().Length == 0) lines.RemoveAt(lines.Count - 1);
        // Takes the smallest indent among non-blank lines: with indents 1, 3 and 1, one character
        // goes and the middle line keeps 2. DefaultIfEmpty stops Min from throwing when there are
        // no such lines.
        int indent = lines.Where(l => l.Trim().Length > 0).Select(l => l.Length - l.TrimStart().Length).DefaultIfEmpty(0).Min();
        return string.Join("\n", lines.Select(l => l.Length >= indent ? l.Substring(indent) : l.TrimStart()));
    }

    /// <summary>Runs of spaces and single line breaks fold into one space; blank lines and code blocks stay.</summary>
    private static string Tidy(string s)
    {
        // Splitting at the fences leaves prose at even indexes and code at odd ones.
        var parts = s.Split(new[] { "```" }, StringSplitOptions.None);
        var sb = new StringBuilder();
        for (int i = 0; i < parts.Length; i++)
        {
            if (i % 2 == 1) { sb.Append("```").Append(parts[i]).Append("```"); continue; }
            // "a\n  b\n\nc" becomes "a b\n\nc": a double line break separates paragraphs, and
            // other whitespace within one folds to single spaces.
            var paragraphs = parts[i].Replace("\r", "").Split(new[] { "\n\n" }, StringSplitOptions.None)
                .Select(p => string.Join(" ", p.Split(new[] { ' ', '\n', '\t' }, StringSplitOptions.RemoveEmptyEntries)))
                .Where(p => p.Length > 0);
            string text = string.Join("\n\n", paragraphs);
            if (i > 0 && text.Length > 0) sb.Append('\n');
            sb.Append(text);
            if (i < parts.Length - 1 && text.Length > 0) sb.Append('\n');
        }
        return sb.ToString().Trim();
    }

    // ------------------------------------------------------------------ pieces of the description

    public static string? CallbackArgs(IParameterSymbol p)
    {
        // Null means no such attribute, and the "callback" key is left out; an empty string means
        // the attribute is there without a text, and the key is still written.
        foreach (var a in p.GetAttributes())
            if (a.AttributeClass?.ToDisplayString() == CallbackName && a.ConstructorArguments.Length > 0)
                return a.ConstructorArguments[0].Value as string ?? "";
        return null;
    }

    /// <summary>
    /// Codes come in the order written, across repeated attributes. Only an array argument is read,
    /// and values in it that are not int are passed over.
    /// </summary>
    public static IEnumerable<int> StatusCodes(IMethodSymbol m)
    {
        foreach (var a in m.GetAttributes())
        {
            if (a.AttributeClass?.ToDisplayString() != StatusName || a.ConstructorArguments.Length == 0) continue;
            var arg = a.ConstructorArguments[0];
            if (arg.Kind == TypedConstantKind.Array)
                foreach (var v in arg.Values)
                    if (v.Value is int code) yield return code;
        }
    }

    /// <summary>A parameter's default as Lua writes it ("nil", "true", "0.5", "\"text\"").</summary>
    public static string LuaDefault(IParameterSymbol p)
    {
        // Roslyn throws here for a parameter without an explicit default, so callers must test
        // HasExplicitDefaultValue first, as DescribeMethod does.
        object? v = p.ExplicitDefaultValue;
        switch (v)
        {
            case null: return "nil";
            case bool b: return b ? "true" : "false";
            // Backslashes are doubled first; the other way round, those added before the quotes
            // would be doubled too.
            case string s: return "\"" + s.Replace("\\", "\\\\").Replace("\"", "\\\"") + "\"";
            case float f: return f.ToString("R", CultureInfo.InvariantCulture);
            case double d: return d.ToString("R", CultureInfo.InvariantCulture);
            default:
                if (p.Type.TypeKind == TypeKind.Enum && p.Type is INamedTypeSymbol e)
                {
                    // An enum default arrives as its underlying number. A value 2 named Fast in
                    // Mode gives "2 (Mode.Fast)"; if names share a value the first declared is
                    // shown, and a value without a name stays a bare number.
                    var name = e.GetMembers().OfType<IFieldSymbol>().FirstOrDefault(f => f.HasConstantValue && Equals(f.ConstantValue, v))?.Name;
                    string num = Convert.ToString(v, CultureInfo.InvariantCulture) ?? "0";
                    return name != null ? $"{num} ({e.Name}.{name})" : num;
                }
                return Convert.ToString(v, CultureInfo.InvariantCulture) ?? "nil";
        }
    }

    /// <summary>The folder below the project that holds the symbol's first declaration ("lua/widgets"), with "/" separators.</summary>
    public static string Folder(ISymbol s)
    {
        // Among several declarations the shortest path wins; symbols without a source path give
        // "".
        string path = s.DeclaringSyntaxReferences.Select(r => r.SyntaxTree.FilePath).Where(p => p.Length > 0).OrderBy(p => p.Length).FirstOrDefault() ?? "";
        path = path.Replace('\\', '/');
        int src = path.LastIndexOf("/src/", StringComparison.Ordinal);
        if (src < 0) return "";
        // From "/repo/src/Host/lua/widgets/Box.cs" this leaves "Host/lua/widgets/Box.cs"; the
        // slashes at 4 and 16 then cut out "lua/widgets". A file directly in the project folder
        // has just one slash and gives "".
        string rest = path.Substring(src + 5);
        int project = rest.IndexOf('/');
        int file = rest.LastIndexOf('/');
        return project < 0 || file <= project ? "" : rest.Substring(project + 1, file - project - 1);
    }

    // ------------------------------------------------------------------ JSON

    public sealed class Json
    {
        private readonly StringBuilder _sb = new();
        /// <summary>
        /// True when the next item needs no comma: at the start, after an opening bracket and after
        /// a key.
        /// </summary>
        private bool _first = true;

        public Json Open(char c) { Comma(); _sb.Append(c); _first = true; return this; }
        /// <summary>
        /// A closed object or array is itself a finished item, so whatever follows it needs a
        /// comma.
        /// </summary>
        public Json Close(char c) { _sb.Append(c); _first = false; return this; }
        public Json Key(string k) { Comma(); Str(k); _sb.Append(':'); _first = true; return this; }

        /// <summary>
        /// A null value drops the key as well, while an empty string is written.
        /// </summary>
        public Json Prop(string k, string? v) { if (v != null) { Key(k); Comma(); Str(v); _first = false; } return this; }
        /// <summary>
        /// False is left out, so readers must take a missing key as false.
        /// </summary>
        public Json Prop(string k, bool v) { if (v) { Key(k); Comma(); _sb.Append("true"); _first = false; } return this; }
        public Json Prop(string k, int v) { Key(k); Comma(); _sb.Append(v.ToString(CultureInfo.InvariantCulture)); _first = false; return this; }
        public Json Prop(string k, long v) { Key(k); Comma(); _sb.Append(v.ToString(CultureInfo.InvariantCulture)); _first = false; return this; }
        public Json Value(int v) { Comma(); _sb.Append(v.ToString(CultureInfo.InvariantCulture)); _first = false; return this; }
        /// <summary>
        /// The text must already be one complete JSON value, such as a field object from
        /// DescribeField; it is neither checked nor escaped.
        /// </summary>
        public Json Raw(string json) { Comma(); _sb.Append(json); _first = false; return this; }

        /// <summary>
        /// Open('{'), Prop("a", 1), Prop("b", 2), Close('}') gives {"a":1,"b":2}: only the second
        /// key finds the flag false.
        /// </summary>
        private void Comma()
        {
            if (!_first) _sb.Append(',');
            _first = false;
        }

        /// <summary>
        /// Writes a quoted JSON string. Carriage returns are dropped, so a Windows line break
        /// becomes a plain "\n".
        /// </summary>
        private void Str(string s)
        {
            _sb.Append('"');
            foreach (char c in s)
            {
                switch (c)
                {
                    case '"': _sb.Append("\\\""); break;
                    case '\\': _sb.Append("\\\\"); break;
                    case '\n': _sb.Append("\\n"); break;
                    case '\r': break;
                    case '\t': _sb.Append("\\t"); break;
                    default:
                        if (c < 0x20) _sb.Append("\\u").Append(((int)c).ToString("x4", CultureInfo.InvariantCulture));
                        else _sb.Append(c);
                        break;
                }
            }
            _sb.Append('"');
        }

        public override string ToString() => _sb.ToString();
    }
}
