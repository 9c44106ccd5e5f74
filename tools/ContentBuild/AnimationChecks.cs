using Engine.Animations;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Render;

namespace ContentBuild;

/// <summary>
/// The checks of animation content, after the models are converted: clip files read; controllers read, and each
/// state's clip is a clip file of the controller's bundle or a clip of one of its models ("model#clip"); skeletons
/// read with their regions inside their atlas picture, a picture of the same bundle. Each problem names the file
/// and the key (a JSON path); keys a format does not know are warnings.
/// </summary>
internal static class AnimationChecks
{
    public static void Check(IReadOnlyList<SourceBundle> bundles, Func<string, string> rel, Action<IEnumerable<string>> warn)
    {
        var errors = new List<string>();
        foreach (var b in bundles)
            foreach (var a in b.Assets)
            {
                string file = rel(a.SourceFile);
                try
                {
                    if (a.Type == BundleAssetType.Clip) CheckClip(a, file, warn);
                    else if (a.Type == BundleAssetType.Controller) CheckController(b, a, file, warn, errors);
                    else if (a.Type == BundleAssetType.Skeleton) CheckSkeleton(b, a, file, warn, errors);
                }
                catch (AnimationFileException e) { errors.Add($"{file}: {e.Message}"); }
                catch (ArgumentException e) { errors.Add($"{file}: {e.Message}"); }
            }
        if (errors.Count > 0) throw new ContentException(string.Join("\n", errors));
    }

    private static void Unknown(string file, List<string> keys, Action<IEnumerable<string>> warn) =>
        warn(keys.Select(k => $"{file}: unknown key \"{k}\" is ignored"));

    private static void CheckClip(SourceAsset a, string file, Action<IEnumerable<string>> warn)
    {
        var unknown = new List<string>();
        ClipFile.Parse(File.ReadAllBytes(a.SourceFile), Path.GetFileNameWithoutExtension(a.SourceFile), unknown);
        Unknown(file, unknown, warn);
    }

    private static void CheckController(SourceBundle b, SourceAsset a, string file, Action<IEnumerable<string>> warn, List<string> errors)
    {
        var d = ControllerFile.Parse(File.ReadAllBytes(a.SourceFile));
        Unknown(file, d.UnknownKeys, warn);
        foreach (var layer in d.Layers)
            foreach (var state in layer.States)
                if (state.Clip != null && ClipMissing(b, state.Clip) is { } why) errors.Add($"{file}: \"{state.Key}.clip\": {why}");
    }

    /// <summary>Why a controller's clip name finds nothing in its bundle, or null when it names a clip.</summary>
    private static string? ClipMissing(SourceBundle b, string name)
    {
        int hash = name.IndexOf('#');
        if (hash < 0)
            return Find(b, name) is { } clip ? clip.Type == BundleAssetType.Clip ? null : $"'{name}' of bundle '{b.Name}' is not a clip"
                : $"bundle '{b.Name}' has no clip '{name}'";
        string model = name[..hash], part = name[(hash + 1)..];
        if (Find(b, model) is not { } m) return $"bundle '{b.Name}' has no model '{model}'";
        if (m.Type != BundleAssetType.Model || m.Content == null) return $"'{model}' of bundle '{b.Name}' is not a model";
        var data = ModelFile.Read(m.Content);
        var clips = ModelClipSection.Read(data.Sections, data.Nodes.Count).Clips;
        if (clips.Any(c => c.Name == part)) return null;
        return clips.Count == 0 ? $"model '{model}' has no clips" : $"model '{model}' has no clip '{part}' (it has {string.Join(", ", clips.Select(c => $"'{c.Name}'"))})";
    }

    private static void CheckSkeleton(SourceBundle b, SourceAsset a, string file, Action<IEnumerable<string>> warn, List<string> errors)
    {
        var bytes = File.ReadAllBytes(a.SourceFile);
        // the atlas first, so the regions can be checked against its size
        var unknown = new List<string>();
        var data = SkeletonFile.Parse(bytes, Path.GetFileNameWithoutExtension(a.SourceFile), null, unknown);
        (int, int)? size = null;
        if (data.AtlasName.Length > 0)
        {
            if (Find(b, data.AtlasName) is not { } atlas) { errors.Add($"{file}: \"atlas\": bundle '{b.Name}' has no picture '{data.AtlasName}'"); return; }
            if (atlas.Type != BundleAssetType.Texture) { errors.Add($"{file}: \"atlas\": '{data.AtlasName}' of bundle '{b.Name}' is not a picture"); return; }
            var picture = Texture2D.Decode(File.ReadAllBytes(atlas.SourceFile), out var error);
            if (picture == null) { errors.Add($"{file}: \"atlas\": the picture '{data.AtlasName}' does not read ({error})"); return; }
            size = (picture.Width, picture.Height);
        }
        SkeletonFile.Parse(bytes, data.Name, size);
        Unknown(file, unknown, warn);
    }

    /// <summary>The asset of the bundle named by full path, file name or file name without extension.</summary>
    private static SourceAsset? Find(SourceBundle b, string name)
    {
        foreach (var a in b.Assets)
        {
            string file = a.AssetPath[(a.AssetPath.LastIndexOf('/') + 1)..];
            if (string.Equals(a.AssetPath, name, StringComparison.OrdinalIgnoreCase) || string.Equals(file, name, StringComparison.OrdinalIgnoreCase)
                || string.Equals(Path.GetFileNameWithoutExtension(file), name, StringComparison.OrdinalIgnoreCase)) return a;
        }
        return null;
    }
}
