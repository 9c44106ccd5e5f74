using Engine.Runtime;
using System.Security.Cryptography;
using System.Text;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Assets.Bundles;

namespace ContentBuild;

/// <summary>What one build did.</summary>
public sealed class BuildReport
{
    public List<string> Built { get; } = new();
    public List<string> Unchanged { get; } = new();
    public List<string> Removed { get; } = new();
    public List<string> Copied { get; } = new();
    public List<string> Skipped { get; } = new();
    public List<string> Warnings { get; } = new();
    public string PackagedFolder { get; set; } = "";
    public int ContentVersion { get; set; }

    public override string ToString()
    {
        var sb = new StringBuilder();
        sb.AppendLine($"content build: {Built.Count} built, {Unchanged.Count} unchanged, {Removed.Count} removed, {Copied.Count} files copied, version {ContentVersion}");
        foreach (var b in Built) sb.AppendLine("  built     " + b);
        foreach (var b in Removed) sb.AppendLine("  removed   " + b);
        foreach (var c in Copied) sb.AppendLine("  copied    " + c);
        foreach (var s in Skipped) sb.AppendLine("  skipped   " + s);
        sb.Append("  into ").Append(PackagedFolder);
        return sb.ToString();
    }
}

/// <summary>
/// Turns a content folder into the packaged folder: every bundle under its MD5 file name, both
/// manifest bundles, the version data and the package files. A state file beside the packaged folder
/// remembers what each output was made from, so an unchanged bundle is not rebuilt.
/// </summary>
public static class Builder
{
    public const string StateFile = ".contentbuild.json";
    private const int StateVersion = 1;

    /// <summary>
    /// Builds the packaged folder. Every check runs before the first write; the outputs are made in a
    /// staging folder beside the packaged one (reusing unchanged bundles of the previous build) and put
    /// in its place at the end, so a failed or killed build leaves the previous output whole.
    /// </summary>
    /// <remarks><paramref name="beforeSwap"/> sees the staging folder once every output is in it (signing goes there, so the
    /// signature goes live with the data it signs). <paramref name="warn"/> hears each warning as it is found.</remarks>
    /// <param name="schemaPath">the template schema (null: the one beside the tool).</param>
    public static BuildReport Build(string sourceDir, string outDir, Action<string>? beforeSwap = null, Action<string>? warn = null, string? schemaPath = null)
    {
        string fullOut = Path.GetFullPath(outDir);
        if (Directory.Exists(sourceDir) && OutputInsideSource(sourceDir, outDir))
            throw new ContentException($"the output folder '{outDir}' lies inside the content folder '{sourceDir}'");
        var src = ContentSource.Read(sourceDir, warn, schemaPath);
        string packDir = Path.Combine(fullOut, PackageLayout.BundleFolder);
        var report = new BuildReport { PackagedFolder = packDir };
        report.Skipped.AddRange(src.Skipped);
        report.Warnings.AddRange(src.Warnings);

        // The names of the built files, to check the package files against before anything is written.
        var builtFiles = new HashSet<string>(StringComparer.OrdinalIgnoreCase) { PackageLayout.VersionDataName };
        foreach (var b in src.Bundles) builtFiles.Add(PackageLayout.Md5FileName(b.Name));
        foreach (var manifest in Manifests) builtFiles.Add(PackageLayout.Md5FileName(PackageLayout.WithBundleSuffix(manifest)));
        foreach (var (_, rel) in src.PackageFiles)
            if (builtFiles.Contains(rel)) throw new ContentException($"{ContentSource.PackageFolder}/{rel}: has the name of a built file");
        int contentVersion = int.Parse(MiniText(src.Version["ver"]), System.Globalization.CultureInfo.InvariantCulture);

        Directory.CreateDirectory(fullOut);
        FolderSwap.Recover(packDir);
        string stage = packDir + FolderSwap.StagingSuffix;
        Directory.CreateDirectory(stage);

        string statePath = Path.Combine(fullOut, StateFile);
        var old = LoadState(statePath);
        var state = new Dictionary<string, OutputState>(StringComparer.Ordinal);

        var hashes = new Dictionary<string, (string md5, long size)>(StringComparer.Ordinal);
        foreach (var b in src.Bundles)
        {
            string file = PackageLayout.Md5FileName(b.Name);
            string previous = Path.Combine(packDir, file);
            string key = InputKey(b);
            if (old.TryGetValue(b.Name, out var prev) && prev.Input == key && prev.File == file && File.Exists(previous)
                && PackageLayout.Md5OfFile(previous) == prev.Md5)
            {
                File.Copy(previous, Path.Combine(stage, file));
                report.Unchanged.Add(b.Name);
                state[b.Name] = prev;
                hashes[b.Name] = (prev.Md5, prev.Size);
                continue;
            }
            var w = new BundleWriter(b.Name);
            foreach (var a in b.Assets) w.Add(a.AssetPath, a.Type, a.Content ?? ReadSource(a.SourceFile, src.Root), a.Sprite);
            var bytes = w.ToArray();
            WriteFile(Path.Combine(stage, file), bytes);
            var st = new OutputState { Input = key, File = file, Md5 = PackageLayout.Md5Hex(bytes), Size = bytes.Length };
            state[b.Name] = st;
            hashes[b.Name] = (st.Md5, st.Size);
            report.Built.Add($"{b.Name} ({b.Assets.Count} assets) -> {file}");
        }

        foreach (var manifest in Manifests)
        {
            var data = new ManifestData();
            foreach (var b in src.Bundles)
                if (!b.IsLua && b.Manifest == manifest)
                    data.Bundles.Add(new ManifestBundle { Name = b.Name, Direct = b.Direct.ToList(), All = b.All.ToList(), Md5 = hashes[b.Name].md5 });
            string name = PackageLayout.WithBundleSuffix(manifest);
            string file = PackageLayout.Md5FileName(name);
            var bytes = BundleWriter.BuildManifestBundle(name, data);
            bool changed = Stage(packDir, stage, file, bytes);
            (changed ? report.Built : report.Unchanged).Add(changed ? $"{name} ({data.Bundles.Count} bundles) -> {file}" : name);
            state[name] = new OutputState { File = file, Md5 = PackageLayout.Md5Hex(bytes), Size = bytes.Length };
        }

        var version = (JsonObject)src.Version.DeepClone();
        var lualist = new JsonArray();
        var reslist = new JsonArray();
        foreach (var b in src.Bundles)
        {
            var row = new JsonArray(b.Name, hashes[b.Name].md5, hashes[b.Name].size);
            (b.IsLua ? lualist : reslist).Add(row);
        }
        version["lualist"] = lualist;
        version["reslist"] = reslist;
        // The manifests with their digests too, so an update can fetch and check them like the bundles.
        var manifestlist = new JsonArray();
        foreach (var manifest in Manifests)
        {
            string name = PackageLayout.WithBundleSuffix(manifest);
            manifestlist.Add(new JsonArray(name, state[name].Md5, state[name].Size));
        }
        version[PackageLayout.ManifestListKey] = manifestlist;
        report.ContentVersion = contentVersion;
        var vbytes = PackageLayout.AddDataPrefix(Encoding.UTF8.GetBytes(version.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
        if (Stage(packDir, stage, PackageLayout.VersionDataName, vbytes)) report.Built.Add($"version data {version["ver"]} -> {PackageLayout.VersionDataName}");
        else report.Unchanged.Add(PackageLayout.VersionDataName);
        state[PackageLayout.VersionDataName] = new OutputState { File = PackageLayout.VersionDataName };

        foreach (var (source, rel) in src.PackageFiles)
        {
            if (Stage(packDir, stage, rel, ReadSource(source, src.Root))) report.Copied.Add(rel);
            state["package:" + rel] = new OutputState { File = rel };
        }

        // Outputs of the previous build that this one no longer makes.
        var files = new HashSet<string>(state.Values.Select(s => s.File), StringComparer.Ordinal);
        foreach (var (name, prev) in old)
            if (!files.Contains(prev.File) && File.Exists(Path.Combine(packDir, prev.File))) report.Removed.Add($"{name} ({prev.File})");

        beforeSwap?.Invoke(stage);
        FolderSwap.Replace(stage, packDir);
        // Written after the swap: a state file older than the folder only costs a rebuild, as every reuse checks the file's digest.
        SaveState(statePath, state);
        return report;
    }

    private static readonly string[] Manifests = [PackageLayout.ResourceManifest, PackageLayout.LanguageManifest];

    /// <summary>True when the output folder is the content folder or lies inside it (links resolved).</summary>
    public static bool OutputInsideSource(string sourceDir, string outDir)
    {
        string src = Path.GetFullPath(sourceDir);
        string real = (Directory.Exists(src) ? new DirectoryInfo(src).ResolveLinkTarget(true)?.FullName : null) ?? src;
        string output = Path.GetFullPath(outDir);
        return RealPath.IsInside(output, src) || RealPath.IsInside(output, real);
    }

    private static string MiniText(JsonNode? v) =>
        v is JsonValue jv && jv.TryGetValue(out string? s) ? s ?? "" : v?.ToJsonString() ?? "";

    private static byte[] ReadSource(string file, string root)
    {
        try { return File.ReadAllBytes(file); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            throw new ContentException($"{Path.GetRelativePath(root, file).Replace('\\', '/')}: cannot be read ({e.Message})");
        }
    }

    // Writes a file into the staging folder; true when it differs from the previous build's.
    private static bool Stage(string packDir, string stage, string rel, byte[] bytes)
    {
        string previous = Path.Combine(packDir, rel);
        bool same = File.Exists(previous) && new FileInfo(previous).Length == bytes.Length && File.ReadAllBytes(previous).AsSpan().SequenceEqual(bytes);
        WriteFile(Path.Combine(stage, rel), bytes);
        return !same;
    }

    /// <summary>What a bundle is made from: its name, dependencies and every asset's path, type, sprite and content.</summary>
    private static string InputKey(SourceBundle b)
    {
        using var md5 = IncrementalHash.CreateHash(HashAlgorithmName.MD5);
        void Add(string s) { md5.AppendData(Encoding.UTF8.GetBytes(s)); md5.AppendData([0]); }
        Add(b.Name);
        Add(BundleFormat.FormatVersion.ToString());
        Add(Engine.Render.ModelFile.Version.ToString());
        foreach (var a in b.Assets)
        {
            Add(a.AssetPath);
            Add(a.Type);
            Add(a.Sprite == null ? "" : JsonSerializer.Serialize(new[] { a.Sprite.Rect?.Select(x => (float)x).ToArray(), a.Sprite.Border, a.Sprite.Pivot }));
            using var fs = File.OpenRead(a.SourceFile);
            Add(PackageLayout.Md5Hex(fs));
            foreach (var input in a.Inputs)
            {
                using var more = File.OpenRead(input);
                Add(PackageLayout.Md5Hex(more));
            }
        }
        return Convert.ToHexStringLower(md5.GetHashAndReset());
    }

    private static void WriteFile(string path, byte[] bytes)
    {
        Directory.CreateDirectory(Path.GetDirectoryName(path)!);
        string tmp = path + ".tmp";
        File.WriteAllBytes(tmp, bytes);
        File.Move(tmp, path, overwrite: true);
    }

    private sealed class OutputState
    {
        public string Input { get; set; } = "";
        public string File { get; set; } = "";
        public string Md5 { get; set; } = "";
        public long Size { get; set; }
    }

    private static Dictionary<string, OutputState> LoadState(string path)
    {
        var r = new Dictionary<string, OutputState>(StringComparer.Ordinal);
        if (!File.Exists(path)) return r;
        try
        {
            if (JsonNode.Parse(File.ReadAllText(path)) is not JsonObject o || o["version"]?.GetValue<int>() != StateVersion) return r;
            if (o["outputs"] is not JsonObject outs) return r;
            foreach (var (name, v) in outs)
            {
                if (v is not JsonObject e) continue;
                string file = e["file"]?.GetValue<string>() ?? "";
                // Never follow a state file out of the packaged folder.
                if (file.Length == 0 || Path.IsPathRooted(file) || file.Split('/', '\\').Contains("..")) continue;
                r[name] = new OutputState
                {
                    Input = e["input"]?.GetValue<string>() ?? "",
                    File = file,
                    Md5 = e["md5"]?.GetValue<string>() ?? "",
                    Size = e["size"]?.GetValue<long>() ?? 0,
                };
            }
        }
        catch (Exception e) when (e is JsonException or InvalidOperationException or FormatException) { r.Clear(); }
        return r;
    }

    private static void SaveState(string path, Dictionary<string, OutputState> state)
    {
        var outs = new JsonObject();
        foreach (var (name, s) in state)
            outs[name] = new JsonObject { ["input"] = s.Input, ["file"] = s.File, ["md5"] = s.Md5, ["size"] = s.Size };
        var o = new JsonObject { ["version"] = StateVersion, ["outputs"] = outs };
        WriteFile(path, Encoding.UTF8.GetBytes(o.ToJsonString(new JsonSerializerOptions { WriteIndented = true })));
    }
}
