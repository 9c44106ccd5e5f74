/*
 * Builds a graph of references between source folders by scanning text with regular expressions,
 * without compiling anything. FromTree reads the files and hands them to FromSources, which blanks
 * comments and literals, notes which folders declare which namespaces and root types, and then
 * resolves each dotted name to the folders it may mean. Add records the edges, and FindCycles
 * searches them afterwards. Line numbers stay right because the blanking keeps the line breaks.
 */
using System.Text;
using System.Text.RegularExpressions;

namespace Engine.Tests.Structure;

/// <summary>
/// Which top-level folder of the engine's sources refers to which, read from the sources themselves:
/// <c>using</c> directives, names qualified by a namespace (in full or below "Engine"), and the types of
/// the root namespace "Engine", which every engine file sees without a using.
/// </summary>
public sealed partial class FolderGraph
{
    private readonly Dictionary<string, Dictionary<string, string>> _edges = new(StringComparer.Ordinal);

    /// <summary>Folder to folder, with one place (file and line) that makes the edge.</summary>
    public IReadOnlyDictionary<string, Dictionary<string, string>> Edges => _edges;

    /// <summary>Reads every .cs file below <paramref name="root"/> (bin/ and obj/ left out).</summary>
    public static FolderGraph FromTree(string root)
    {
        var files = new List<(string Folder, string File, string Source)>();
        foreach (var path in Directory.EnumerateFiles(root, "*.cs", SearchOption.AllDirectories))
        {
            // Separators are unified so that the folder split and the reported places look the
            // same on each platform.
            var rel = Path.GetRelativePath(root, path).Replace('\\', '/');
            if (rel.StartsWith("bin/", StringComparison.Ordinal) || rel.StartsWith("obj/", StringComparison.Ordinal)) continue;
            int slash = rel.IndexOf('/');
            // The first path segment is the folder; a file lying directly in the root is filed
            // under ".".
            files.Add((slash < 0 ? "." : rel[..slash], rel, File.ReadAllText(path)));
        }
        return FromSources(files);
    }

    public static FolderGraph FromSources(IEnumerable<(string Folder, string File, string Source)> sources)
    {
        var files = sources.Select(f => (f.Folder, f.File, Code: StripCommentsAndLiterals(f.Source))).ToList();
        var namespaces = new Dictionary<string, HashSet<string>>(StringComparer.Ordinal);
        var rootTypes = new Dictionary<string, string>(StringComparer.Ordinal);
        // This pass has to finish before names are resolved, because a file may refer to a
        // namespace or type declared in a later one.
        foreach (var (folder, _, code) in files)
        {
            foreach (Match m in NamespaceDecl().Matches(code))
            {
                string ns = m.Groups[1].Value;
                if (!namespaces.TryGetValue(ns, out var set)) namespaces[ns] = set = new HashSet<string>(StringComparer.Ordinal);
                set.Add(folder);
                // Types of the root namespace are visible without a using, so they are looked up
                // by their bare name. If two folders declare the same name, the first one read
                // keeps it.
                if (ns == "Engine")
                    foreach (Match t in TypeDecl().Matches(code)) rootTypes.TryAdd(t.Groups[1].Value, folder);
            }
        }

        var g = new FolderGraph();
        foreach (var (folder, file, code) in files)
        {
            var lines = LineStarts(code);
            var own = NamespaceDecl().Match(code) is { Success: true } d ? d.Groups[1].Value : "";
            foreach (Match m in DottedName().Matches(code))
            {
                string name = m.Value;
                // a full name, or one written relative to an enclosing namespace ("Runtime.Log" inside Engine.UI)
                string? ns = LongestNamespace(namespaces, name);
                // Climbs the enclosing namespaces while nothing better than the root is known. For
                // "B.Y.Go" in Engine.A, "Engine.A.B.Y.Go" only shrinks back to Engine.A, which
                // says nothing about the name and is ignored; then "Engine.B.Y.Go" yields
                // Engine.B.
                for (string outer = own; ns is null or "Engine" && outer.Length > 0; )
                {
                    var inner = LongestNamespace(namespaces, outer + "." + name);
                    if (inner != null && inner != outer) ns = inner;
                    int cut = outer.LastIndexOf('.');
                    outer = cut < 0 ? "" : outer[..cut];
                }
                // A namespace declared in several folders counts as a reference to each of them. A
                // file's own namespace line matches as well, but Add drops edges from a folder to
                // itself.
                if (ns != null && ns != "Engine")
                    foreach (var target in namespaces[ns]) g.Add(folder, target, file, Line(lines, m.Index));
                int dot = name.IndexOf('.');
                string first = dot < 0 ? name : name[..dot];
                // In "Engine.Top.Go" the type is the second segment; in "Top.Go" it is the first.
                if (name.StartsWith("Engine.", StringComparison.Ordinal)) first = name.Split('.')[1];
                if (rootTypes.TryGetValue(first, out var typeFolder)) g.Add(folder, typeFolder, file, Line(lines, m.Index));
            }
        }
        return g;
    }

    /// <summary>Every cycle between folders, each as "A -> B -> A" with the place of each edge.</summary>
    public List<string> FindCycles()
    {
        var cycles = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        // Each folder in turn is the start and yields at most one cycle, its shortest way back.
        // Sorting the folders and their targets keeps the output stable between runs.
        foreach (var start in _edges.Keys.OrderBy(k => k, StringComparer.Ordinal))
        {
            // shortest way back to the start, breadth first
            var from = new Dictionary<string, string>(StringComparer.Ordinal);
            var queue = new Queue<string>();
            queue.Enqueue(start);
            string? closing = null;
            while (queue.Count > 0 && closing == null)
            {
                var at = queue.Dequeue();
                if (!_edges.TryGetValue(at, out var next)) continue;
                foreach (var to in next.Keys.OrderBy(k => k, StringComparer.Ordinal))
                {
                    if (to == start) { closing = at; break; }
                    // Records where a folder was first reached from, and doubles as the visited
                    // mark, so each folder is queued only once.
                    if (from.TryAdd(to, at)) queue.Enqueue(to);
                }
            }
            if (closing == null) continue;
            var path = new List<string> { start };
            // Walks back from the folder that closes the ring, inserting behind the start. For A
            // -> B -> C -> A it inserts C, then B before it, which gives A, B, C.
            for (var at = closing; at != start; at = from[at]) path.Insert(1, at);
            path.Add(start);
            // The same ring is found again from each of its members. Sorted names without the
            // repeated start give "A,B,C" every time, so it is reported once.
            var key = string.Join(",", path.Skip(1).OrderBy(p => p, StringComparer.Ordinal));
            if (!seen.Add(key)) continue;
            var sb = new StringBuilder(string.Join(" -> ", path));
            for (int i = 0; i + 1 < path.Count; i++) sb.Append($"\n  {path[i]} -> {path[i + 1]}: {_edges[path[i]][path[i + 1]]}");
            cycles.Add(sb.ToString());
        }
        return cycles;
    }

    /// <summary>
    /// Keeps only the first place found for each pair of folders, and ignores references within one
    /// folder.
    /// </summary>
    private void Add(string from, string to, string file, int line)
    {
        if (from == to) return;
        if (!_edges.TryGetValue(from, out var targets)) _edges[from] = targets = new Dictionary<string, string>(StringComparer.Ordinal);
        targets.TryAdd(to, $"{file}:{line}");
    }

    /// <summary>
    /// Cuts segments off the end until a declared namespace is left: "Engine.B.Y.Go" becomes
    /// "Engine.B.Y" and then "Engine.B". Returns null when no prefix is declared.
    /// </summary>
    private static string? LongestNamespace(Dictionary<string, HashSet<string>> namespaces, string name)
    {
        for (string n = name; ; )
        {
            if (namespaces.ContainsKey(n)) return n;
            int dot = n.LastIndexOf('.');
            if (dot < 0) return null;
            n = n[..dot];
        }
    }

    private static List<int> LineStarts(string code)
    {
        var starts = new List<int> { 0 };
        for (int i = 0; i < code.Length; i++) if (code[i] == '\n') starts.Add(i + 1);
        return starts;
    }

    private static int Line(List<int> starts, int index)
    {
        int i = starts.BinarySearch(index);
        return (i < 0 ? ~i - 1 : i) + 1;
    }

    /// <summary>The code with comments, strings and characters blanked (line breaks kept).</summary>
    internal static string StripCommentsAndLiterals(string s)
    {
        var sb = new StringBuilder(s.Length);
        int i = 0;
        while (i < s.Length)
        {
            char c = s[i];
            // A line comment is dropped rather than blanked; its line break is copied on the next
            // round.
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                Blank(sb, s, i, end);
                i = end;
            }
            else if (c == '"' && i + 2 < s.Length && s[i + 1] == '"' && s[i + 2] == '"')
            {
                // Three quotes must be tested before one, or the opening would be read as an empty
                // string followed by another. An unclosed literal runs to the end of the text.
                int end = s.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 3;
                Blank(sb, s, i, end);
                i = end;
            }
            else if (c == '"' || c == '\'')
            {
                // Covers both prefix orders, since the @ may stand right before the quote or
                // before a $. In a verbatim string a backslash is ordinary and a doubled quote
                // stands for one.
                bool verbatim = i > 0 && s[i - 1] == '@' || i > 1 && s[i - 1] == '$' && s[i - 2] == '@';
                int j = i + 1;
                while (j < s.Length)
                {
                    if (!verbatim && s[j] == '\\') { j += 2; continue; }
                    if (s[j] == c)
                    {
                        if (verbatim && j + 1 < s.Length && s[j + 1] == c) { j += 2; continue; }
                        break;
                    }
                    // An ordinary literal cannot cross a line, so stopping here keeps a stray
                    // quote from blanking the rest of the source.
                    if (s[j] == '\n' && !verbatim) break;
                    j++;
                }
                // Skipping an escape can carry j past the end of the text, so the end is capped.
                int end = Math.Min(j + 1, s.Length);
                Blank(sb, s, i, end);
                i = end;
            }
            else
            {
                sb.Append(c);
                i++;
            }
        }
        return sb.ToString();
    }

    private static void Blank(StringBuilder sb, string s, int from, int to)
    {
        for (int k = from; k < to; k++) sb.Append(s[k] == '\n' ? '\n' : ' ');
    }

    [GeneratedRegex(@"^\s*namespace\s+([\w.]+)", RegexOptions.Multiline)]
    private static partial Regex NamespaceDecl();

    /// <summary>
    /// A delegate's return type is skipped to reach its name: "delegate void Done" gives Done.
    /// </summary>
    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record|delegate\s+\w+)\s+(\w+)")]
    private static partial Regex TypeDecl();

    /// <summary>
    /// The lookbehind stops a match from starting inside a word or after a dot, so "o.B.Y" is taken
    /// whole and its B is never read as a namespace.
    /// </summary>
    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\.[A-Za-z_]\w*)*")]
    private static partial Regex DottedName();
}
