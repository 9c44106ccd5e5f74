using System.Text;
using System.Text.RegularExpressions;

namespace Host.Tests.LevelEditor;

/// <summary>
/// The level model and its files (src/Host/leveledit), which the level tool runs on, know no scene: the editor's
/// scene side (src/Host/leveleditor) builds on the model and never the reverse, and neither the model nor the
/// tool names the engine's scene, drawing, UI or physics.
/// </summary>
public partial class LevelFoldersTests
{
    private static readonly string[] SceneNamespaces = ["Engine.Scene", "Engine.Render", "Engine.UI", "Engine.Physics", "Host.LevelEditor"];

    private static IEnumerable<(string File, string Source)> Sources(params string[] folders)
    {
        foreach (var folder in folders)
        {
            string dir = Path.Combine(RepoPaths.Root(), folder);
            foreach (var f in Directory.EnumerateFiles(dir, "*.cs", SearchOption.AllDirectories))
            {
                string rel = Path.GetRelativePath(RepoPaths.Root(), f).Replace('\\', '/');
                if (rel.Contains("/bin/") || rel.Contains("/obj/")) continue;
                yield return (rel, File.ReadAllText(f));
            }
        }
    }

    /// <summary>The names of the types the editor's scene side declares.</summary>
    private static HashSet<string> EditorTypes() =>
        Sources("src/Host/leveleditor").SelectMany(s => TypeDecl().Matches(Code(s.Source)).Select(m => m.Groups[1].Value)).ToHashSet(StringComparer.Ordinal);

    /// <summary>Each place a source reaches the scene: a using or a qualified name of a scene namespace, or an editor type by name.</summary>
    public static List<string> SceneReferences(IEnumerable<(string File, string Source)> sources, ISet<string> editorTypes)
    {
        var found = new List<string>();
        foreach (var (file, source) in sources)
        {
            string code = Code(source);
            foreach (Match m in DottedName().Matches(code))
            {
                string name = m.Value;
                bool scene = SceneNamespaces.Any(ns => name == ns || name.StartsWith(ns + ".", StringComparison.Ordinal))
                    || name.StartsWith("LevelEditor.", StringComparison.Ordinal)
                    || editorTypes.Contains(name.Split('.')[0]);
                if (scene) found.Add($"{file}:{code[..m.Index].Count(c => c == '\n') + 1}: {name}");
            }
        }
        return found;
    }

    [Fact]
    public void The_level_model_and_the_level_tool_name_no_scene()
    {
        var editorTypes = EditorTypes();
        Assert.Contains("LevelView", editorTypes);
        Assert.Contains("EditStart", editorTypes);
        var found = SceneReferences(Sources("src/Host/leveledit", "tools/LevelTool"), editorTypes);
        Assert.True(found.Count == 0, "the level model reaches the scene:\n" + string.Join("\n", found));
        // and the editor does build on the model
        Assert.Contains(Sources("src/Host/leveleditor"), s => Code(s.Source).Contains("using Host.LevelEdit;"));
    }

    [Theory]
    [InlineData("using Engine.Scene;\nnamespace Host.LevelEdit;")]
    [InlineData("namespace Host.LevelEdit;\nclass X { Engine.Render.Mesh? m; }")]
    [InlineData("using static Engine.Physics.Physics;\nnamespace Host.LevelEdit;")]
    [InlineData("namespace Host.LevelEdit;\nclass X { LevelEditor.EditStart? e; }")]
    [InlineData("namespace Host.LevelEdit;\nclass X { void F(LevelView v) { } }")]
    public void Each_way_to_reach_the_scene_is_found(string source) =>
        Assert.Single(SceneReferences([("X.cs", source)], new HashSet<string> { "LevelView" }));

    [Theory]
    [InlineData("namespace Host.LevelEdit;\n// LevelView and Engine.Scene in a comment\nclass X { }")]
    [InlineData("namespace Host.LevelEdit;\nclass X { string s = \"Engine.UI.Text\"; }")]
    [InlineData("namespace Host.LevelEdit;\nclass X { object o; void F() => o.LevelView(); }")]
    public void Comments_texts_and_member_names_reach_nothing(string source) =>
        Assert.Empty(SceneReferences([("X.cs", source)], new HashSet<string> { "LevelView" }));

    /// <summary>The source with comments and text literals blanked (line breaks kept, so places keep their lines).</summary>
    private static string Code(string s)
    {
        var sb = new StringBuilder(s.Length);
        for (int i = 0; i < s.Length; i++)
        {
            char c = s[i];
            if (c == '/' && i + 1 < s.Length && s[i + 1] == '/')
            {
                while (i < s.Length && s[i] != '\n') i++;
                if (i < s.Length) sb.Append('\n');
            }
            else if (c == '/' && i + 1 < s.Length && s[i + 1] == '*')
            {
                int end = s.IndexOf("*/", i + 2, StringComparison.Ordinal);
                end = end < 0 ? s.Length : end + 2;
                sb.Append(new string(s[i..end].Where(ch => ch == '\n').ToArray()));
                i = end - 1;
            }
            else if (c == '"' || c == '\'')
            {
                int j = i + 1;
                bool raw = c == '"' && s.AsSpan(i).StartsWith("\"\"\"");
                if (raw)
                {
                    int end = s.IndexOf("\"\"\"", i + 3, StringComparison.Ordinal);
                    j = end < 0 ? s.Length : end + 3;
                }
                else
                {
                    bool verbatim = i > 0 && s[i - 1] == '@';
                    while (j < s.Length && s[j] != c) j += !verbatim && s[j] == '\\' ? 2 : 1;
                    j = Math.Min(j + 1, s.Length);
                }
                sb.Append(' ').Append(new string(s[i..j].Where(ch => ch == '\n').ToArray()));
                i = j - 1;
            }
            else sb.Append(c);
        }
        return sb.ToString();
    }

    // A name not after a dot (so a member access is no reference), with its dotted tail.
    [GeneratedRegex(@"(?<![\w.])[A-Za-z_]\w*(?:\s*\.\s*[A-Za-z_]\w*)*")]
    private static partial Regex DottedName();

    [GeneratedRegex(@"\b(?:class|struct|interface|enum|record)\s+([A-Za-z_]\w*)")]
    private static partial Regex TypeDecl();
}
