using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace ContentBuild;

/// <summary>A bad content folder: the message says which file and what is wrong.</summary>
public sealed class ContentException(string message) : Exception(message);

/// <summary>
/// One source file that becomes an asset: its bytes as they are, or <see cref="Content"/> when the build
/// turns them into another form (a glTF model); <see cref="Inputs"/> are further files it was made from.
/// </summary>
public sealed record SourceAsset(string SourceFile, string AssetPath, string Type, SpriteData? Sprite)
{
    public byte[]? Content { get; init; }
    public string[] Inputs { get; init; } = [];
}

/// <summary>One bundle to build, before dependencies are resolved.</summary>
public sealed class SourceBundle
{
    /// <summary>Bundle name with the ".dat" suffix, as the manifests and the loader name it.</summary>
    public required string Name { get; init; }
    /// <summary>
    /// Folder the bundle was read from, relative to the content root. The messages about duplicate
    /// bundles and bad dependencies quote it.
    /// </summary>
    public required string Origin { get; init; }
    /// <summary>
    /// Set by ReadLua. It narrows the name check in AddBundle to full paths and makes Resolve
    /// refuse the bundle as a dependency.
    /// </summary>
    public bool IsLua { get; init; }
    /// <summary>
    /// Lua bundles keep this default; ReadBundles replaces it with one of the two manifest names.
    /// </summary>
    public string Manifest { get; set; } = PackageLayout.ResourceManifest;
    public List<SourceAsset> Assets { get; } = new();
    /// <summary>Direct dependencies, suffixed, in the order given.</summary>
    public List<string> Direct { get; } = new();
    /// <summary>Direct and indirect dependencies, suffixed; filled by <see cref="ContentSource.Resolve"/>.</summary>
    public List<string> All { get; } = new();
}

/// <summary>
/// Reads a content folder:
/// <list type="bullet">
/// <item>lua/GROUP/**.lua: Lua bundle "allzclua_GROUP", assets "Assets/allzclua/GROUP/PATH.bytes" (.txt kept as .txt);</item>
/// <item>bundles/NAME/**: bundle NAME, assets "Assets/allres/NAME/PATH", with an optional bundle.json
/// ("name", "dependencies", "manifest", "sprites");</item>
/// <item>package/**: copied as they are into the packaged folder (channel text, logos);</item>
/// <item>version.json: "ver", "split", "canupdate", "lanstr", "game" (the game's name) and any further keys of the version data.</item>
/// </list>
/// </summary>
public sealed class ContentSource
{
    public const string LuaFolder = "lua";
    public const string BundlesFolder = "bundles";
    public const string PackageFolder = "package";
    public const string VersionFile = "version.json";
    public const string BundleFile = "bundle.json";

    public string Root { get; }
    /// <summary>
    /// In the order read: Lua groups first, then resource bundles. AddBundle fills it together with
    /// _bundlesByName, so the two must stay in step.
    /// </summary>
    public List<SourceBundle> Bundles { get; } = new();
    /// <summary>
    /// Stays an empty object until ReadVersion has passed all its checks, then holds the parsed
    /// file with defaults filled in and extra keys kept.
    /// </summary>
    public JsonObject Version { get; private set; } = new();
    /// <summary>Files under package/, as (source, path relative to the packaged folder).</summary>
    public List<(string Source, string Relative)> PackageFiles { get; } = new();
    /// <summary>Files that were looked at and left out, with the reason.</summary>
    public List<string> Skipped { get; } = new();
    /// <summary>What the build went on past but the author should see (unknown keys), each naming its file.</summary>
    public List<string> Warnings { get; } = new();

    /// <summary>
    /// Keys outside these sets give a warning and do not stop the read, so a new key must be added
    /// here as well as where it is read.
    /// </summary>
    private static readonly KnownKeys BundleKeys = new("name", "dependencies", "manifest", "sprites");
    private static readonly KnownKeys SpriteKeys = new("rect", "border", "pivot");

    /// <summary>
    /// Ignores case, so "UI" and "ui" count as the same bundle and the second one is refused.
    /// </summary>
    private readonly Dictionary<string, SourceBundle> _bundlesByName = new(StringComparer.OrdinalIgnoreCase);

    private readonly ContentTree _tree;

    private readonly Action<string>? _warn;

    // The template schema templates are checked against (see TemplateSchema); null: the one beside the tool.
    private readonly string? _schemaPath;

    private ContentSource(string root, Action<string>? warn, string? schemaPath)
    {
        Root = root;
        _tree = new ContentTree(root);
        _warn = warn;
        _schemaPath = schemaPath;
    }

    /// <summary>Reads the content folder; <paramref name="warn"/> hears each warning as it is found, so a build that fails later still shows it.</summary>
    public static ContentSource Read(string root, Action<string>? warn = null, string? schemaPath = null)
    {
        if (!Directory.Exists(root)) throw new ContentException($"content folder '{root}' does not exist");
        var src = new ContentSource(Path.GetFullPath(root), warn, schemaPath);
        src.ReadVersion();
        src.ReadLua();
        src.ReadBundles();
        src.ReportTemplateProblems();
        src.ReadPackage();
        src.Resolve();
        src.CheckRenderAssets();
        AnimationChecks.Check(src.Bundles, src.Rel, src.Warn);
        return src;
    }

    /// <summary>
    /// Path for messages, relative to the root and with forward slashes, so it reads the same on
    /// each platform.
    /// </summary>
    private string Rel(string full) => Path.GetRelativePath(Root, full).Replace('\\', '/');

    private void ReadVersion()
    {
        string file = Path.Combine(Root, VersionFile);
        if (!File.Exists(file)) throw new ContentException($"{VersionFile}: missing (it gives the content version: {{\"ver\": 1, \"split\": false, \"canupdate\": false, \"lanstr\": \"cn\"}})");
        JsonNode? node;
        _tree.CheckReadable(file);
        string text = File.ReadAllText(file);
        try { node = JsonNode.Parse(text); }
        catch (JsonException e) { throw new ContentException(JsonErrorText.Describe(VersionFile, text, e)); }
        if (node is not JsonObject obj) throw new ContentException($"{VersionFile}: must hold a JSON object");
        // The same readings the App applies to the version data: a version it cannot read, or a flag
        // that is neither a boolean nor a number, would stop every launch of the game.
        if (!VersionFlags.IsInteger(obj["ver"]))
            throw new ContentException($"{VersionFile}: \"ver\" must be an integer (a number, or a text of one)");
        foreach (var key in new[] { "split", "canupdate" })
            if (obj.ContainsKey(key) && !VersionFlags.IsFlag(obj[key]))
                throw new ContentException($"{VersionFile}: \"{key}\" must be true or false (found {obj[key]?.ToJsonString() ?? "null"})");
        foreach (var key in new[] { "lualist", "reslist" })
            if (obj.ContainsKey(key)) throw new ContentException($"{VersionFile}: \"{key}\" is written by the build; remove it");
        if (!obj.TryGetPropertyValue(GameName.Key, out var game))
            Warn([$"{VersionFile}: names no game (\"{GameName.Key}\": \"mygame\"): its players' settings and downloads go to the data folder \"{GameName.Default}\", which every game without a name shares with the sample"]);
        else if (game is not JsonValue gv || !gv.TryGetValue(out string? name))
            throw new ContentException($"{VersionFile}: \"{GameName.Key}\" must be a text, the game's name (found {game?.ToJsonString() ?? "null"})");
        else if (GameName.Problem(name) is { } problem)
            throw new ContentException($"{VersionFile}: \"{GameName.Key}\": \"{name}\": {problem}");
        obj.TryAdd("split", false);
        obj.TryAdd("canupdate", false);
        obj.TryAdd("lanstr", "cn");
        Version = obj;
    }

    /// <summary>
    /// Makes one bundle from each folder directly below lua/. The folder is optional; without it no
    /// Lua bundle is made.
    /// </summary>
    private void ReadLua()
    {
        string dir = Path.Combine(Root, LuaFolder);
        if (!Directory.Exists(dir)) return;
        // Only the top level is listed here: a module lying there has no group folder and so no
        // bundle to go into.
        foreach (var f in _tree.Files(dir, recursive: false))
            if (f.EndsWith(".lua", StringComparison.OrdinalIgnoreCase))
                throw new ContentException($"{Rel(f)}: a Lua module must sit in a folder below {LuaFolder}/ (the folder names its bundle)");
        // Syntax errors are gathered over all groups and thrown together at the end, so one run
        // reports each broken module.
        using var syntax = new LuaSyntaxCheck();
        var broken = new List<string>();
        foreach (var groupDir in _tree.Folders(dir))
        {
            string group = Path.GetFileName(groupDir);
            var b = new SourceBundle
            {
                Name = PackageLayout.WithBundleSuffix(PackageLayout.LuaBundleName(group)),
                Origin = Rel(groupDir),
                IsLua = true,
            };
            foreach (var f in _tree.Files(groupDir, recursive: true))
            {
                string rel = Path.GetRelativePath(groupDir, f).Replace('\\', '/');
                string asset;
                if (rel.EndsWith(".lua", StringComparison.Ordinal))
                {
                    // Cuts the four characters of ".lua". For lua/battle/ai/move.lua, rel is
                    // "ai/move.lua", asset becomes "ai/move.bytes", and the group is put in front
                    // below to give "battle/ai/move.bytes".
                    asset = rel[..^4] + ".bytes";
                    // A non-null result is the error text. The asset is still added, which does no
                    // harm because the throw after the loop discards the whole read.
                    if (syntax.Check(Rel(f), File.ReadAllBytes(f)) is { } error) broken.Add(error);
                }
                else if (rel.EndsWith(".txt", StringComparison.Ordinal)) asset = rel;
                else { Skipped.Add($"{Rel(f)}: not a .lua or .txt file"); continue; }
                b.Assets.Add(new SourceAsset(f, PackageLayout.LuaAssetPath(group + "/" + asset), BundleAssetType.Text, null));
            }
            // A group with no usable file is passed over quietly, unlike a resource folder, where
            // having no assets is an error.
            if (b.Assets.Count > 0) AddBundle(b);
        }
        if (broken.Count > 0) throw new ContentException(string.Join("\n", broken));
    }

    private void ReadBundles()
    {
        string dir = Path.Combine(Root, BundlesFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var bdir in _tree.Folders(dir))
        {
            string folder = Path.GetFileName(bdir);
            string cfgFile = Path.Combine(bdir, BundleFile);
            JsonObject cfg = new();
            if (File.Exists(cfgFile))
            {
                _tree.CheckReadable(cfgFile);
                string text = File.ReadAllText(cfgFile);
                try { cfg = JsonNode.Parse(text) as JsonObject ?? throw new ContentException($"{Rel(cfgFile)}: must hold a JSON object"); }
                catch (JsonException e) { throw new ContentException(JsonErrorText.Describe(Rel(cfgFile), text, e)); }
            }
            string where = Rel(cfgFile);
            Warn(BundleKeys.Unknown(cfg, where));
            string name = TextOf(cfg, "name", where) ?? folder;
            if (name.Length == 0 || name.Contains('\\') || name.StartsWith('/') || name.Split('/').Any(p => p is "" or "." or ".."))
                throw new ContentException($"{where}: bundle name '{name}' is not a valid relative name");
            var b = new SourceBundle { Name = PackageLayout.WithBundleSuffix(name), Origin = Rel(bdir) };
            // The manifests are bundles of these names in the packaged folder: a bundle so named would be overwritten.
            foreach (var reserved in new[] { PackageLayout.ResourceManifest, PackageLayout.LanguageManifest })
                if (string.Equals(b.Name, PackageLayout.WithBundleSuffix(reserved), StringComparison.OrdinalIgnoreCase))
                    throw new ContentException($"{Rel(bdir)}: bundle name '{name}' is reserved for a manifest");
            b.Manifest = TextOf(cfg, "manifest", where) ?? (PackageLayout.IsLanguageBundle(b.Name) ? PackageLayout.LanguageManifest : PackageLayout.ResourceManifest);
            if (b.Manifest != PackageLayout.ResourceManifest && b.Manifest != PackageLayout.LanguageManifest)
                throw new ContentException($"{Rel(cfgFile)}: \"manifest\" must be \"{PackageLayout.ResourceManifest}\" or \"{PackageLayout.LanguageManifest}\"");
            if (cfg.ContainsKey("dependencies") && cfg["dependencies"] is not JsonArray)
                throw new ContentException($"{where}: \"dependencies\" must be a list of bundle names");
            if (cfg["dependencies"] is JsonArray deps)
                foreach (var d in deps)
                {
                    if (d is not JsonValue dv || !dv.TryGetValue(out string? dtext))
                        throw new ContentException($"{where}: \"dependencies\" must hold bundle names (found {d?.ToJsonString() ?? "null"})");
                    string dn = PackageLayout.WithBundleSuffix(dtext);
                    if (dn.Length == 0) throw new ContentException($"{Rel(cfgFile)}: empty dependency name");
                    if (!b.Direct.Contains(dn)) b.Direct.Add(dn);
                }

            var sprites = new Dictionary<string, SpriteData>(StringComparer.Ordinal);
            if (cfg.ContainsKey("sprites") && cfg["sprites"] is not JsonObject)
                throw new ContentException($"{where}: \"sprites\" must be an object of file name to sprite data");
            if (cfg["sprites"] is JsonObject sp)
                foreach (var (file, data) in sp)
                {
                    if (!File.Exists(Path.Combine(bdir, file)))
                        throw new ContentException($"{Rel(cfgFile)}: sprite data for missing file '{file}'");
                    if (!BundleFileTypes.IsPicture(file))
                        throw new ContentException($"{Rel(cfgFile)}: '{file}' is not a picture");
                    sprites[file] = ReadSprite(data, Path.Combine(bdir, file), $"{Rel(cfgFile)}: sprite '{file}'");
                    if (data is JsonObject spriteData) Warn(SpriteKeys.Unknown(spriteData, $"{Rel(cfgFile)}: sprite '{file}'"));
                }

            string root = $"Assets/allres/{name}";
            foreach (var f in _tree.Files(bdir, recursive: true))
            {
                string rel = Path.GetRelativePath(bdir, f).Replace('\\', '/');
                if (rel == BundleFile) continue;
                string asset = $"{root}/{rel}";
                if (!BundleFileTypes.IsBundleAsset(asset) && !BundleFileTypes.Is(asset, BundleFileTypes.Gltf)) { Skipped.Add($"{Rel(f)}: not a bundle asset type"); continue; }
                string type = TypeOf(f);
                if (type == BundleAssetType.Template) CheckJson(f);
                if (type == BundleAssetType.Sound) CheckSound(f);
                if (type == BundleAssetType.Texture) CheckPictureSize(f);
                sprites.TryGetValue(rel, out var sprite);
                b.Assets.Add(new SourceAsset(f, asset, type, sprite));
            }
            if (b.Assets.Count == 0) throw new ContentException($"{Rel(bdir)}: bundle '{name}' holds no assets");
            AddBundle(b);
        }
    }

    /// <summary>
    /// Stores each warning and passes it on at once, so the listener has heard it even if a later
    /// step throws and no ContentSource is returned.
    /// </summary>
    private void Warn(IEnumerable<string> warnings)
    {
        foreach (var w in warnings)
        {
            Warnings.Add(w);
            _warn?.Invoke(w);
        }
    }

    /// <summary>
    /// Gives null for an absent key or a JSON null, so callers can supply a default with ??. An
    /// empty text is returned as it is: "name": "" does not fall back to the folder name but fails
    /// the name check.
    /// </summary>
    private static string? TextOf(JsonObject cfg, string key, string where)
    {
        if (!cfg.TryGetPropertyValue(key, out var v) || v == null) return null;
        if (v is JsonValue jv && jv.TryGetValue(out string? text)) return text;
        throw new ContentException($"{where}: \"{key}\" must be a text (found {v.ToJsonString()})");
    }

    /// <summary>
    /// Null data gives a sprite with none of the three values set. Border and pivot are checked for
    /// type, range and count; the rectangle must also fit the picture.
    /// </summary>
    private static SpriteData ReadSprite(JsonNode? data, string picture, string where)
    {
        if (data != null && data is not JsonObject) throw new ContentException($"{where}: must be an object (\"rect\", \"border\", \"pivot\")");
        try
        {
            var s = new SpriteData
            {
                Rect = Numbers(data, "rect", where)?.Select(v => (int)v).ToArray(),
                Border = Numbers(data, "border", where)?.Select(v => (float)v).ToArray(),
                Pivot = Numbers(data, "pivot", where)?.Select(v => (float)v).ToArray(),
            };
            // A missing list is null and does not match these patterns, so only a list of the
            // wrong length is refused.
            if (s.Rect is { Length: not 4 }) throw new ContentException($"{where}: \"rect\" needs x, y, width, height");
            if (s.Border is { Length: not 4 }) throw new ContentException($"{where}: \"border\" needs left, bottom, right, top");
            if (s.Pivot is { Length: not 2 }) throw new ContentException($"{where}: \"pivot\" needs x, y");
            if (s.Rect is { } r)
            {
                // The picture is opened only when a rectangle is given, so other sprite data does
                // not need a readable size.
                var (w, h) = PictureSize(picture, where);
                // The sums are made in long because two large ints would wrap to a negative and
                // pass. In a 64x64 picture [32, 0, 32, 64] ends at 64 and passes, while [33, 0,
                // 32, 64] ends at 65 and fails.
                if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || (long)r[0] + r[2] > w || (long)r[1] + r[3] > h)
                    throw new ContentException($"{where}: \"rect\" [{string.Join(", ", r)}] does not lie inside the {w}x{h} picture");
            }
            return s;
        }
        catch (Exception e) when (e is InvalidOperationException or FormatException or NullReferenceException)
        {
            throw new ContentException($"{where}: {e.Message}");
        }
    }

    /// <summary>
    /// A sprite's list of numbers, each one checked to fit what it is stored as: whole numbers in the
    /// 32-bit range for the rectangle, finite values in the float range for the rest.
    /// </summary>
    private static double[]? Numbers(JsonNode? data, string key, string where)
    {
        var node = data?[key];
        if (node == null) return null;
        if (node is not JsonArray list) throw new ContentException($"{where}: \"{key}\" must be a list of numbers (found {node.ToJsonString()})");
        var values = new double[list.Count];
        // Only the rectangle is stored as int, so only it must hold whole numbers; ReadSprite
        // casts the results relying on this check.
        bool whole = key == "rect";
        for (int i = 0; i < values.Length; i++)
        {
            var n = list[i];
            if (n is not JsonValue jv || jv.GetValueKind() != JsonValueKind.Number)
                throw new ContentException($"{where}: \"{key}\" must hold numbers (found {n?.ToJsonString() ?? "null"})");
            // a number past the double range does not read at all; it is as much too large as one past the float range
            bool fits = jv.TryGetValue(out double v)
                && (whole ? v == Math.Floor(v) && v >= int.MinValue && v <= int.MaxValue : float.IsFinite((float)v));
            // For example, 1.5 in "rect" differs from its floor 1 and fails, and 1e39 in "border"
            // becomes infinite as a float and fails.
            if (!fits)
                throw new ContentException($"{where}: \"{key}\" holds {n.ToJsonString()}, which is not {(whole ? "a whole number of pixels" : "a number in the float range")}");
            values[i] = v;
        }
        return values;
    }

    /// <summary>
    /// Reads the size from the image information. An unknown format, a size of zero and the caught
    /// exceptions all end in the one message at the bottom.
    /// </summary>
    private static (int Width, int Height) PictureSize(string file, string where)
    {
        try
        {
            using var fs = File.OpenRead(file);
            var info = StbImageSharp.ImageInfo.FromStream(fs);
            if (info is { } i && i.Width > 0 && i.Height > 0) return (i.Width, i.Height);
        }
        catch (Exception e) when (e is IOException or InvalidOperationException or ArgumentException) { }
        throw new ContentException($"{where}: the picture cannot be read, so its rectangle cannot be checked");
    }

    // The game's texture loader refuses a picture past its limits: the build says so, naming the file.
    private void CheckPictureSize(string file)
    {
        using var fs = File.OpenRead(file);
        if (Engine.Assets.Texture2D.OversizeProblem(fs) is { } problem)
            throw new ContentException($"{Rel(file)}: {problem}; the game would not load it");
    }

    // A sound the game could not play is found now, not when a player's button stays silent.
    private void CheckSound(string file)
    {
        if (Engine.Audio.AudioClip.Decode(File.ReadAllBytes(file), Path.GetFileNameWithoutExtension(file), out string? error) == null)
            throw new ContentException($"{Rel(file)}: the sound cannot be read: {error}");
    }


    // Template mistakes of every file, reported together once all bundles are read.
    private readonly List<string> _templateProblems = new();
    private const int MaxTemplateProblems = 100;

    // An object template is one JSON object (the tree's root) that the schema of templates accepts.
    private void CheckJson(string file)
    {
        var bytes = File.ReadAllBytes(file);
        LineJson root;
        try { root = LineJson.Parse(bytes); }
        catch (JsonException e) { throw new ContentException(JsonErrorText.Describe(Rel(file), System.Text.Encoding.UTF8.GetString(bytes), e) + "; an object template must be JSON"); }
        if (root.Kind != JsonValueKind.Object) throw new ContentException($"{Rel(file)}: an object template must be one JSON object (found {root.KindText})");
        var schema = TemplateSchema.Load(_schemaPath ?? TemplateSchema.DefaultPath);
        foreach (var p in schema.Check(root))
            if (_templateProblems.Count < MaxTemplateProblems) _templateProblems.Add($"{Rel(file)}:{p.Line}: {p.Key}: {p.Message}");
    }

    private void ReportTemplateProblems()
    {
        if (_templateProblems.Count == 0) return;
        string more = _templateProblems.Count >= MaxTemplateProblems ? $"\n(the first {MaxTemplateProblems} are shown)" : "";
        throw new ContentException($"{_templateProblems.Count} mistake{(_templateProblems.Count == 1 ? "" : "s")} in object templates:\n" + string.Join("\n", _templateProblems) + more);
    }

    /// <summary>
    /// Words for error messages. Plain values give their JSON kind in lower case, such as "number"
    /// or "true".
    /// </summary>
    private static string Kind(JsonNode? n) => n switch
    {
        null => "null",
        JsonArray => "a list",
        JsonObject => "an object",
        JsonValue v => v.GetValueKind().ToString().ToLowerInvariant(),
        _ => "a value",
    };

    /// <summary>The asset type a source file is stored as.</summary>
    public static string TypeOf(string path)
    {
        if (BundleFileTypes.IsPicture(path)) return BundleAssetType.Texture;
        if (BundleFileTypes.IsText(path)) return BundleAssetType.Text;
        if (BundleFileTypes.IsPrefab(path)) return BundleAssetType.Template;
        if (BundleFileTypes.Is(path, BundleFileTypes.Voice)) return BundleAssetType.Sound;
        if (BundleFileTypes.Is(path, BundleFileTypes.Movie)) return BundleAssetType.Movie;
        if (BundleFileTypes.Is(path, BundleFileTypes.Shader)) return BundleAssetType.Shader;
        if (BundleFileTypes.Is(path, BundleFileTypes.Material)) return BundleAssetType.Material;
        if (BundleFileTypes.Is(path, BundleFileTypes.Gltf)) return BundleAssetType.Model;
        if (BundleFileTypes.Extension(path) == ".anim") return BundleAssetType.Clip;
        if (BundleFileTypes.Extension(path) == ".controller") return BundleAssetType.Controller;
        if (BundleFileTypes.Is(path, BundleFileTypes.Skeleton)) return BundleAssetType.Skeleton;
        return BundleAssetType.Binary;
    }

    private static readonly KnownKeys MaterialKeys = new(Engine.Render.MaterialFile.Keys);

    /// <summary>
    /// Shaders read, materials name a shader of this content (or a built-in one) and pictures that exist, and
    /// glTF models convert; each problem names its file (and line or key). The models' converted bytes are kept
    /// for the build.
    /// </summary>
    private void CheckRenderAssets()
    {
        var shaders = new Dictionary<string, string>(StringComparer.Ordinal);
        foreach (var s in Engine.Render.BuiltinShaders.All) shaders[s.Name] = "built in";
        var errors = new List<string>();
        foreach (var b in Bundles)
            foreach (var a in b.Assets)
            {
                if (a.Type != BundleAssetType.Shader) continue;
                try
                {
                    var shader = Engine.Render.ShaderFile.Parse(File.ReadAllText(a.SourceFile));
                    if (shaders.TryGetValue(shader.Name, out var other)) errors.Add($"{Rel(a.SourceFile)}: shader '{shader.Name}' is made twice ({other} too)");
                    else shaders[shader.Name] = Rel(a.SourceFile);
                }
                catch (Engine.Render.ShaderFileException e) { errors.Add($"{Rel(a.SourceFile)}:{e.Line}: {e.Problem}"); }
            }
        foreach (var b in Bundles)
            foreach (var a in b.Assets)
            {
                if (a.Type != BundleAssetType.Material) continue;
                string rel = Rel(a.SourceFile);
                try
                {
                    var d = Engine.Render.MaterialFile.Parse(File.ReadAllBytes(a.SourceFile));
                    foreach (var key in d.UnknownKeys)
                    {
                        string? meant = MaterialKeys.NearestKey(key);
                        Warn([meant == null ? $"{rel}: unknown key \"{key}\" is ignored" : $"{rel}: unknown key \"{key}\" is ignored (did you mean \"{meant}\"?)"]);
                    }
                    if (!shaders.ContainsKey(d.Shader)) errors.Add($"{rel}: \"shader\": no shader named '{d.Shader}' in this content or built in");
                    foreach (var (prop, (bundle, asset)) in d.Textures)
                        if (PictureMissing(bundle, asset) is { } why) errors.Add($"{rel}: \"textures.{prop}\": {why}");
                }
                catch (Engine.Render.MaterialFileException e) { errors.Add($"{rel}: {e.Message}"); }
            }
        foreach (var b in Bundles)
            for (int i = 0; i < b.Assets.Count; i++)
            {
                var a = b.Assets[i];
                if (a.Type != BundleAssetType.Model) continue;
                try
                {
                    var (bytes, inputs) = GltfImport.Convert(a.SourceFile, Rel(a.SourceFile));
                    b.Assets[i] = a with { Content = bytes, Inputs = inputs };
                }
                catch (ContentException e) { errors.Add(e.Message); }
            }
        if (errors.Count > 0) throw new ContentException(string.Join("\n", errors));
    }

    /// <summary>Why a material's picture reference finds nothing, or null when it names a picture of a bundle of this content.</summary>
    private string? PictureMissing(string bundle, string asset)
    {
        if (!_bundlesByName.TryGetValue(PackageLayout.WithBundleSuffix(bundle), out var b)) return $"no bundle '{bundle}' in this content";
        foreach (var a in b.Assets)
        {
            string file = a.AssetPath[(a.AssetPath.LastIndexOf('/') + 1)..];
            if (!string.Equals(a.AssetPath, asset, StringComparison.OrdinalIgnoreCase) && !string.Equals(file, asset, StringComparison.OrdinalIgnoreCase)
                && !string.Equals(Path.GetFileNameWithoutExtension(file), asset, StringComparison.OrdinalIgnoreCase)) continue;
            return a.Type == BundleAssetType.Texture ? null : $"'{asset}' of bundle '{bundle}' is not a picture";
        }
        return $"bundle '{bundle}' has no asset '{asset}'";
    }

    /// <summary>
    /// Admits a bundle if its name is new and no lookup key inside it is ambiguous. It is added to
    /// the list and the index only after all checks pass.
    /// </summary>
    private void AddBundle(SourceBundle b)
    {
        if (_bundlesByName.TryGetValue(b.Name, out var other)) throw new ContentException($"bundle '{b.Name}' is made twice: by {other.Origin} and by {b.Origin}");
        // Assets are looked up by full path, file name and name without extension: each must pick one
        // asset. The Lua loader asks by full path only, so modules of one name in two folders are fine.
        var seen = new Dictionary<string, string>(StringComparer.OrdinalIgnoreCase);
        foreach (var a in b.Assets)
        {
            // "Assets/allres/ui/icons/coin.png" gives the keys full path, "coin.png" and "coin". A
            // coin.txt elsewhere in the same bundle therefore clashes on "coin".
            string file = a.AssetPath[(a.AssetPath.LastIndexOf('/') + 1)..];
            string stem = Path.GetFileNameWithoutExtension(file);
            var keys = b.IsLua ? new[] { a.AssetPath } : new[] { a.AssetPath, file, stem };
            // Distinct drops keys that coincide within one asset, as when a file has no extension
            // and its name equals its stem.
            foreach (var key in keys.Distinct(StringComparer.OrdinalIgnoreCase))
            {
                if (seen.TryGetValue(key, out var first) && first != a.SourceFile)
                    throw new ContentException($"bundle '{b.Name}': two assets named '{key}': {Rel(first)} and {Rel(a.SourceFile)}");
                seen[key] = a.SourceFile;
            }
        }
        Bundles.Add(b);
        _bundlesByName.Add(b.Name, b);
    }

    /// <summary>
    /// Lists files without checking their type or content. The folder is optional.
    /// </summary>
    private void ReadPackage()
    {
        string dir = Path.Combine(Root, PackageFolder);
        if (!Directory.Exists(dir)) return;
        foreach (var f in _tree.Files(dir, recursive: true))
            PackageFiles.Add((f, Path.GetRelativePath(dir, f).Replace('\\', '/')));
    }

    /// <summary>Checks every dependency names a bundle, finds cycles, and fills the complete lists.</summary>
    private void Resolve()
    {
        // Matches exact case, so a dependency must be spelt like the bundle's name. AddBundle has
        // already refused duplicates, so building the dictionary cannot meet a repeated key.
        var byName = Bundles.ToDictionary(b => b.Name, StringComparer.Ordinal);
        // This pass covers all bundles before any visit, so Visit can index byName without meeting
        // an unknown name.
        foreach (var b in Bundles)
            foreach (var d in b.Direct)
            {
                if (!byName.TryGetValue(d, out var dep)) throw new ContentException($"{b.Origin}: dependency '{d}' is not a bundle of this content");
                if (dep.IsLua) throw new ContentException($"{b.Origin}: dependency '{d}' is a Lua bundle");
                if (d == b.Name) throw new ContentException($"dependency cycle: {b.Name} -> {b.Name}");
            }

        var state = new Dictionary<string, int>(StringComparer.Ordinal); // 1 visiting, 2 done
        // The path from the starting bundle to the one being visited, kept to print a cycle.
        var stack = new List<string>();
        foreach (var b in Bundles) Visit(b);

        // Depth-first walk. When it returns, b.All is complete, which is what lets the caller copy
        // it.
        void Visit(SourceBundle b)
        {
            if (state.TryGetValue(b.Name, out int s))
            {
                if (s == 2) return;
                // A bundle still being visited is on the stack, so the index is found. With main,
                // a, b on the stack and a met again, the message reads "a -> b -> a", without
                // main.
                int at = stack.IndexOf(b.Name);
                throw new ContentException("dependency cycle: " + string.Join(" -> ", stack.Skip(at).Append(b.Name)));
            }
            state[b.Name] = 1;
            stack.Add(b.Name);
            foreach (var d in b.Direct)
            {
                var dep = byName[d];
                Visit(dep);
                // The dependency's own list goes in before the dependency, so each bundle comes
                // after what it needs: if a needs b and b needs c, a.All is c, b. The Contains
                // tests keep a bundle reached by two ways from being listed twice.
                foreach (var x in dep.All) if (!b.All.Contains(x)) b.All.Add(x);
                if (!b.All.Contains(d)) b.All.Add(d);
            }
            stack.RemoveAt(stack.Count - 1);
            // Marked done only once All is filled, so a bundle that several others need is worked
            // out once and then reused.
            state[b.Name] = 2;
        }
    }
}
