namespace Engine.Assets.Bundles;

/// <summary>Every bundle of one content build with its direct and complete dependencies.</summary>
public sealed class AssetBundleManifest : Asset
{
    private readonly List<ManifestBundle> _bundles;
    private readonly Dictionary<string, ManifestBundle> _byName;

    public AssetBundleManifest(ManifestData data)
    {
        Name = BundleFormat.ManifestAssetName;
        _bundles = data.Bundles;
        _byName = new Dictionary<string, ManifestBundle>(StringComparer.Ordinal);
        foreach (var b in _bundles) _byName.TryAdd(b.Name, b);
    }

    /// <summary>Bundle names in manifest order.</summary>
    public string[] GetAllAssetBundles()
    {
        var r = new string[_bundles.Count];
        for (int i = 0; i < r.Length; i++) r[i] = _bundles[i].Name;
        return r;
    }

    /// <summary>Bundles the named one refers to directly; empty for an unknown name.</summary>
    public string[] GetDirectDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.Direct.ToArray() : [];

    /// <summary>Direct and indirect dependencies; empty for an unknown name.</summary>
    public string[] GetAllDependencies(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.All.ToArray() : [];

    /// <summary>MD5 of the bundle file as built; empty for an unknown name.</summary>
    public string GetBundleHash(string bundleName) =>
        _byName.TryGetValue(bundleName, out var b) ? b.Md5 : "";
}
