using System.Collections;
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Knows which bundle names exist and what each depends on, from the two manifest bundles of the
/// content build and the Lua bundles of the version data. Rebuilt at every launch.
/// </summary>
public sealed class AssetBundleCheck
{
    internal readonly Dictionary<string, string[]> _dictMapping = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<string>> _dictDepend = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, List<string>> _dictAllDep = new(StringComparer.Ordinal);

    /// <summary>Frame task: forgets everything, then reads the Lua list and both manifests.</summary>
    public IEnumerator Initialization()
    {
        _dictMapping.Clear();
        _dictDepend.Clear();
        _dictAllDep.Clear();
        yield return LoadFileManifest();
    }

    /// <summary>The (empty) array of a listed name, or null; with <paramref name="showlog"/> an unlisted name is logged.</summary>
    public string[]? GetIsAssetBundle(string? tassetbundleName, bool showlog)
    {
        if (tassetbundleName != null && _dictMapping.TryGetValue(tassetbundleName, out var r)) return r;
        if (showlog) mwlogger.logerrorformat("不存在的AssetBundle: {0} 加载失败", tassetbundleName ?? "");
        return null;
    }

    /// <summary>Direct or complete dependencies, each once, in manifest order, then the bundle itself.</summary>
    public string[] GetDependencies(string abName, bool recursive)
    {
        var map = recursive ? _dictAllDep : _dictDepend;
        if (!map.TryGetValue(abName, out var list)) return [abName];
        var result = new List<string>(list.Count + 1);
        foreach (var d in list)
            if (!string.IsNullOrEmpty(d) && d != abName && !result.Contains(d)) result.Add(d);
        result.Add(abName);
        return result.ToArray();
    }

    public IEnumerator LoadFileManifest()
    {
        AddLuaBundles(mwversion.lualistjson);
        yield return LoadTargetManifest(PackageLayout.ResourceManifest);
        yield return LoadTargetManifest(PackageLayout.LanguageManifest);
    }

    private void AddLuaBundles(JsonNode? lualist)
    {
        if (lualist is not JsonArray arr) return;
        foreach (var e in arr)
        {
            string? name = e is JsonArray row && row.Count > 0 ? MiniJsonCast.ToString(row[0]) : null;
            if (!string.IsNullOrEmpty(name)) _dictMapping.TryAdd(name, []);
        }
    }

    public IEnumerator LoadTargetManifest(string maniName)
    {
        string file = PackageLayout.Md5FileName(PackageLayout.WithBundleSuffix(maniName));
        string address = filetool.exists(pathtool.combine(pathtool.loadabrespath, file))
            ? pathtool.combine(pathtool.reqabrespath, file)
            : pathtool.combine(pathtool.reqabpackpath, file);
        var req = WebRequest.Get(address).SendWebRequest();
        AssetBundle? bundle = null;
        try
        {
            yield return req;
            if (req.Error == null && req.Bytes is { } bytes)
                bundle = AssetBundle.LoadFromMemory(bytes, PackageLayout.DataPrefixLength, out _, maniName);
        }
        finally { req.Dispose(); } // also when the launch is stopped while the request runs
        if (bundle == null) yield break;

        var manifest = bundle.LoadAsset<AssetBundleManifest>(BundleFormat.ManifestAssetName);
        if (manifest == null)
        {
            mwlogger.logerror("can't find AssetBundleManifest.");
            bundle.Unload(true);
            yield break;
        }
        foreach (var name in manifest.GetAllAssetBundles())
        {
            _dictMapping.TryAdd(name, []);
            if (!_dictDepend.ContainsKey(name)) _dictDepend[name] = new List<string>(manifest.GetDirectDependencies(name));
            if (!_dictAllDep.ContainsKey(name)) _dictAllDep[name] = new List<string>(manifest.GetAllDependencies(name));
        }
        mwlogger.logformat("<color=#43CD80>{0}</color> Manifest加载成功", maniName);
        bundle.Unload(true);
    }
}
