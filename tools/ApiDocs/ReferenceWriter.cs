using System.Text;

namespace ApiDocs;

/// <summary>
/// The Markdown reference: an index (README.md) with the conventions every function follows, and one page
/// per family of script tables, a family being the source folder the classes live in. A class added in a
/// new folder gets a page of its own.
/// </summary>
public sealed class ReferenceWriter(ApiModel api)
{
    /// <summary>Titles and page names of the known folders; any other folder is named after itself.</summary>
    private static readonly (string Folder, string Page, string Title, string About)[] s_families =
    [
        ("lua/nodes", "nodes", "Nodes and transforms", "Scene objects by node id: finding, creating, activating and destroying them, their transforms and UI rectangles."),
        ("lua/components", "components", "Components", "The engine's UI and scene components on an object: images, texts, inputs, sliders, toggles, scroll views, layout groups, canvases, audio and video."),
        ("lua/widgets", "widgets", "Widgets", "The host's own widgets and views: buttons, rich text, table, page, book and arc views, drag operations and effects."),
        ("lua/tweens", "tweens", "Tweens", "Tweens of positions, sizes, colours and values, and the tweens made in the scene."),
        ("lua/tasks", "tasks", "Frame tasks and timers", "Timers and frame tasks the scripts start on an object."),
        ("lua/files", "files", "Files and archives", "Files of the data folder, digests, and ZIP archives."),
        ("lua/renderers", "renderers", "Renderers", "Renderers of the scene (sprite, mesh, skinned mesh, line, trail): materials, shader values, sorting."),
        ("lua/tools", "tools", "Utility tools", "Maths, JSON, the settings store, rendering switches, graphics tier and vibration."),
        ("lua/testing", "testing", "Script tests", "The face of `App --test`: touches, keys, waiting and assertions (present in test runs only)."),
        ("lua", "lua", "Lua host and touch", "Callbacks from the host (frame, touches, keys, focus), chunk loading, and touch state."),
        ("lua/Bridge", "input", "Input", "The engine's input queries: keys, mouse buttons and axes, touches."),
        ("core", "core", "Core services", "Configuration, version state, logging, game control, asset loads and file-type rules."),
        ("resources", "resources", "Resources", "Asset bundles, their loads and the folder layout."),
        ("net", "net", "Network and updates", "Downloads, HTTP requests, the hot update and the network tool."),
        ("voice", "voice", "Voice", "Voice messages: recording, upload and playback."),
    ];

    private readonly ApiModel _api = api;

    public sealed record Family(string Page, string Title, string About, List<LuaClassDoc> Classes);

    public List<Family> Families()
    {
        var byPage = new Dictionary<string, Family>(StringComparer.Ordinal);
        foreach (var c in _api.Classes.OrderBy(c => c.Name, StringComparer.Ordinal))
        {
            var known = s_families.FirstOrDefault(f => f.Folder == c.Folder);
            string page = known.Page ?? PageOf(c.Folder);
            if (!byPage.TryGetValue(page, out var family))
            {
                string title = known.Title ?? Title(c.Folder);
                byPage[page] = family = new Family(page, title, known.About ?? "", []);
            }
            family.Classes.Add(c);
        }
        var order = s_families.Select(f => f.Page).ToList();
        return byPage.Values.OrderBy(f => order.IndexOf(f.Page) is var i && i < 0 ? int.MaxValue : i).ThenBy(f => f.Page, StringComparer.Ordinal).ToList();
    }

    private static string PageOf(string folder) =>
        folder.Length == 0 ? "other" : folder.Replace("lua/", "").Replace('/', '-').ToLowerInvariant();

    private static string Title(string folder)
    {
        if (folder.Length == 0) return "Other";
        string last = folder[(folder.LastIndexOf('/') + 1)..];
        return char.ToUpperInvariant(last[0]) + last[1..];
    }

    public IEnumerable<(string Name, string Text)> Pages()
    {
        var families = Families();
        yield return ("README.md", Index(families));
        foreach (var f in families) yield return (f.Page + ".md", Page(f));
    }

    // ------------------------------------------------------------------ index

    private string Index(List<Family> families)
    {
        var sb = new StringBuilder();
        sb.AppendLine("# Lua API reference");
        sb.AppendLine();
        sb.AppendLine(Generated);
        sb.AppendLine();
        sb.AppendLine("The host serves the game's scripts through global tables: `z...` for the engine's components,");
        sb.AppendLine("`u...` for the host's own widgets and effects, `...tool` and `...mgr` for utilities and managers,");
        sb.AppendLine("`mw...` for shared state. Editors with a Lua language server complete and check calls against");
        sb.AppendLine($"[`{DefinitionWriter.FileName}`]({DefinitionWriter.FileName}): add this folder to the server's library");
        sb.AppendLine("(`\"workspace.library\"` in `.luarc.json`). Object templates are described in [Templates](templates.md).");
        sb.AppendLine();
        sb.AppendLine("## How every function behaves");
        sb.AppendLine();
        sb.AppendLine("- **Node ids and child paths.** Scripts never hold engine objects. A function on an object takes a");
        sb.AppendLine("  node id `temid` (an integer the host hands out; 0 is no object) and a child path `tempath` (child");
        sb.AppendLine("  names separated by \"/\", resolved below the node; nil for the node itself). When nothing is found,");
        sb.AppendLine("  or the object lacks the component, the function does nothing and gives 0, false, an empty text or");
        sb.AppendLine("  its in-out values unchanged. In a development run (`--dev`, `--test`, `--watch`) such a miss logs");
        sb.AppendLine("  one warning per call site, naming the function, the id, the path and the Lua file and line.");
        sb.AppendLine("  Functions whose names end in `_check` give node ids.");
        sb.AppendLine("- **In-out values.** A function that gives vectors or several numbers takes them as in-out");
        sb.AppendLine("  parameters (marked *in-out* below) and gives them back after its return value, in parameter order:");
        sb.AppendLine("  `local x, y, z = ztransform.getlocalposition(id, nil, 0, 0, 0)`. Parameters marked *out* take no");
        sb.AppendLine("  argument and are given back the same way.");
        sb.AppendLine("- **Defaults.** A parameter with a default takes it when the argument is nil or left out.");
        sb.AppendLine("- **Callbacks.** A Lua function handed to the host is called on the main thread with the arguments");
        sb.AppendLine("  shown as `fun(...)`. Binding a callback to an event first removes every earlier listener of that");
        sb.AppendLine("  event; nil clears it. Completion callbacks are called once, also after a failure.");
        sb.AppendLine("- **Indexes** handed to scripts are 1-based. **Integers** are Lua integers, **numbers** floats; nil");
        sb.AppendLine("  is an absent text, table or function.");
        sb.AppendLine("- **Failures** never reach the scripts as errors: loads give nothing, network and file operations");
        sb.AppendLine("  give status codes. A wrong argument type or a host fault raises a Lua error that `pcall` catches.");
        sb.AppendLine();
        sb.AppendLine("### Status codes");
        sb.AppendLine();
        sb.AppendLine("| code | meaning |");
        sb.AppendLine("|---|---|");
        foreach (int code in StatusTable) sb.AppendLine($"| {(code == Host.StatusCodes.WebFailureBase ? "1100 + n" : code.ToString())} | {Host.StatusCodes.Describe(code)} |");
        sb.AppendLine();
        sb.AppendLine("## Tables");
        sb.AppendLine();
        foreach (var f in families)
        {
            sb.AppendLine($"### [{f.Title}]({f.Page}.md)");
            sb.AppendLine();
            if (f.About.Length > 0)
            {
                sb.AppendLine(f.About);
                sb.AppendLine();
            }
            sb.AppendLine("| table | |");
            sb.AppendLine("|---|---|");
            foreach (var c in f.Classes) sb.AppendLine($"| [`{c.Name}`]({f.Page}.md#{Anchor(c.Name)}) | {Cell(FirstSentence(c.Summary))} |");
            sb.AppendLine();
        }
        if (_api.Enums.Count > 0)
        {
            sb.AppendLine("### Enumerations");
            sb.AppendLine();
            sb.AppendLine("Global tables of name = value, for the enumerations the functions take or give.");
            sb.AppendLine();
            sb.AppendLine("| table | values |");
            sb.AppendLine("|---|---|");
            foreach (var e in _api.Enums.OrderBy(e => e.Name, StringComparer.Ordinal))
                sb.AppendLine($"| `{e.Name}` | {Cell(string.Join(", ", e.Values.Select(v => $"`{v.Name}` = {v.Value}")))} |");
            sb.AppendLine();
        }
        sb.AppendLine("## Keeping it current");
        sb.AppendLine();
        sb.AppendLine("This reference, the definitions and the template schema are generated from the host's code (the");
        sb.AppendLine("script classes and their summary comments, the component types). After adding or changing script");
        sb.AppendLine("functions, run:");
        sb.AppendLine();
        sb.AppendLine("```sh");
        sb.AppendLine(GeneratedDocs.Command);
        sb.AppendLine("```");
        return sb.ToString();
    }

    private static readonly int[] StatusTable =
    [
        Host.StatusCodes.Ok, Host.StatusCodes.NoAddress, Host.StatusCodes.NoNetwork, Host.StatusCodes.WebFailure, Host.StatusCodes.WebFailure2,
        Host.StatusCodes.WebFailureBase, Host.StatusCodes.Timeout, Host.StatusCodes.BodyShorter, Host.StatusCodes.BodyLonger,
        Host.StatusCodes.Md5Mismatch, Host.StatusCodes.Aborted, Host.StatusCodes.IoError, Host.StatusCodes.DiskFull,
        Host.StatusCodes.BadArguments, Host.StatusCodes.OtherFailure,
    ];

    public const string Generated = "<!-- Generated by tools/ApiDocs from the host's code; do not edit. Regenerate: dotnet run --project tools/ApiDocs -->";

    // ------------------------------------------------------------------ family pages

    private string Page(Family f)
    {
        var sb = new StringBuilder();
        sb.AppendLine($"# {f.Title}");
        sb.AppendLine();
        sb.AppendLine(Generated);
        sb.AppendLine();
        if (f.About.Length > 0)
        {
            sb.AppendLine(f.About);
            sb.AppendLine();
        }
        sb.AppendLine("[All tables](README.md) · node ids, child paths, in-out values and callbacks: [how every function behaves](README.md#how-every-function-behaves)");
        sb.AppendLine();
        foreach (var c in f.Classes) sb.AppendLine($"- [`{c.Name}`](#{Anchor(c.Name)}): {FirstSentence(c.Summary)}");
        sb.AppendLine();
        foreach (var c in f.Classes) Class(sb, c);
        return sb.ToString().TrimEnd() + "\n";
    }

    private void Class(StringBuilder sb, LuaClassDoc c)
    {
        sb.AppendLine($"## {c.Name}");
        sb.AppendLine();
        if (c.Summary.Length > 0) sb.AppendLine(c.Summary).AppendLine();
        if (c.Remarks is { Length: > 0 } r) sb.AppendLine(r).AppendLine();
        if (c.OnRequest) sb.AppendLine("Present only in the runs that ask for it.").AppendLine();
        if (c.Fields.Count > 0)
        {
            sb.AppendLine("| field | type | |");
            sb.AppendLine("|---|---|---|");
            foreach (var fd in c.Fields.OrderBy(x => x.Name, StringComparer.Ordinal))
            {
                string what = fd.Value != null ? $"constant {fd.Value}" : fd.ReadOnly ? "read-only" : "read and write";
                string about = fd.Summary is { Length: > 0 } s ? $"{what}; {s}" : what;
                sb.AppendLine($"| `{c.Name}.{fd.Name}` | `{Cell(fd.Type)}` | {Cell(about)} |");
            }
            sb.AppendLine();
        }
        foreach (var fn in c.Functions.OrderBy(x => x.Name, StringComparer.Ordinal)) Function(sb, c, fn);
    }

    private static void Function(StringBuilder sb, LuaClassDoc c, LuaFunctionDoc fn)
    {
        sb.AppendLine($"### {c.Name}.{fn.Name}");
        sb.AppendLine();
        sb.AppendLine("```lua");
        foreach (var o in fn.Overloads) sb.AppendLine(Signature(c.Name, fn.Name, o));
        sb.AppendLine("```");
        sb.AppendLine();
        bool several = fn.Overloads.Count > 1;
        for (int i = 0; i < fn.Overloads.Count; i++)
        {
            var o = fn.Overloads[i];
            if (several && (o.Summary.Length > 0 || Described(o).Any()))
                sb.AppendLine($"With {o.Arguments.Count()} argument{(o.Arguments.Count() == 1 ? "" : "s")}:").AppendLine();
            if (o.Summary.Length > 0) sb.AppendLine(o.Summary).AppendLine();
            if (o.Remarks is { Length: > 0 } r) sb.AppendLine(r).AppendLine();
            foreach (var p in Described(o)) sb.AppendLine("- " + Parameter(p));
            var results = o.Results.ToList();
            if (results.Count > 0)
            {
                sb.AppendLine("- gives " + string.Join(", then ", results.Select(x => $"`{x.Name}` (`{x.Type}`)" + (x.Name == "result" && x.Doc is { Length: > 0 } d ? ": " + d : ""))));
            }
            if (o.Status.Count > 0)
                sb.AppendLine("- status codes: " + string.Join(", ", o.Status.Select(s => $"{(s == Host.StatusCodes.WebFailureBase ? "1100 + n" : s.ToString())} ({Host.StatusCodes.Describe(s)})")));
            if (Described(o).Any() || results.Count > 0 || o.Status.Count > 0) sb.AppendLine();
        }
    }

    /// <summary>The node id and child path are described once, in the index; every other parameter here.</summary>
    private static IEnumerable<LuaParamDoc> Described(LuaOverloadDoc o) =>
        o.Params.Where(p => !(p.Name is "temid" or "tempath" && p.Doc == null && p.Mode == null));

    private static string Parameter(LuaParamDoc p)
    {
        var sb = new StringBuilder($"`{(p.Variadic ? "..." : p.Name)}` (`{p.DeclaredType}`)");
        if (p.Mode == "ref") sb.Append(", in-out");
        else if (p.Mode == "out") sb.Append(", out");
        if (p.Default != null) sb.Append($", default `{p.Default}`");
        if (p.Doc is { Length: > 0 } d) sb.Append(": ").Append(d);
        return sb.ToString();
    }

    public static string Signature(string cls, string fn, LuaOverloadDoc o)
    {
        var args = o.Arguments.Select(p => p.Variadic ? "..." : p.Default != null ? p.Name + "?" : p.Name);
        var results = o.Results.Select(r => r.Name).ToList();
        string call = $"{cls}.{fn}({string.Join(", ", args)})";
        return results.Count == 0 ? call : $"local {string.Join(", ", results)} = {call}";
    }


    public static string FirstSentence(string s)
    {
        if (s.Length == 0) return "";
        string line = s.Split('\n')[0];
        int dot = line.IndexOf(". ", StringComparison.Ordinal);
        return dot > 0 ? line[..(dot + 1)] : line;
    }

    private static string Cell(string s) => s.Replace("|", "\\|").Replace("\n", " ");

    /// <summary>The anchor a Markdown renderer gives a heading of one word.</summary>
    public static string Anchor(string heading) => heading.ToLowerInvariant();
}
