using System.Reflection;
using System.Text;
using Engine.Runtime;

namespace App.NewGame;

/// <summary>
/// Writes a first game into a new folder (<c>App --new-game DIR</c>): DIR/content, a content folder with
/// the entry module, a screen template with a button, a label and a short list, a tween on every tap
/// and a saved value; DIR/tests with its test module. It builds with the content build, passes its
/// tests with <c>--test</c> and runs with <c>--watch</c>. The files are the App's own (the folder
/// Template/ beside this file, carried inside the App); the folder appears whole or not at all.
/// </summary>
public static class NewGame
{
    private const string Prefix = "newgame/";

    /// <summary>The template's files: path below DIR (with "/") and content.</summary>
    public static IReadOnlyList<(string Path, byte[] Bytes)> TemplateFiles()
    {
        var asm = typeof(NewGame).Assembly;
        var files = new List<(string, byte[])>();
        foreach (var name in asm.GetManifestResourceNames().Order(StringComparer.Ordinal))
        {
            if (!name.StartsWith(Prefix, StringComparison.Ordinal)) continue;
            using var s = asm.GetManifestResourceStream(name)!;
            var bytes = new byte[s.Length];
            s.ReadExactly(bytes);
            string path = name[Prefix.Length..].Replace('\\', '/');
            // Kept without its dot in the App's sources, where it would be the source tree's own.
            if (path == "gitignore") path = ".gitignore";
            files.Add((path, bytes));
        }
        return files;
    }

    /// <summary>
    /// Writes the game into <paramref name="dir"/>, which must not exist or be empty. 0 when written,
    /// 1 (said on <paramref name="error"/>) when it could not be. <paramref name="docs"/> is the folder
    /// of the Lua reference and template schema, when known: the template then names the schema and the
    /// folder gets a language-server set-up pointing at the reference, for completion in an editor.
    /// </summary>
    public static int Write(string dir, TextWriter output, TextWriter error, string? docs)
    {
        string target = Path.TrimEndingDirectorySeparator(Path.GetFullPath(dir));
        if (File.Exists(target))
        {
            error.WriteLine($"App: --new-game: '{dir}' is a file; give a folder that does not exist yet");
            return 1;
        }
        if (Directory.Exists(target) && Directory.EnumerateFileSystemEntries(target).Any())
        {
            error.WriteLine($"App: --new-game: '{dir}' is not empty; give a folder that does not exist yet (nothing was written)");
            return 1;
        }
        string parent = Path.GetDirectoryName(target) ?? ".";
        string staging = Path.Combine(parent, "." + Path.GetFileName(target) + ".new-" + Guid.NewGuid().ToString("N")[..8]);
        try
        {
            Directory.CreateDirectory(parent);
            string name = Path.GetFileName(target);
            string shown = dir.Replace('\\', '/').TrimEnd('/');
            foreach (var (path, bytes) in TemplateFiles())
            {
                byte[] content = bytes;
                if (path == "README.md") content = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("{{NAME}}", name).Replace("{{DIR}}", shown));
                // The game's own name gives it a data folder of its own, apart from the sample's and other games'.
                if (path == "content/version.json") content = Encoding.UTF8.GetBytes(Encoding.UTF8.GetString(bytes).Replace("{{GAME}}", GameName.FromFolderName(name)));
                if (docs != null && path.EndsWith(".prefab", StringComparison.Ordinal)) content = WithSchema(content, target, path, docs);
                string file = Path.Combine(staging, path);
                Directory.CreateDirectory(Path.GetDirectoryName(file)!);
                File.WriteAllBytes(file, content);
            }
            if (docs != null) File.WriteAllText(Path.Combine(staging, ".luarc.json"), LanguageServerSetup(target, docs));
            if (Directory.Exists(target)) Directory.Delete(target);
            Directory.Move(staging, target);
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            try { if (Directory.Exists(staging)) Directory.Delete(staging, true); }
            catch (Exception again) when (again is IOException or UnauthorizedAccessException) { }
            error.WriteLine($"App: --new-game: cannot write '{dir}': {e.Message}");
            return 1;
        }

        string d = dir.Replace('\\', '/').TrimEnd('/');
        output.WriteLine($"""
            a new game in {d}:
              {d}/content/lua/zstart/startup.lua     the entry module (zstart.startup, startup.lauchgame)
              {d}/content/lua/zstart/screen.lua      the screen: a button, a label, a list, a tween, a saved value
              {d}/content/bundles/ui_game/screen.prefab   the screen's template
              {d}/tests/screen_test.lua              its tests
            next, from the GameHost source folder:
              dotnet run --project src/App -- --watch {d}/content
              dotnet run --project tools/ContentBuild -- --source {d}/content --out '{d}/out!assets'
              dotnet run --project src/App -- --test {d}/tests --package '{d}/out!assets'
            the walk-through: docs/first-game.md
            """);
        return 0;
    }

    /// <summary>The template with a "$schema" naming the schema file, relative to where the template lands.</summary>
    private static byte[] WithSchema(byte[] template, string target, string path, string docs)
    {
        string folder = Path.GetDirectoryName(Path.Combine(target, path))!;
        string schema = Path.GetRelativePath(folder, Path.Combine(docs, "prefab.schema.json")).Replace('\\', '/');
        string text = Encoding.UTF8.GetString(template);
        int brace = text.IndexOf('{');
        if (brace < 0) return template;
        return Encoding.UTF8.GetBytes(text[..(brace + 1)] + "\n  \"$schema\": " + System.Text.Json.JsonSerializer.Serialize(schema) + "," + text[(brace + 1)..]);
    }

    /// <summary>A .luarc.json: Lua 5.4, the reference's definitions as a library, the globals the host's tests add.</summary>
    private static string LanguageServerSetup(string target, string docs)
    {
        string library = Path.GetRelativePath(target, docs).Replace('\\', '/');
        return $$"""
            {
              "runtime.version": "Lua 5.4",
              "workspace.library": [ {{System.Text.Json.JsonSerializer.Serialize(library)}} ],
              "diagnostics.globals": [ "startup" ]
            }

            """;
    }
}
