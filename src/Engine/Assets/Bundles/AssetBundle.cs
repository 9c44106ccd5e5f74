using System.IO.Compression;
using Engine.Runtime;

namespace Engine.Assets.Bundles;

/// <summary>
/// An open bundle file (data prefix + ZIP archive + index). Assets are created on first load and the
/// same object is handed out again until <see cref="Unload"/>. Assets are found by full path, by file
/// name, or by file name without extension (case-insensitive; the first asset in index order wins).
/// Loads may run from worker threads (the async requests); the archive is guarded by one lock.
/// </summary>
public sealed class AssetBundle
{
    private readonly object _gate = new();
    private readonly Stream _stream;
    private readonly ZipArchive _zip;
    private readonly BundleIndex _index;
    private readonly ZipArchiveEntry[] _entries;
    private readonly Asset?[] _main;
    private readonly Sprite?[] _sprites;
    private readonly Dictionary<string, int> _lookup;
    private bool _unloaded;

    /// <summary>Readers for asset types beyond the built-in ones (type name in the index -> factory, given the bundle it reads from).</summary>
    private static readonly Dictionary<string, Func<AssetBundle, string, byte[], Asset?>> Readers = new(StringComparer.Ordinal);

    private static readonly List<AssetBundle> Open = new();

    public string Name { get; }

    /// <summary>False after <see cref="Unload"/>.</summary>
    public bool IsLoaded => !_unloaded;

    private AssetBundle(string name, Stream stream, ZipArchive zip, BundleIndex index, ZipArchiveEntry[] entries)
    {
        Name = name;
        _stream = stream;
        _zip = zip;
        _index = index;
        _entries = entries;
        _main = new Asset?[entries.Length];
        _sprites = new Sprite?[entries.Length];
        _lookup = new Dictionary<string, int>(entries.Length * 3, StringComparer.OrdinalIgnoreCase);
        for (int i = 0; i < index.Assets.Count; i++)
        {
            string path = index.Assets[i].Path;
            _lookup.TryAdd(path, i);
            string file = FileNameOf(path);
            _lookup.TryAdd(file, i);
            int dot = file.LastIndexOf('.');
            if (dot > 0) _lookup.TryAdd(file[..dot], i);
        }
        lock (Open) Open.Add(this);
    }

    /// <summary>Every bundle opened and not yet unloaded.</summary>
    public static AssetBundle[] GetAllLoadedAssetBundles()
    {
        lock (Open) return Open.ToArray();
    }

    /// <summary>Registers how assets of an index type become objects (e.g. templates, clips).</summary>
    public static void RegisterReader(string type, Func<string, byte[], Asset?> reader)
    {
        lock (Readers) Readers[type] = (_, name, bytes) => reader(name, bytes);
    }

    /// <summary>Registers a reader that also sees the bundle the asset comes from (to find the assets it names there).</summary>
    public static void RegisterReader(string type, Func<AssetBundle, string, byte[], Asset?> reader)
    {
        lock (Readers) Readers[type] = reader;
    }

    /// <summary>Loads every asset of an index type not loaded yet (shaders, so that the materials naming them find them).</summary>
    public void LoadAllOfType(string type)
    {
        for (int i = 0; i < _index.Assets.Count; i++)
            if (_index.Assets[i].Type == type) LoadAsset(_index.Assets[i].Path);
    }

    // ---- opening ---------------------------------------------------------------------------------

    /// <summary>Bundles up to this size are read into memory whole when opened; larger ones are read from the file.</summary>
    internal const long InMemoryLimit = 256L << 20;

    /// <summary>
    /// Opens a bundle file whose archive starts at <paramref name="offset"/>; null (and why) when it cannot.
    /// The file is read into memory in one go (the archive is read in many small pieces, entry by entry);
    /// only a bundle larger than <see cref="InMemoryLimit"/> stays on disk and is read through a file stream.
    /// </summary>
    public static AssetBundle? LoadFromFile(string path, long offset, out string? error) =>
        LoadFromFile(path, offset, InMemoryLimit, out error);

    internal static AssetBundle? LoadFromFile(string path, long offset, long inMemoryLimit, out string? error)
    {
        error = null;
        FileStream? fs = null;
        try
        {
            // Regular files only: a pipe in the download folder would hold the load until some process
            // writes to it, a device would be read without end.
            fs = FileCheck.OpenRead(path, long.MaxValue, 64 * 1024, out long length, out string? why);
            if (fs == null)
            {
                error = $"cannot read '{path}': {why ?? (File.Exists(path) ? "no access" : "no such file")}";
                return null;
            }
            if (length < offset || offset < 0)
            {
                error = $"'{path}' is shorter than its {offset}-byte prefix";
                fs.Dispose();
                return null;
            }
            Stream view;
            if (length - offset <= inMemoryLimit)
            {
                var data = new byte[length - offset];
                fs.Position = offset;
                fs.ReadExactly(data);
                fs.Dispose();
                fs = null;
                view = new MemoryStream(data, 0, data.Length, writable: false, publiclyVisible: true);
            }
            else view = new OffsetStream(fs, offset);
            var b = OpenArchive(Path.GetFileName(path), view, out error);
            if (b == null) view.Dispose();
            return b;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or ArgumentException or NotSupportedException)
        {
            fs?.Dispose();
            error = $"cannot read '{path}': {e.Message}";
            return null;
        }
    }

    public static AssetBundle? LoadFromFile(string path, long offset = 0) => LoadFromFile(path, offset, out _);

    /// <summary>
    /// Opens a bundle held in memory, the archive starting at <paramref name="offset"/>. The array is
    /// used in place, not copied; the caller must not change it while the bundle is open.
    /// </summary>
    public static AssetBundle? LoadFromMemory(byte[] data, int offset, out string? error, string name = "")
    {
        error = null;
        if (data == null || offset < 0 || data.Length < offset)
        {
            error = "data is shorter than its prefix";
            return null;
        }
        var ms = new MemoryStream(data, offset, data.Length - offset, writable: false, publiclyVisible: true);
        var b = OpenArchive(name, ms, out error);
        if (b == null) ms.Dispose();
        return b;
    }

    public static AssetBundle? LoadFromMemory(byte[] data, int offset = 0) => LoadFromMemory(data, offset, out _);

    /// <summary>Opens the file on a worker thread; the request completes on a later frame.</summary>
    public static AssetBundleCreateRequest LoadFromFileAsync(string path, long offset = 0) =>
        new(() => (LoadFromFile(path, offset, out var err), err));

    public static AssetBundleCreateRequest LoadFromMemoryAsync(byte[] data, int offset = 0) =>
        new(() => (LoadFromMemory(data, offset, out var err), err));

    private static AssetBundle? OpenArchive(string name, Stream stream, out string? error)
    {
        error = null;
        ZipArchive? zip = null;
        try
        {
            zip = new ZipArchive(stream, ZipArchiveMode.Read, leaveOpen: true);
            var indexEntry = zip.GetEntry(BundleFormat.IndexEntryName);
            if (indexEntry == null)
            {
                error = $"'{name}' is not a bundle (no index)";
                zip.Dispose();
                return null;
            }
            var index = BundleFormat.DeserializeIndex(ReadEntry(indexEntry));
            if (index == null || index.Version != BundleFormat.FormatVersion)
            {
                error = $"'{name}' has an index of an unknown version";
                zip.Dispose();
                return null;
            }
            var entries = new ZipArchiveEntry[index.Assets.Count];
            for (int i = 0; i < entries.Length; i++)
            {
                var e = zip.GetEntry(index.Assets[i].Path);
                if (e == null)
                {
                    error = $"'{name}' lists '{index.Assets[i].Path}' but does not hold it";
                    zip.Dispose();
                    return null;
                }
                entries[i] = e;
            }
            return new AssetBundle(index.Name.Length > 0 ? index.Name : name, stream, zip, index, entries);
        }
        catch (Exception e) when (e is InvalidDataException or IOException or System.Text.Json.JsonException or NotSupportedException or ArgumentException)
        {
            zip?.Dispose();
            error = $"'{name}' is damaged or not a bundle: {e.Message}";
            return null;
        }
    }

    private static byte[] ReadEntry(ZipArchiveEntry entry)
    {
        long len = entry.Length;
        if (len > Array.MaxLength) throw new InvalidDataException($"entry '{entry.FullName}' is too large");
        var buf = new byte[len];
        using var s = entry.Open();
        s.ReadExactly(buf);
        return buf;
    }

    // ---- assets ----------------------------------------------------------------------------------

    /// <summary>Full asset paths in index order.</summary>
    public string[] GetAllAssetNames()
    {
        var r = new string[_index.Assets.Count];
        for (int i = 0; i < r.Length; i++) r[i] = _index.Assets[i].Path;
        return r;
    }

    /// <summary>True when the named asset has been created and not unloaded.</summary>
    public bool IsAssetLoaded(string name)
    {
        if (name == null || !_lookup.TryGetValue(name, out int i)) return false;
        lock (_gate) return !_unloaded && _main[i] != null;
    }

    public bool Contains(string name) => !_unloaded && name != null && (_lookup.ContainsKey(name) || (SubAssetName(name) is { } parts && _lookup.ContainsKey(parts.Container)));

    /// <summary>"model#walk" names the part "walk" of the asset "model" (a model's clip).</summary>
    private static (string Container, string Part)? SubAssetName(string name)
    {
        int hash = name.IndexOf('#');
        return hash > 0 && hash < name.Length - 1 ? (name[..hash], name[(hash + 1)..]) : null;
    }

    private Asset? LoadSubAsset(string name, Type? type)
    {
        if (SubAssetName(name) is not { } parts || !_lookup.ContainsKey(parts.Container)) return null;
        return LoadAsset(parts.Container, null) is IAssetContainer c ? c.FindPart(parts.Part, type) : null;
    }

    /// <summary>The asset as its main type (a picture loads as its texture); null when absent.</summary>
    public Asset? LoadAsset(string name) => LoadAsset(name, null);

    public T? LoadAsset<T>(string name) where T : Asset => LoadAsset(name, typeof(T)) as T;

    /// <summary>
    /// The asset as <paramref name="type"/>: <see cref="Sprite"/> for a picture gives its sprite; null
    /// when the bundle is unloaded, the name is absent, the bytes are damaged or the type does not fit.
    /// </summary>
    [ThreadStatic] private static HashSet<(AssetBundle, int)>? t_making;

    public Asset? LoadAsset(string name, Type? type)
    {
        if (name == null) return null;
        if (!_lookup.TryGetValue(name, out int i)) return LoadSubAsset(name, type);
        Asset? main;
        byte[]? bytes = null;
        lock (_gate)
        {
            if (_unloaded) return null;
            main = _main[i];
            if (main == null)
            {
                try { bytes = ReadEntry(_entries[i]); }
                catch (Exception e) when (e is InvalidDataException or IOException) { return null; }
            }
        }
        if (main == null)
        {
            // Decoding runs outside the lock: a template may look up assets of other bundles. An asset that
            // asks for itself while it is being made (a model whose material has the model's own name) gets
            // nothing, rather than making itself again without end.
            var making = t_making ??= new HashSet<(AssetBundle, int)>();
            if (!making.Add((this, i))) return null;
            Asset? made;
            try { made = CreateMain(i, bytes!); }
            finally { making.Remove((this, i)); }
            if (made == null) return null;
            lock (_gate)
            {
                if (_unloaded)
                {
                    made.Unload();
                    return null;
                }
                if (_main[i] == null) _main[i] = made;
                else made.Unload(); // another thread was first; hand out one object only
                main = _main[i]!;
            }
        }
        if (type == null || type.IsInstanceOfType(main)) return main;
        if (type == typeof(Sprite) && main is Texture2D tex)
        {
            lock (_gate)
            {
                if (_unloaded) return null;
                return _sprites[i] ??= CreateSprite(_index.Assets[i], tex);
            }
        }
        return null;
    }

    /// <summary>Loads on a worker thread; the request completes on a later frame.</summary>
    public AssetBundleRequest LoadAssetAsync(string name, Type? type = null) => new(() => LoadAsset(name, type));

    public AssetBundleRequest LoadAssetAsync<T>(string name) where T : Asset => LoadAssetAsync(name, typeof(T));

    /// <summary>Every asset of the bundle (main types), loading those not loaded yet.</summary>
    public Asset[] LoadAllAssets()
    {
        var list = new List<Asset>(_entries.Length);
        for (int i = 0; i < _entries.Length; i++)
            if (LoadAsset(_index.Assets[i].Path) is { } a) list.Add(a);
        return list.ToArray();
    }

    private Asset? CreateMain(int i, byte[] bytes)
    {
        var info = _index.Assets[i];
        string name = NameOf(info.Path);
        switch (info.Type)
        {
            case BundleAssetType.Texture:
                var picture = Texture2D.Decode(bytes, out string? why, name);
                if (picture == null) Runtime.Log.Warning($"bundle {Name}: {info.Path} is not loaded: {why}");
                return picture;
            case BundleAssetType.Text:
            case BundleAssetType.Binary:
                return new TextAsset(name, bytes);
            case BundleAssetType.Template:
                return Template.TryParse(name, System.Text.Encoding.UTF8.GetString(bytes), $"{Name}:{info.Path}", ResolveForTemplate);
            case BundleAssetType.Manifest:
                try
                {
                    var data = BundleFormat.DeserializeManifest(bytes);
                    return data == null ? null : new AssetBundleManifest(data);
                }
                catch (System.Text.Json.JsonException) { return null; }
            default:
                Func<AssetBundle, string, byte[], Asset?>? reader;
                lock (Readers) Readers.TryGetValue(info.Type, out reader);
                if (reader == null) return new TextAsset(name, bytes);
                try
                {
                    var a = reader(this, name, bytes);
                    // a reader may name what it made (a shader goes by the name it declares)
                    if (a != null && a.Name.Length == 0) a.Name = name;
                    return a;
                }
                catch (Exception) { return null; }
        }
    }

    /// <summary>
    /// Assets named by a template of this bundle: this bundle first, then the other open bundles
    /// (its dependencies are loaded before it), then the built-in resources.
    /// </summary>
    private Asset? ResolveForTemplate(string name, Type type)
    {
        if (LoadAsset(name, type) is { } own) return own;
        foreach (var b in GetAllLoadedAssetBundles())
            if (b != this && b.Contains(name) && b.LoadAsset(name, type) is { } a) return a;
        return BuiltinResources.Load(name, type);
    }

    private static Sprite? CreateSprite(BundleIndexEntry info, Texture2D tex)
    {
        var d = info.Sprite;
        var rect = new RectInt(0, 0, tex.Width, tex.Height);
        if (d?.Rect is { Length: 4 } r)
        {
            if (r[0] < 0 || r[1] < 0 || r[2] <= 0 || r[3] <= 0 || r[0] + r[2] > tex.Width || r[1] + r[3] > tex.Height) return null;
            rect = new RectInt(r[0], r[1], r[2], r[3]);
        }
        return new Sprite(tex, rect, d?.BorderVector ?? default, d?.PivotVector) { Name = tex.Name };
    }

    // ---- closing ---------------------------------------------------------------------------------

    /// <summary>
    /// Unloads the assets taken out of this bundle that <paramref name="used"/> does not hold; the bundle
    /// stays open and makes them again when they are asked for. Returns how many went.
    /// </summary>
    public int UnloadUnused(IReadOnlySet<Asset> used)
    {
        int n = 0;
        lock (_gate)
        {
            if (_unloaded) return 0;
            for (int i = 0; i < _main.Length; i++)
            {
                var main = _main[i];
                var sprite = _sprites[i];
                if (main == null && sprite == null) continue;
                if ((main != null && used.Contains(main)) || (sprite != null && used.Contains(sprite))) continue;
                sprite?.Unload();
                main?.Unload();
                _sprites[i] = null;
                _main[i] = null;
                n++;
            }
        }
        return n;
    }


    /// <summary>Closes the archive; with <paramref name="unloadAllLoadedObjects"/> also unloads every asset it created.</summary>
    public void Unload(bool unloadAllLoadedObjects)
    {
        lock (_gate)
        {
            if (_unloaded) return;
            _unloaded = true;
            lock (Open) Open.Remove(this);
            _zip.Dispose();
            _stream.Dispose();
            if (!unloadAllLoadedObjects) return;
            for (int i = 0; i < _main.Length; i++)
            {
                _sprites[i]?.Unload();
                _main[i]?.Unload();
                _sprites[i] = null;
                _main[i] = null;
            }
        }
    }

    public override string ToString() => $"AssetBundle({Name})";

    private static string FileNameOf(string path)
    {
        int s = path.LastIndexOf('/');
        return s < 0 ? path : path[(s + 1)..];
    }

    /// <summary>Asset name as the engine shows it: the file name without extension.</summary>
    internal static string NameOf(string path)
    {
        string f = FileNameOf(path);
        int dot = f.LastIndexOf('.');
        return dot > 0 ? f[..dot] : f;
    }
}
