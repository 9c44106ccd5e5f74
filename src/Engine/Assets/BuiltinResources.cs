using Engine.Runtime;

namespace Engine.Assets;

/// <summary>
/// Resources shipped with the App under <see cref="Paths.BuiltinPath"/>: templates (.json), pictures
/// (.png, .jpg) and texts (.txt, .bytes). Loaded by path without extension, cached by path and type.
/// Other asset kinds (fonts, clips) register a loader for their file extensions.
/// </summary>
public static class BuiltinResources
{
    /// <summary>
    /// The key holds the requested type, so one picture asked for as Texture2D and as Sprite gives
    /// two entries. A null value records a failed load.
    /// </summary>
    private static readonly Dictionary<(string, Type), Asset?> s_cache = new();
    private static readonly List<(Type type, string[] exts, Func<string, byte[], Asset?> load)> s_loaders = new();

    static BuiltinResources()
    {
        RegisterLoader<Template>([".json"], (path, bytes) => Template.TryParse(Path.GetFileName(path), System.Text.Encoding.UTF8.GetString(bytes), path));
        RegisterLoader<Texture2D>([".png", ".jpg", ".jpeg", ".bmp", ".tga"], (path, bytes) =>
        {
            var t = Texture2D.Decode(bytes, out var err, Path.GetFileNameWithoutExtension(path));
            if (t == null) Log.Error($"built-in picture '{path}' could not be read: {err}");
            return t;
        });
        // Decodes a texture of its own for the sprite; it does not share the one cached for a
        // Texture2D request on the same path.
        RegisterLoader<Sprite>([".png", ".jpg", ".jpeg", ".bmp", ".tga"], (path, bytes) =>
        {
            var t = Texture2D.Decode(bytes, out var err, Path.GetFileNameWithoutExtension(path));
            if (t == null) Log.Error($"built-in picture '{path}' could not be read: {err}");
            return t == null ? null : Sprite.FromTexture(t);
        });
        RegisterLoader<TextAsset>([".txt", ".bytes", ".lua", ".json", ".csv"], (path, bytes) => new TextAsset(Path.GetFileNameWithoutExtension(path), bytes));
    }

    /// <summary>Registers how files with these extensions become assets of type <typeparamref name="T"/>.</summary>
    public static void RegisterLoader<T>(string[] extensions, Func<string, byte[], T?> load) where T : Asset
    {
        // Replaces only a loader with the same type and the same extensions in the same order; any
        // other list is added beside the existing ones.
        s_loaders.RemoveAll(l => l.type == typeof(T) && l.exts.SequenceEqual(extensions));
        s_loaders.Add((typeof(T), extensions, (p, b) => load(p, b)));
    }

    public static T? Load<T>(string path) where T : Asset => (T?)Load(path, typeof(T));

    /// <summary>Loads by path without extension (e.g. "[uiroot]", "startup/logo"); null when missing or unreadable.</summary>
    public static Asset? Load(string path, Type type)
    {
        if (string.IsNullOrEmpty(path)) return null;
        var key = (Normalise(path), type);
        // A remembered null is returned without looking at the disk again until ClearCache; an
        // asset that was unloaded is loaded anew.
        if (s_cache.TryGetValue(key, out var cached) && (cached == null || cached.IsAlive)) return cached;
        var asset = LoadUncached(key.Item1, type);
        s_cache[key] = asset;
        return asset;
    }

    /// <summary>
    /// Looks only for a file and a loader, without reading, so Load can still return null for it.
    /// </summary>
    public static bool Exists(string path, Type type) => FindFile(Normalise(path), type).file != null;

    /// <summary>
    /// The paths (without extension, as <see cref="Load"/> takes them) of every built-in file that loads as
    /// <paramref name="type"/>; for messages that name the resource meant. Walks the folder: not for hot paths.
    /// </summary>
    public static IEnumerable<string> Names(Type type)
    {
        var root = Paths.BuiltinPath;
        if (!Directory.Exists(root)) yield break;
        var exts = new HashSet<string>(s_loaders.Where(l => type.IsAssignableFrom(l.type)).SelectMany(l => l.exts), StringComparer.OrdinalIgnoreCase);
        var options = new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = FileAttributes.ReparsePoint };
        foreach (var file in Directory.EnumerateFiles(root, "*", options))
        {
            if (!exts.Contains(Path.GetExtension(file))) continue;
            var relative = Path.GetRelativePath(root, file).Replace('\\', '/');
            yield return relative[..^Path.GetExtension(relative).Length];
        }
    }

    private static string Normalise(string path)
    {
        var p = path.Replace('\\', '/').TrimStart('/');
        // "/builtin/startup/logo" and "startup\logo" both become "startup/logo", sharing one cache
        // entry.
        return p.StartsWith("builtin/", StringComparison.Ordinal) ? p["builtin/".Length..] : p;
    }

    private static Asset? LoadUncached(string path, Type type)
    {
        var (file, loader) = FindFile(path, type);
        if (file == null || loader == null) return null;
        byte[] bytes;
        try { bytes = File.ReadAllBytes(file); }
        catch (Exception e)
        {
            Log.Error($"built-in resource '{path}' could not be read: {e.Message}");
            return null;
        }
        var asset = loader(file, bytes);
        if (asset != null && string.IsNullOrEmpty(asset.Name)) asset.Name = Path.GetFileNameWithoutExtension(path);
        return asset;
    }

    private static (string? file, Func<string, byte[], Asset?>? loader) FindFile(string path, Type type)
    {
        var root = Paths.BuiltinPath;
        var basePath = Path.Combine(root, path);
        // Paths may not leave the built-in folder.
        var full = Path.GetFullPath(basePath);
        if (!full.StartsWith(Path.GetFullPath(root), StringComparison.Ordinal)) return (null, null);
        foreach (var (t, exts, load) in s_loaders)
        {
            // A base type accepts loaders of derived types, and the first registered with a
            // matching file wins.
            if (!type.IsAssignableFrom(t)) continue;
            // A path that already ends in one of the loader's extensions is tried as it stands;
            // otherwise each is appended in order, so "logo" finds logo.png before logo.jpg.
            if (Path.HasExtension(full) && exts.Contains(Path.GetExtension(full), StringComparer.OrdinalIgnoreCase) && File.Exists(full))
                return (full, load);
            foreach (var ext in exts)
                if (File.Exists(full + ext)) return (full + ext, load);
        }
        return (null, null);
    }

    /// <summary>
    /// Forgets the assets without unloading them: holders keep theirs, and the next Load makes a
    /// new instance.
    /// </summary>
    public static void ClearCache() => s_cache.Clear();
}
