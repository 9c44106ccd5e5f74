/*
 * Tests AssetBundleLoad, which opens bundles in three ways (sync, async and "intelligent"), counts
 * references to them and caches the assets taken from them. The async and intelligent loads are
 * frame tasks: each marks the bundle in _dictABLoading while it is being opened, other frame-task
 * loads of it wait behind the mark, and a sync load is refused. Most of the tests check that this
 * mark, the reference count and the set of open bundles still agree after failures, stops and
 * overlapping loads. The constructor packs a "ui" bundle that the tests then load or overwrite.
 */
using System.Collections;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Resources;

public class BundleLoadTests : ResourcesTestBase
{
    private readonly AssetBundleLoad _load = new();

    public BundleLoadTests()
    {
        // Holds ui_0, ui_1 and pic, the asset names used in the tests below.
        WriteBundle(PackedDir, "ui", BundleBytes("ui", texts: 2, picture: true));
    }

    /// <summary>
    /// A bundle without a record counts as 0, so a closed bundle and one never opened read the
    /// same.
    /// </summary>
    private int RefCount(string name) => _load.GetABLoadRecord(name)?.refCount ?? 0;

    /// <summary>
    /// Three loads and two unloads leave 1, so the bundle stays open; a third unload closes it.
    /// With force, one unload closes it although five loads were counted.
    /// </summary>
    [Theory]
    [InlineData(3, 2, false, 1)]
    [InlineData(3, 3, false, 0)]
    [InlineData(5, 1, true, 0)]
    [InlineData(1, 1, false, 0)]
    public void Loads_count_and_unloads_close_at_zero_or_when_forced(int loads, int unloads, bool force, int left)
    {
        for (int i = 0; i < loads; i++) _load.LoadOneSyncAssetBundle("ui.dat");
        var record = _load.GetABLoadRecord("ui.dat")!;
        Assert.Equal(loads, record.refCount);
        // Taken after the count was checked: 3 loads less 2 unloads still gives 1, so fetching an
        // asset adds no reference.
        var asset = _load.LoadOneSyncAsset("ui.dat", "ui_0", false)!;
        for (int i = 0; i < unloads; i++) _load.UnLoadOneAssetBundle("ui.dat", force);
        Assert.Equal(left, RefCount("ui.dat"));
        Assert.Equal(left > 0, _load.IsLoadAssetBundle("ui.dat"));
        // Assets live only as long as their bundle: the one fetched above dies when the bundle
        // closes.
        Assert.Equal(left > 0, asset.IsAlive);
        Assert.Equal(left > 0 ? 0 : 1, Count("<color=#CD5C5C>ui.dat</color> 卸载成功"));
        // Logged once however many loads there were, since only the first opens the file and later
        // ones just raise the count.
        Assert.Equal(1, Count("<color=#43CD80>ui.dat</color> 加载成功"));
    }

    [Fact]
    public void Unloading_a_bundle_that_is_not_open_is_logged()
    {
        _load.UnLoadOneAssetBundle("ui.dat", false);
        Assert.True(LogSink.Contains("卸载了一个未加载的Bundle: ui.dat", LogLevel.Error));
    }

    public static TheoryData<string> LoadKinds => new() { "sync", "async", "intelligent" };

    /// <summary>
    /// Runs the chosen kind of load to its end, so that callers can check the outcome at once
    /// whether or not it needs frames.
    /// </summary>
    private void LoadWith(string kind, string name)
    {
        switch (kind)
        {
            case "sync": _load.LoadOneSyncAssetBundle(name); break;
            case "async": RunTask(_load.LoadOneAsyncAssetBundle(name)); break;
            default: RunTask(_load.LoadOneIntelligentAssetBundle(name)); break;
        }
    }

    [Theory]
    [MemberData(nameof(LoadKinds))]
    public void Every_way_opens_the_bundle_and_the_downloaded_copy_wins(string kind)
    {
        // Five texts here against two texts and a picture in the packed bundle, so an asset count
        // of 5 shows which file was opened.
        WriteBundle(DownloadDir, "ui", BundleBytes("ui", texts: 5));
        LoadWith(kind, "ui.dat");
        Assert.Equal(1, RefCount("ui.dat"));
        Assert.Equal(5, _load.GetABLoadRecord("ui.dat")!.mAssetBundle.GetAllAssetNames().Length);
        Assert.False(_load._dictABLoading.ContainsKey("ui.dat"));
    }

    /// <summary>
    /// Three kinds of damage: a file of three bytes, text that is no bundle, and a real bundle cut
    /// off after 60 bytes.
    /// </summary>
    public static TheoryData<string, byte[]> BadFiles => new()
    {
        { "sync", new byte[] { 0, 0, 0 } },
        { "async", new byte[] { 0, 0, 0 } },
        { "intelligent", new byte[] { 0, 0, 0 } },
        { "sync", "garbage garbage garbage"u8.ToArray() },
        { "async", "garbage garbage garbage"u8.ToArray() },
        { "intelligent", "garbage garbage garbage"u8.ToArray() },
        { "intelligent", BundleBytes("ui", 3)[..60] },
        { "async", BundleBytes("ui", 3)[..60] },
    };

    [Theory]
    [MemberData(nameof(BadFiles))]
    public void A_bad_file_is_a_failed_load_and_the_next_load_starts_clean(string kind, byte[] bytes)
    {
        string path = WriteBundle(PackedDir, "ui", bytes);
        LoadWith(kind, "ui.dat");
        Assert.False(_load.IsLoadAssetBundle("ui.dat"));
        // A mark left behind would block the bundle: sync loads would be refused and frame tasks
        // would wait for an open that never ends.
        Assert.False(_load._dictABLoading.ContainsKey("ui.dat"));
        Assert.True(LogSink.Contains("文件有问题AssetBundle: ui.dat 加载失败", LogLevel.Error));

        // Repairs the file at the same path; the second load succeeds only if the failure was not
        // remembered.
        File.WriteAllBytes(path, BundleBytes("ui", 2));
        LoadWith(kind, "ui.dat");
        Assert.Equal(1, RefCount("ui.dat"));
    }

    [Fact]
    public void A_missing_file_is_a_failed_load()
    {
        _load.LoadOneSyncAssetBundle("nothere.dat");
        RunTask(_load.LoadOneIntelligentAssetBundle("nothere.dat"));
        Assert.Equal(2, Count("文件有问题AssetBundle: nothere.dat 加载失败"));
    }

    [Theory]
    [InlineData("async", "intelligent")]
    [InlineData("intelligent", "async")]
    [InlineData("async", "async")]
    public void Two_frame_task_loads_in_one_frame_open_the_bundle_once(string first, string second)
    {
        var runner = new SceneObject("r").AddComponent<TaskRunner>();
        var t1 = runner.StartTask(first == "async" ? _load.LoadOneAsyncAssetBundle("ui.dat") : _load.LoadOneIntelligentAssetBundle("ui.dat"));
        // StartTask runs a task to its first wait at once, so the first load has already marked
        // the bundle when this one starts and has to wait for it.
        var t2 = runner.StartTask(second == "async" ? _load.LoadOneAsyncAssetBundle("ui.dat") : _load.LoadOneIntelligentAssetBundle("ui.dat"));
        StepUntil(() => !t1.IsRunning && !t2.IsRunning);
        // Both callers hold a reference, yet the checks below find one success line and one open
        // bundle.
        Assert.Equal(2, RefCount("ui.dat"));
        Assert.Equal(1, Count("加载成功"));
        Assert.Single(Engine.Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles());
    }

    [Fact]
    public void A_sync_load_during_a_frame_task_load_is_refused()
    {
        var runner = new SceneObject("r").AddComponent<TaskRunner>();
        var task = runner.StartTask(_load.LoadOneAsyncAssetBundle("ui.dat")); // runs to its first wait at once
        Assert.True(_load._dictABLoading.ContainsKey("ui.dat"));
        _load.LoadOneSyncAssetBundle("ui.dat");
        Assert.True(LogSink.Contains("ui.dat正在被异步加载, 同步加载失败", LogLevel.Error));
        // The refused call adds no reference, and the task under way goes on undisturbed to a
        // count of 1.
        Assert.Equal(0, RefCount("ui.dat"));
        StepUntil(() => !task.IsRunning);
        Assert.Equal(1, RefCount("ui.dat"));
    }

    public static TheoryData<string, string> StoppedLoads => new()
    {
        { "async", "stop" }, { "async", "destroy" }, { "async", "deactivate" },
        { "intelligent", "stop" }, { "intelligent", "destroy" }, { "intelligent", "deactivate" },
    };

    [Theory]
    [MemberData(nameof(StoppedLoads))]
    public void A_load_stopped_midway_leaves_no_mark_and_the_next_load_starts_clean(string kind, string how)
    {
        // An iterator runs only once, so each task needs a fresh one from this function.
        IEnumerator Load() => kind == "async" ? _load.LoadOneAsyncAssetBundle("ui.dat") : _load.LoadOneIntelligentAssetBundle("ui.dat");
        var runner = new SceneObject("r").AddComponent<TaskRunner>();
        var task = runner.StartTask(Load());
        Assert.True(_load._dictABLoading.ContainsKey("ui.dat")); // waiting for the open
        // Runs on its own object, so destroying or deactivating the first runner does not stop it
        // too.
        var waiting = new SceneObject("w").AddComponent<TaskRunner>().StartTask(Load());
        switch (how)
        {
            case "stop": task.Stop(); break;
            case "destroy": SceneObject.DestroyImmediate(runner); break;
            default: runner.SceneObject.SetActive(false); break;
        }
        Assert.False(task.IsRunning);
        // Checked without stepping a frame: the mark must go as part of the stop itself, as a
        // stopped task gets no further turn to clear it.
        Assert.False(_load._dictABLoading.ContainsKey("ui.dat"));

        // The load that was waiting behind it now opens the bundle itself.
        StepUntil(() => !waiting.IsRunning);
        Assert.Equal(1, RefCount("ui.dat"));
        _load.LoadOneSyncAssetBundle("ui.dat");
        Assert.Equal(2, RefCount("ui.dat"));
        // No refusal was logged, so the sync load above found no stale mark; it joined the open
        // bundle and raised the count from 1 to 2.
        Assert.Equal(0, Count("正在被异步加载"));
        Assert.Equal(1, Count("加载成功"));
        // Whatever the stopped task was opening is closed: only the registered bundle stays open.
        var open = _load.GetABLoadRecord("ui.dat")!.mAssetBundle;
        // The abandoned open may finish and be closed a little later, so this waits up to five
        // seconds. The pattern matches a list of exactly one bundle, which must be the registered
        // one.
        Assert.True(SpinWait.SpinUntil(() => Engine.Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles() is [var only] && only == open, 5000));
    }

    [Fact]
    public void Asset_cache_and_lookups()
    {
        Assert.Null(_load.LoadOneSyncAsset("ui.dat", "ui_0", false)); // not open: no file touched
        _load.LoadOneSyncAssetBundle("ui.dat");
        var tex = _load.LoadOneSyncAsset("ui.dat", "pic", false);
        Assert.IsType<Texture2D>(tex);
        // Cached by the name as given, whatever form is asked for later.
        Assert.Same(tex, _load.LoadOneSyncAsset("ui.dat", "pic", true));
        // "pic.png" is a cache key of its own, so the sprite form asked for takes effect here,
        // unlike for "pic".
        Assert.IsType<Sprite>(_load.LoadOneSyncAsset("ui.dat", "pic.png", true));
        Assert.Null(_load.LoadOneSyncAsset("ui.dat", "none", false));
        // A miss is not cached.
        Assert.False(_load._dictAssetRecord["ui.dat"].ContainsKey("none"));

        // Preloading stores assets under their full paths, not under the short names used above.
        _load.PreLoadOneAsset("ui.dat");
        Assert.True(_load._dictAssetRecord["ui.dat"].ContainsKey("Assets/allres/ui/ui_1.txt"));
    }

    [Fact]
    public void An_async_asset_whose_bundle_closes_meanwhile_calls_back_and_stores_nothing()
    {
        _load.LoadOneSyncAssetBundle("ui.dat");
        Asset? got = null;
        int calls = 0;
        var runner = new SceneObject("r").AddComponent<TaskRunner>();
        var bundle = _load.GetABLoadRecord("ui.dat")!.mAssetBundle;
        var task = runner.StartTask(_load.LoadOneAsyncAsset(a => { got = a; calls++; }, "ui.dat", "ui_1", false));
        // No frame is stepped while waiting, so the task cannot pick up the loaded asset before
        // the bundle is closed below.
        Assert.True(SpinWait.SpinUntil(() => bundle.IsAssetLoaded("ui_1"), 5000)); // the worker has loaded it
        _load.UnLoadOneAssetBundle("ui.dat", true);
        StepUntil(() => !task.IsRunning);
        Assert.Equal(1, calls);
        Assert.NotNull(got);
        // Storing the late asset would bring back a cache entry for a bundle that is no longer
        // open.
        Assert.False(_load._dictAssetRecord.ContainsKey("ui.dat"));

        calls = 0;
        // With the bundle closed from the start, the callback still comes exactly once, with null,
        // so a caller waiting on it is not left hanging.
        RunTask(_load.LoadOneAsyncAsset(a => { got = a; calls++; }, "ui.dat", "ui_1", false));
        Assert.Equal(1, calls);
        Assert.Null(got);
    }

    [Fact]
    public void Unload_all_closes_everything()
    {
        WriteBundle(PackedDir, "b", BundleBytes("b"));
        _load.LoadOneSyncAssetBundle("ui.dat");
        // Opened twice, so its count is 2; unloading everything has to close it regardless.
        _load.LoadOneSyncAssetBundle("ui.dat");
        _load.LoadOneSyncAssetBundle("b.dat");
        _load.UnLoadAllLoadedAssetBundle();
        Assert.Empty(_load._dictABLoadRecord);
        Assert.Empty(_load._dictAssetRecord);
        Assert.Empty(Engine.Assets.Bundles.AssetBundle.GetAllLoadedAssetBundles());
    }
}
