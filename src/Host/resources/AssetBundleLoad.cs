using System.Collections;
using Engine.Assets;
using Engine.Assets.Bundles;

namespace Host;

/// <summary>
/// Owns every open bundle: opens them (synchronously from a file, asynchronously from a file, or
/// through a web request and memory), counts loads against unloads, closes a bundle at count zero or
/// when forced, caches the assets taken out of each, and never opens one bundle twice at once.
/// Names carry the ".dat" suffix. Main thread only; the asynchronous loads are frame tasks.
/// </summary>
public sealed class AssetBundleLoad
{
    internal readonly Dictionary<string, bool> _dictABLoading = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, AssetBundleRecord> _dictABLoadRecord = new(StringComparer.Ordinal);
    internal readonly Dictionary<string, Dictionary<string, Asset>> _dictAssetRecord = new(StringComparer.Ordinal);

    public bool IsLoadAssetBundle(string tassetbundleName) => _dictABLoadRecord.ContainsKey(tassetbundleName);

    public AssetBundleRecord? GetABLoadRecord(string tassetbundleName) =>
        _dictABLoadRecord.TryGetValue(tassetbundleName, out var r) ? r : null;

    /// <summary>The bundle's file: the downloaded folder's when it exists, else the packaged one (load form).</summary>
    internal static string FilePathOf(string tassetbundleName)
    {
        string file = PackageLayout.Md5FileName(tassetbundleName);
        string downloaded = pathtool.combine(pathtool.loadabrespath, file);
        return filetool.exists(downloaded) ? downloaded : pathtool.combine(pathtool.loadabpackpath, file);
    }

    /// <summary>The bundle's address for a web request: downloaded folder first (tested as a file), else packaged.</summary>
    internal static string RequestPathOf(string tassetbundleName)
    {
        string file = PackageLayout.Md5FileName(tassetbundleName);
        return filetool.exists(pathtool.combine(pathtool.loadabrespath, file))
            ? pathtool.combine(pathtool.reqabrespath, file)
            : pathtool.combine(pathtool.reqabpackpath, file);
    }

    /// <summary>
    /// After a bundle failed to open from <paramref name="failed"/> (load or request form): when that was
    /// the downloaded copy and the package has the bundle, the packaged copy to open instead (in the same
    /// form), and the damaged download is deleted so that no later launch prefers it again. Null otherwise.
    /// </summary>
    internal static string? PackagedInsteadOfDamaged(string tassetbundleName, string failed, string? error, bool requestForm)
    {
        string file = PackageLayout.Md5FileName(tassetbundleName);
        string downloaded = pathtool.combine(requestForm ? pathtool.reqabrespath : pathtool.loadabrespath, file);
        if (failed != downloaded) return null;
        string packagedFile = pathtool.combine(pathtool.loadabpackpath, file);
        if (!filetool.exists(packagedFile)) return null;
        mwlogger.logwarningformat("下载的 {0} 无法打开 ({1}), 改用包内的, 并删除下载的文件", tassetbundleName, error);
        string downloadedFile = pathtool.combine(pathtool.loadabrespath, file);
        filetool.delete(downloadedFile);
        RetireDownloadedVersionData();
        return requestForm ? pathtool.combine(pathtool.reqabpackpath, file) : packagedFile;
    }

    /// <summary>
    /// The downloaded version data still claims the deleted bundle's version, so the next update check
    /// would find the content up to date and never fetch the bundle again. Without it, the packaged version
    /// data is in use from the next launch, and the next check fetches what differs from the files in use.
    /// </summary>
    private static void RetireDownloadedVersionData()
    {
        string data = pathtool.combine(pathtool.loadabrespath, PackageLayout.VersionDataName);
        if (!filetool.exists(data)) return;
        filetool.delete(data);
        filetool.delete(data + PackageLayout.SignatureSuffix);
        mwlogger.logwarningformat("下载的版本数据已删除, 下次检查更新时重新下载缺少的文件");
    }

    /// <summary>Registers the outcome of a load: a failure is logged, a first load recorded, a further one counted.</summary>
    public void AddCacheAssetBundle(string tassetbundleName, AssetBundleRecord? abEx)
    {
        if (abEx == null)
        {
            mwlogger.logerrorformat("文件有问题AssetBundle: {0} 加载失败", tassetbundleName);
            return;
        }
        if (!_dictABLoadRecord.ContainsKey(tassetbundleName))
        {
            _dictABLoadRecord.Add(tassetbundleName, abEx);
            _dictAssetRecord[tassetbundleName] = new Dictionary<string, Asset>(StringComparer.Ordinal);
            mwlogger.logformat("<color=#43CD80>{0}</color> 加载成功", tassetbundleName);
        }
        else
        {
            _dictABLoadRecord[tassetbundleName].refCount++;
        }
    }

    public void LoadOneSyncAssetBundle(string tassetbundleName)
    {
        if (_dictABLoading.ContainsKey(tassetbundleName))
        {
            mwlogger.logerrorformat("{0}正在被异步加载, 同步加载失败", tassetbundleName);
            return;
        }
        var record = GetABLoadRecord(tassetbundleName);
        if (record == null)
        {
            string path = FilePathOf(tassetbundleName);
            var bundle = AssetBundle.LoadFromFile(path, PackageLayout.DataPrefixLength, out var error);
            if (bundle == null && PackagedInsteadOfDamaged(tassetbundleName, path, error, false) is { } packaged)
                bundle = AssetBundle.LoadFromFile(packaged, PackageLayout.DataPrefixLength, out error);
            if (bundle != null) record = new AssetBundleRecord(bundle);
            else LogReason(tassetbundleName, error);
        }
        AddCacheAssetBundle(tassetbundleName, record);
    }

    /// <summary>
    /// Frame task: waits for another load of the name, then opens the file asynchronously (or counts).
    /// However the task ends (also stopped, or its owner destroyed mid-load) the name stops being
    /// marked as loading, and a bundle still opening for a stopped task is closed when it arrives.
    /// </summary>
    public IEnumerator LoadOneAsyncAssetBundle(string tassetbundleName)
    {
        while (_dictABLoading.ContainsKey(tassetbundleName)) yield return null;
        _dictABLoading[tassetbundleName] = true;
        AssetBundleCreateRequest? req = null;
        bool registered = false;
        try
        {
            AssetBundleRecord? record = GetABLoadRecord(tassetbundleName);
            if (record == null)
            {
                string path = FilePathOf(tassetbundleName);
                try { req = AssetBundle.LoadFromFileAsync(path, PackageLayout.DataPrefixLength); }
                catch (Exception e) { LogReason(tassetbundleName, e.Message); }
                if (req != null)
                {
                    yield return req;
                    if (req.AssetBundle == null && PackagedInsteadOfDamaged(tassetbundleName, path, req.Error, false) is { } packaged)
                    {
                        req = null;
                        try { req = AssetBundle.LoadFromFileAsync(packaged, PackageLayout.DataPrefixLength); }
                        catch (Exception e) { LogReason(tassetbundleName, e.Message); }
                        if (req != null) yield return req;
                    }
                    if (req?.AssetBundle != null) record = new AssetBundleRecord(req.AssetBundle);
                    else if (req != null) LogReason(tassetbundleName, req.Error);
                }
            }
            registered = true;
            AddCacheAssetBundle(tassetbundleName, record);
        }
        finally
        {
            _dictABLoading.Remove(tassetbundleName);
            if (!registered && req != null) CloseWhenOpened(req);
        }
    }

    /// <summary>Closes the bundle of an open nobody will register: now when it is done, else on a worker once it is.</summary>
    private static void CloseWhenOpened(AssetBundleCreateRequest req)
    {
        if (req.IsDone)
        {
            req.AssetBundle?.Unload(true);
            return;
        }
        // Nothing has been taken out of it yet, so closing it off the main thread touches no asset.
        _ = Task.Run(() =>
        {
            req.Wait();
            req.AssetBundle?.Unload(false);
        });
    }

    /// <summary>
    /// Frame task: reads the bundle file with a web request and opens it from memory (or counts). The
    /// request is released and the loading mark removed however the task ends.
    /// </summary>
    public IEnumerator LoadOneIntelligentAssetBundle(string tassetbundleName)
    {
        while (_dictABLoading.ContainsKey(tassetbundleName)) yield return null;
        _dictABLoading[tassetbundleName] = true;
        WebRequest? req = null;
        try
        {
            AssetBundleRecord? record = GetABLoadRecord(tassetbundleName);
            if (record == null)
            {
                string url = RequestPathOf(tassetbundleName);
                for (int attempt = 0; attempt < 2 && record == null; attempt++)
                {
                    req?.Dispose();
                    req = null;
                    try { req = WebRequest.Get(url).SendWebRequest(); }
                    catch (Exception e) { LogReason(tassetbundleName, e.Message); }
                    if (req == null) break;
                    yield return req;
                    string? error = null;
                    try
                    {
                        if (req.Error != null) error = req.Error;
                        else if (req.Bytes is { } bytes)
                        {
                            // The bundle reads the array in place after the prefix: no trimmed copy.
                            var bundle = AssetBundle.LoadFromMemory(bytes, PackageLayout.DataPrefixLength, out error, tassetbundleName);
                            if (bundle != null) record = new AssetBundleRecord(bundle);
                        }
                    }
                    catch (Exception e) { error = e.Message; }
                    if (record != null) break;
                    if (attempt == 0 && PackagedInsteadOfDamaged(tassetbundleName, url, error, true) is { } packaged) url = packaged;
                    else
                    {
                        LogReason(tassetbundleName, error);
                        break;
                    }
                }
            }
            AddCacheAssetBundle(tassetbundleName, record);
        }
        finally
        {
            req?.Dispose();
            _dictABLoading.Remove(tassetbundleName);
        }
    }

    private static void LogReason(string name, string? error)
    {
        if (!string.IsNullOrEmpty(error)) mwlogger.logwarningformat("{0}: {1}", name, error);
    }

    public void UnLoadOneAssetBundle(string tassetbundleName, bool bforce)
    {
        if (!_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
        {
            mwlogger.logerrorformat("卸载了一个未加载的Bundle: {0}", tassetbundleName);
            return;
        }
        record.refCount--;
        if (record.refCount > 0 && !bforce) return;
        record.mAssetBundle?.Unload(true);
        _dictABLoadRecord.Remove(tassetbundleName);
        _dictAssetRecord.Remove(tassetbundleName);
        mwlogger.logformat("<color=#CD5C5C>{0}</color> 卸载成功", tassetbundleName);
    }

    /// <summary>
    /// Forgets and unloads the assets taken out of the open bundles that nothing in
    /// <paramref name="used"/> holds; the bundles stay open. Returns how many assets went.
    /// </summary>
    public int UnloadUnusedAssets(IReadOnlySet<Asset> used)
    {
        foreach (var map in _dictAssetRecord.Values)
        {
            List<string>? gone = null;
            foreach (var (name, asset) in map)
                if (!used.Contains(asset)) (gone ??= new()).Add(name);
            if (gone != null) foreach (var name in gone) map.Remove(name);
        }
        int n = 0;
        foreach (var record in _dictABLoadRecord.Values) n += record.mAssetBundle?.UnloadUnused(used) ?? 0;
        return n;
    }

    public void UnLoadAllLoadedAssetBundle()
    {
        while (_dictABLoadRecord.Count > 0)
        {
            string first = "";
            foreach (var k in _dictABLoadRecord.Keys) { first = k; break; }
            UnLoadOneAssetBundle(first, true);
        }
    }

    /// <summary>Loads and caches every asset of an open bundle, under the bundle's full asset paths.</summary>
    public void PreLoadOneAsset(string tassetbundleName)
    {
        if (!_dictABLoadRecord.TryGetValue(tassetbundleName, out var record)) return;
        var map = _dictAssetRecord[tassetbundleName];
        foreach (var name in record.mAssetBundle.GetAllAssetNames())
        {
            if (map.ContainsKey(name)) continue;
            var asset = record.mAssetBundle.LoadAsset(name);
            if (asset != null) map[name] = asset;
        }
    }

    public Asset? LoadOneSyncAsset(string tassetbundleName, string assetName, bool bsprite)
    {
        if (!_dictAssetRecord.TryGetValue(tassetbundleName, out var map)) return null;
        if (assetName == null) return null;
        if (map.TryGetValue(assetName, out var cached)) return cached;
        if (!_dictABLoadRecord.TryGetValue(tassetbundleName, out var record)) return null;
        var asset = record.mAssetBundle.LoadAsset(assetName, bsprite ? typeof(Sprite) : null);
        if (asset != null) map[assetName] = asset;
        return asset;
    }

    /// <summary>Frame task: the asset from the cache or loaded asynchronously; the callback always runs once.</summary>
    public IEnumerator LoadOneAsyncAsset(Action<Asset?>? tcallback, string tassetbundleName, string assetName, bool bsprite)
    {
        Asset? result = null;
        if (assetName != null && _dictAssetRecord.TryGetValue(tassetbundleName, out var map))
        {
            if (map.TryGetValue(assetName, out var cached)) result = cached;
            else if (_dictABLoadRecord.TryGetValue(tassetbundleName, out var record))
            {
                var req = record.mAssetBundle.LoadAssetAsync(assetName, bsprite ? typeof(Sprite) : null);
                yield return req;
                result = req.Asset;
                if (result != null && _dictAssetRecord.TryGetValue(tassetbundleName, out var now) && !now.ContainsKey(assetName))
                    now[assetName] = result;
            }
        }
        tcallback?.Invoke(result);
    }
}
