/*
 * Checks how SourceFiles turns the names in error messages into paths that can be opened. xUnit
 * makes a new instance for each case, so each one gets its own temporary folder, filled by the
 * constructor and deleted by Dispose. MapLua and MapBuild give back the rewritten text together
 * with the first place it names, or null when no file was recognised. Expected strings hold
 * "{rel}" marks that Expand passes through Show, so they fit wherever the folder lies, and the
 * last test pins down Show itself.
 */
using App.Watch;

namespace App.Tests;

/// <summary>Messages name the source files: Lua's chunk names and the content build's relative paths become paths to open.</summary>
public sealed class SourceFilesTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-sources-").FullName;
    private readonly SourceFiles _sources;

    public SourceFilesTests()
    {
        foreach (var f in new[] { "lua/zstart/startup.lua", "lua/ui/main/panel.lua", "lua/ui/notes.txt", "bundles/ui/screen.prefab", "version.json" })
        {
            string path = Path.Combine(_root, f);
            // WriteAllText does not make missing folders, so the parent comes first; for
            // version.json that is the root, which exists, and the call does nothing.
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            File.WriteAllText(path, "");
        }
        // Built once the files are on disk, so they are there to be found however early it looks.
        _sources = new SourceFiles(_root);
    }

    public void Dispose() => Directory.Delete(_root, true);

    private string P(string rel) => _sources.Show(rel);

    [Theory]
    [InlineData("zstart/startup:5: attempt to call a nil value", "{lua/zstart/startup.lua}:5: attempt to call a nil value", "{lua/zstart/startup.lua}:5")]
    [InlineData("ui/main/panel:12: boom\nstack traceback:\n\tui/main/panel:12: in function 'f'\n\tzstart/startup:3: in main chunk",
        "{lua/ui/main/panel.lua}:12: boom\nstack traceback:\n\t{lua/ui/main/panel.lua}:12: in function 'f'\n\t{lua/zstart/startup.lua}:3: in main chunk", "{lua/ui/main/panel.lua}:12")]
    [InlineData("ui/notes:2: a module read from a .txt file", "{lua/ui/notes.txt}:2: a module read from a .txt file", "{lua/ui/notes.txt}:2")]
    // Chunks that are no file of the folder are left as they are, and so is a file already named.
    [InlineData("[string \"LuaManager\"]:1: module 'zstart.gone' not found", "[string \"LuaManager\"]:1: module 'zstart.gone' not found", null)]
    [InlineData("zstart/gone:4: not a file here", "zstart/gone:4: not a file here", null)]
    [InlineData("=testtool:3: x", "=testtool:3: x", null)]
    [InlineData("error in a/../../etc/passwd:1: x", "error in a/../../etc/passwd:1: x", null)]
    public void Lua_chunk_names_become_the_source_files(string message, string expected, string? where)
    {
        var (text, at) = _sources.MapLua(message);
        Assert.Equal(Expand(expected), text);
        // A null place is compared as it is, because Regex.Replace inside Expand throws on null
        // input.
        Assert.Equal(where == null ? null : Expand(where), at);
    }

    [Theory]
    [InlineData("lua/zstart/startup.lua:3: <name> expected near '='", "{lua/zstart/startup.lua}:3: <name> expected near '='", "{lua/zstart/startup.lua}:3")]
    [InlineData("bundles/ui/screen.prefab: not valid JSON (line 1)", "{bundles/ui/screen.prefab}: not valid JSON (line 1)", "{bundles/ui/screen.prefab}")]
    [InlineData("version.json: \"ver\" must be an integer", "{version.json}: \"ver\" must be an integer", "{version.json}")]
    [InlineData("a dependency cycle: a -> b -> a", "a dependency cycle: a -> b -> a", null)]
    public void Content_build_messages_name_the_files(string message, string expected, string? where)
    {
        var (text, at) = _sources.MapBuild(message);
        Assert.Equal(Expand(expected), text);
        Assert.Equal(where == null ? null : Expand(where), at);
    }

    // "{rel}" is the file as shown from here.
    private string Expand(string s) => System.Text.RegularExpressions.Regex.Replace(s, @"\{([^}]+)\}", m => P(m.Groups[1].Value));

    [Fact]
    public void Files_are_shown_from_the_current_folder_or_in_full()
    {
        Assert.Equal(Path.Combine(_root, "lua/zstart/startup.lua").Replace('\\', '/'), P("lua/zstart/startup.lua"));
        // The current folder belongs to the whole process, so it is put back even when an
        // assertion fails, and before Dispose deletes the folder it may point at.
        string previous = Environment.CurrentDirectory;
        try
        {
            Environment.CurrentDirectory = Path.GetDirectoryName(_root)!;
            Assert.Equal(Path.GetFileName(_root) + "/lua/zstart/startup.lua", new SourceFiles(_root).Show("lua/zstart/startup.lua"));
            Environment.CurrentDirectory = _root;
            Assert.Equal("lua/zstart/startup.lua", new SourceFiles(_root).Show("lua/zstart/startup.lua"));
        }
        finally
        {
            Environment.CurrentDirectory = previous;
        }
    }
}
