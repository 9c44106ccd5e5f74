using System.Text.RegularExpressions;

namespace App.Watch;

/// <summary>
/// Names the source files of a content folder in messages. Lua knows a module by its chunk name
/// ("zstart/startup", as the host's loader gives it) and the content build names files relative to the
/// content folder ("lua/zstart/startup.lua"); a developer wants the file to open: both become the file's
/// path as seen from the current folder (or its full path when the content folder lies elsewhere).
/// </summary>
public sealed partial class SourceFiles
{
    private readonly string _root;
    private readonly string _shown;

    public SourceFiles(string contentDir)
    {
        _root = Path.GetFullPath(contentDir);
        string cwd = Path.GetFullPath(Environment.CurrentDirectory);
        string rel = Path.GetRelativePath(cwd, _root);
        _shown = rel == "." ? "" : rel.StartsWith("..", StringComparison.Ordinal) || Path.IsPathRooted(rel) ? _root : rel;
    }

    /// <summary>How a file of the content folder (given relative to it, with "/") is shown.</summary>
    public string Show(string relative) =>
        (_shown.Length == 0 ? relative : Path.Combine(_shown, relative)).Replace('\\', '/');

    /// <summary>The source file of a module's chunk name ("zstart/a/b": lua/zstart/a/b.lua, or .txt), relative to the content folder; null when there is none.</summary>
    public string? FileOfChunk(string chunk)
    {
        if (chunk.Length == 0 || chunk.Contains("..", StringComparison.Ordinal) || chunk.StartsWith('/')) return null;
        foreach (var ext in Extensions)
        {
            string rel = ContentBuild.ContentSource.LuaFolder + "/" + chunk + ext;
            if (File.Exists(Path.Combine(_root, rel))) return rel;
        }
        return null;
    }

    private static readonly string[] Extensions = [".lua", ".txt"];

    /// <summary>
    /// A Lua error message and traceback with every "chunk:line:" of a module of the folder shown as
    /// "file:line:"; <c>Where</c> is the first such place (the error's own, before the traceback's).
    /// </summary>
    public (string Text, string? Where) MapLua(string message)
    {
        string? where = null;
        string text = ChunkLine().Replace(message, m =>
        {
            if (FileOfChunk(m.Groups[1].Value) is not { } file) return m.Value;
            string place = Show(file) + ":" + m.Groups[2].Value;
            where ??= place;
            return place + ":";
        });
        return (text, where);
    }

    /// <summary>
    /// A content build message with the file each of its lines starts with (relative to the content
    /// folder) shown as a path; <c>Where</c> is the first such file, with its line when one follows.
    /// </summary>
    public (string Text, string? Where) MapBuild(string message)
    {
        string? where = null;
        string text = BuildLine().Replace(message, m =>
        {
            string rel = m.Groups[1].Value;
            if (!File.Exists(Path.Combine(_root, rel)) && !Directory.Exists(Path.Combine(_root, rel))) return m.Value;
            where ??= Show(rel) + (m.Groups[2].Success ? ":" + m.Groups[2].Value : "");
            return Show(rel) + m.Groups[2].Value switch { "" => "", var line => ":" + line } + ":";
        });
        return (text, where);
    }

    // A chunk name is a relative path of at least two parts; not after another path character, so a
    // file already shown ("lua/zstart/a.lua:3:") or a "[string ...]" chunk is left as it is.
    [GeneratedRegex(@"(?<![\w./\\\-\]])([A-Za-z0-9_\-]+(?:/[A-Za-z0-9_\-]+)+):(\d+):")]
    private static partial Regex ChunkLine();

    // A build message line starts with the file it is about, then its line when it has one: "lua/a/b.lua:3: ...".
    [GeneratedRegex(@"(?m)^([^\s:<>""|*?][^:\n<>""|*?]*?)(?::(\d+))?:")]
    private static partial Regex BuildLine();
}
