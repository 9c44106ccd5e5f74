/*
 * Exercises ResManager from reading manifests through opening bundles to handing out assets, along
 * with the static mwload and mwlogic calls that go through the service root's manager. The
 * constructor writes manifests and bundles into PackedDir, sets the lua list and runs LaunchOne,
 * which must come before the loads because it collects the known bundle names. A usable file in
 * DownloadDir is preferred to the packaged one of the same name. Asynchronous work reports through
 * callbacks, so tests step the game until the callback has run. Tests of the static calls launch
 * the manager under GameCenter.mIns themselves, as it is not _res.
 */
using System.Text.Json.Nodes;
using Engine.Assets;
using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Resources;

public class ResManagerTests : ResourcesTestBase
{
    private readonly ResManager _res;

    /// <summary>
    /// xUnit builds a new instance for each test, so each case starts from freshly written files
    /// and its own launched manager.
    /// </summary>
    public ResManagerTests()
    {
        // x depends on a and b; b depends on c (and names c twice); z is only in the second manifest.
        WriteManifest(PackedDir, "temp_ab",
            ("x", ["a", "b", "b"], ["a", "c", "b", "c"]),
            ("a", [], []), ("b", ["c"], ["c"]), ("c", [], []),
            ("tpl", ["comatlas1"], ["comatlas1"]), ("comatlas1", [], []));
        // Lists x a second time with z as its dependency. The dependency tests still expect a and
        // b, so the entry from the first manifest must hold.
        WriteManifest(PackedDir, "temp_un", ("z", [], []), ("x", ["z"], ["z"]));
        foreach (var n in new[] { "a", "b", "c", "x", "z" }) WriteBundle(PackedDir, n, BundleBytes(n));
        WriteBundle(PackedDir, "comatlas1", BundleBytes("comatlas1", texts: 0, picture: true));
        var w = new Engine.Assets.Bundles.BundleWriter("tpl.dat");
        // The position away from zero lets a test see that loading a template resets it.
        w.Add("Assets/allres/tpl/panel.prefab", Engine.Assets.Bundles.BundleAssetType.Template, """{ "name": "panel", "transform": { "position": [5, 5, 5] } }"""u8.ToArray());
        WriteBundle(PackedDir, "tpl", w.ToArray());
        // Has to be set before the launch, which adds these names to the known bundles although no
        // manifest lists them.
        mwversion.lualistjson = JsonNode.Parse("""[["allzclua_zstart.dat", "md5", 10]]""")!;
        _res = NewResManager();
        RunTask(_res.LaunchOne());
    }

    [Fact]
    public void Launch_reads_both_manifests_and_the_lua_list()
    {
        Assert.True(LogSink.Contains("<color=#43CD80>temp_ab</color> Manifest加载成功"));
        Assert.True(LogSink.Contains("<color=#43CD80>temp_un</color> Manifest加载成功"));
        // Names are accepted with or without .dat, and the three come from the first manifest, the
        // second manifest and the lua list.
        Assert.True(_res.CheckIsAssetBundle(["x", "z.dat", "allzclua_zstart"]));
        Assert.False(_res.CheckIsAssetBundle(["x", "nope"]));
        // A null list contains nothing that could fail, so both checks answer true.
        Assert.True(_res.CheckIsAssetBundle(null));
        Assert.True(_res.CheckLoadAssetBundle(null));
        // Being known and being open are separate: x is listed, but nothing has loaded it yet.
        Assert.False(_res.CheckLoadAssetBundle(["x"]));
        Assert.Equal(0, Count("不存在的AssetBundle")); // the check asks without logging
    }

    /// <summary>
    /// Dependencies come first and the bundle itself last, with repeats dropped at their first
    /// place: the complete list a, c, b, c for x becomes a, c, b, x. A lua bundle has no manifest
    /// entry and so yields only itself, and an unknown name yields null.
    /// </summary>
    public static TheoryData<string, bool, string[]?> Dependencies => new()
    {
        { "x", false, ["a", "b", "x"] },
        { "x", true, ["a", "c", "b", "x"] },
        { "x.dat", false, ["a", "b", "x"] },
        { "a", true, ["a"] },
        { "allzclua_zstart", true, ["allzclua_zstart"] },
        { "nope", false, null },
    };

    [Theory]
    [MemberData(nameof(Dependencies))]
    public void Dependencies_direct_and_complete(string name, bool recursive, string[]? expected)
    {
        Assert.Equal(expected, _res.CheckDependencies(name, recursive));
        if (expected == null) Assert.True(LogSink.Contains("不存在的AssetBundle: nope.dat 加载失败", LogLevel.Error));
    }

    public static TheoryData<string, string> DamagedDownloads => new()
    {
        // (how the bundle is loaded, what is wrong with the downloaded copy)
        { "sync", "truncated" }, { "sync", "not a zip" }, { "sync", "empty" },
        { "async", "truncated" }, { "async", "not a zip" },
        { "request", "truncated" }, { "request", "not a zip" }, { "request", "empty" },
    };

    /// <summary>
    /// Truncating keeps the first half of sound bytes, so such a file begins correctly and breaks
    /// off. The last arm serves the "empty" rows.
    /// </summary>
    private static byte[] Damage(byte[] good, string how) => how switch
    {
        "truncated" => good[..(good.Length / 2)],
        "not a zip" => [.. new byte[7], .. "this is no archive"u8.ToArray()],
        _ => [],
    };

    /// <summary>
    /// Loads one bundle by the chosen route and returns when it is done. The synchronous route
    /// finishes within the call; the other two need frames stepped until the callback has run.
    /// </summary>
    private void LoadBy(string mode, string name)
    {
        switch (mode)
        {
            case "sync": _res.LoadSyncAssetBundle([name]); break;
            case "async":
            {
                // Null means not finished yet, because a successful load calls back with an empty
                // text and not with null.
                string? done = null;
                _res.LoadAsyncAssetBundle(e => done = e, [name]);
                StepUntil(() => done != null);
                break;
            }
            default:
            {
                string? done = null;
                _res.LoadIntelligentAssetBundle(e => done = e, [name]);
                StepUntil(() => done != null);
                break;
            }
        }
    }

    [Theory]
    [MemberData(nameof(DamagedDownloads))]
    public void A_damaged_download_gives_way_to_the_packaged_bundle_and_is_removed(string mode, string damage)
    {
        // The download is built with two texts and the packaged copy with one, so asking for a_1
        // shows which of them was opened.
        string downloaded = WriteBundle(DownloadDir, "a", Damage(BundleBytes("a", texts: 2), damage));
        // The downloaded version data names the damaged copy's version: it goes too, so the next update
        // check does not find the content up to date and fetches the bundle again.
        string versionData = Path.Combine(DownloadDir, Engine.Assets.Bundles.PackageLayout.VersionDataName);
        // The content does not matter here, as the test only checks that the version data and its
        // signature are removed along with the bundle.
        File.WriteAllBytes(versionData, [1]);
        File.WriteAllBytes(versionData + Engine.Assets.Bundles.PackageLayout.SignatureSuffix, [2]);
        LoadBy(mode, "a");
        Assert.True(_res.CheckLoadAssetBundle(["a"]));
        Assert.NotNull(_res.LoadSyncRes("a", "a_0", false));   // the packaged copy holds one text
        Assert.Null(_res.LoadSyncRes("a", "a_1", false));
        Assert.True(LogSink.Contains("下载的 a.dat 无法打开", LogLevel.Warning));
        Assert.False(File.Exists(downloaded));
        Assert.False(File.Exists(versionData));
        Assert.False(File.Exists(versionData + Engine.Assets.Bundles.PackageLayout.SignatureSuffix));
    }

    /// <summary>
    /// With nothing to fall back on, the damaged file and the version data are left alone, and
    /// neither the fallback nor the removal is logged.
    /// </summary>
    [Fact]
    public void A_damaged_download_without_a_packaged_copy_fails_and_stays()
    {
        string downloaded = WriteBundle(DownloadDir, "extra", Damage(BundleBytes("extra"), "truncated"));
        // Goes to the inner loader because no manifest lists extra; a list load would only report
        // the name as unlisted.
        _res.mABLoad.LoadOneSyncAssetBundle("extra.dat");
        Assert.False(_res.mABLoad.IsLoadAssetBundle("extra.dat"));
        Assert.True(File.Exists(downloaded));
        Assert.False(LogSink.Contains("改用包内的"));
        Assert.False(LogSink.Contains("下载的版本数据已删除"));
    }

    [Fact]
    public void A_sound_download_is_still_preferred()
    {
        WriteBundle(DownloadDir, "a", BundleBytes("a", texts: 2));
        LoadBy("request", "a");
        // Only the downloaded copy has a second text, so finding a_1 proves that the packaged one
        // was not used.
        Assert.NotNull(_res.LoadSyncRes("a", "a_1", false));
    }

    [Fact]
    public void List_loads_report_unlisted_names()
    {
        // The returned text joins the unlisted names, each with its suffix and a closing
        // semicolon, so an empty text means that all were listed.
        Assert.Equal("n1.dat;n2.dat;", _res.LoadSyncAssetBundle(["n1", "n2"]));
        Assert.Equal("", _res.LoadSyncAssetBundle(["a", "b.dat"]));
        Assert.True(_res.CheckLoadAssetBundle(["a", "b"]));

        string? asyncError = null, smartError = null;
        _res.LoadAsyncAssetBundle(e => asyncError = e, ["c", "gone"]);
        // Started while the load above may still be running. An unlisted name does not stop the
        // listed ones beside it, so c, x and z are open at the end.
        _res.LoadIntelligentAssetBundle(e => smartError = e, ["x", "z", "gone2"]);
        StepUntil(() => asyncError != null && smartError != null);
        Assert.Equal("gone.dat;", asyncError);
        Assert.Equal("gone2.dat;", smartError);
        Assert.True(_res.CheckLoadAssetBundle(["c", "x", "z"]));

        // An unlisted name in an unload list is passed over, and a is still closed.
        _res.UnLoadAssetBundles(false, ["a", "unlisted"]);
        Assert.False(_res.CheckLoadAssetBundle(["a"]));
        _res.UnLoadAllAssetBundle();
        Assert.False(_res.CheckLoadAssetBundle(["b"]));
    }

    [Theory]
    [InlineData(false)]
    [InlineData(true)]
    public void A_list_load_stopped_with_its_manager_leaves_the_names_loadable(bool intelligent)
    {
        // Picks one of the two load methods by the flag; the cast gives both the same delegate
        // type so that they fit one expression.
        void Load(Action<string> done) =>
            (intelligent ? (Action<Action<string>?, string?[]?>)_res.LoadIntelligentAssetBundle : _res.LoadAsyncAssetBundle)(done, ["a", "b"]);
        string? first = null, second = null;
        Load(e => first = e);
        // The name is marked as loading within the call itself, so the interruption below hits a
        // load that is under way.
        Assert.True(_res.mABLoad._dictABLoading.ContainsKey("a.dat"));
        // Deactivating the manager's object ends its running load, and activating it again does
        // not resume it, so the first callback never comes.
        _res.SceneObject.SetActive(false);
        _res.SceneObject.SetActive(true);

        Load(e => second = e);
        StepUntil(() => second != null);
        Assert.Equal("", second);
        Assert.Null(first);
        // One load counts once: the abandoned load must leave no reference behind, or a later
        // unload would not bring the count to zero.
        Assert.Equal(1, _res.mABLoad.GetABLoadRecord("a.dat")!.refCount);
        Assert.Equal(1, _res.mABLoad.GetABLoadRecord("b.dat")!.refCount);
        Assert.Empty(_res.mABLoad._dictABLoading);
    }

    /// <summary>
    /// A launch starts over and does not add to the previous one: open bundles are closed, and
    /// names missing from the new manifests are no longer known.
    /// </summary>
    [Fact]
    public void A_second_launch_unloads_everything_and_forgets_dropped_names()
    {
        _res.LoadSyncAssetBundle(["a"]);
        WriteManifest(PackedDir, "temp_ab", ("a", [], []));
        // Bundle files are stored under a hash of their name, so the path has to be built through
        // getfilenamemd5.
        File.Delete(Path.Combine(PackedDir, filetool.getfilenamemd5("temp_un.dat")));
        RunTask(_res.LaunchOne());
        Assert.False(_res.CheckLoadAssetBundle(["a"]));
        Assert.True(_res.CheckIsAssetBundle(["a"]));
        Assert.False(_res.CheckIsAssetBundle(["x"]));
        Assert.False(_res.CheckIsAssetBundle(["z"]));
    }

    /// <summary>
    /// The choice is made for each manifest as a whole: the downloaded temp_ab replaces the
    /// packaged one without merging, while temp_un still comes from the package.
    /// </summary>
    [Fact]
    public void Downloaded_manifests_are_read_before_packaged_ones()
    {
        WriteManifest(DownloadDir, "temp_ab", ("fresh", [], []));
        RunTask(_res.LaunchOne());
        Assert.True(_res.CheckIsAssetBundle(["fresh"]));
        // One unknown name makes the whole check false. Here that is a, which only the packaged
        // temp_ab listed, while temp_un also names x.
        Assert.False(_res.CheckIsAssetBundle(["x", "a"])); // x came only from the packaged temp_ab...
        Assert.True(_res.CheckIsAssetBundle(["z"]));        // ...z from the packaged temp_un
    }

    /// <summary>
    /// The bundle opens but holds no manifest, which is an error for that one only: temp_un is
    /// still read, so z stays known.
    /// </summary>
    [Fact]
    public void A_manifest_bundle_without_its_asset_is_logged()
    {
        WriteBundle(DownloadDir, "temp_ab", BundleBytes("temp_ab"));
        RunTask(_res.LaunchOne());
        Assert.True(LogSink.Contains("can't find AssetBundleManifest.", LogLevel.Error));
        Assert.True(_res.CheckIsAssetBundle(["z"]));
    }

    [Fact]
    public void Assets_and_templates()
    {
        _res.LoadSyncAssetBundle(["tpl", "comatlas1"]);
        Assert.IsType<Sprite>(_res.LoadSyncRes("comatlas1", "pic", true));
        // Asking for an asset does not open its bundle, so the bundle has to be loaded first.
        Assert.Null(_res.LoadSyncRes("a", "a_0", false)); // a is not open

        var parent = new SceneObject("parent");
        parent.Transform.LocalPosition = new System.Numerics.Vector3(100, 0, 0);
        var obj = _res.LoadSyncPrefab(parent, "tpl", "panel")!;
        Assert.Equal("panel", obj.Name);
        Assert.Same(parent.Transform, obj.Transform.Parent);
        // The template says (5, 5, 5) and the parent stands at (100, 0, 0), yet the local position
        // is zero: a loaded object sits exactly on its parent.
        Assert.Equal(System.Numerics.Vector3.Zero, obj.Transform.LocalPosition);
        Assert.Null(_res.LoadSyncPrefab(parent, "comatlas1", "pic")); // not a template
        Assert.NotNull(_res.LoadRootSyncPrefab("tpl", "panel"));

        var copy = _res.LoadGameObjectPrefab(parent, obj)!;
        Assert.Equal("panel", copy.Name);
        // A copy needs a parent; without one nothing is made and the result is null.
        Assert.Null(_res.LoadGameObjectPrefab(null, obj));
    }

    /// <summary>
    /// The callback must run even when there is nowhere to put the object, or a caller waiting for
    /// it would hang. Null is a valid answer here, so the test waits on the call count and not on
    /// the object.
    /// </summary>
    [Fact]
    public void An_async_template_whose_parent_is_gone_calls_back_with_nothing()
    {
        _res.LoadSyncAssetBundle(["tpl"]);
        var parent = new SceneObject("parent");
        SceneObject? made = null;
        int calls = 0;
        // Gone before the load starts: a fast worker may finish the load within the call itself.
        SceneObject.DestroyImmediate(parent);
        _res.LoadAsyncPrefab(parent, "tpl", "panel", o => { made = o; calls++; });
        StepUntil(() => calls > 0);
        Assert.Null(made);
        // No object may be left without a parent in the scene either.
        Assert.Null(SceneObject.Find("panel"));

        // The same load with a living parent succeeds, which ties the null above to the missing
        // parent and not to the template.
        var parent2 = new SceneObject("parent2");
        calls = 0;
        _res.LoadAsyncPrefab(parent2, "tpl", "panel", o => { made = o; calls++; });
        StepUntil(() => calls > 0);
        Assert.Same(parent2.Transform, made!.Transform.Parent);
    }

    [Fact]
    public void Load_facade_substitutes_the_placeholder_and_warns_once()
    {
        var root = GameCenter.mIns;
        // The static calls use the service root's manager, which the constructor did not launch.
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["comatlas1"]);
        LogSink.Clear();

        Assert.Null(mwload.addsync("a", "missing", false)); // no placeholder asset "rgba_box_empty" in this atlas
        Assert.Equal(1, Count("同步加载资源失败: a  missing  False"));

        // Switching warnings off silences the second failure, so the count stays at 1.
        mwlogger.enablecswarning = false;
        mwload.addsync("a", "missing", false);
        Assert.Equal(1, Count("同步加载资源失败"));
        // The switch is static, so it is turned back on to keep it from affecting whatever runs
        // next.
        mwlogger.enablecswarning = true;

        Assert.True(mwload.check_haveasset("comatlas1", "pic", true));
        Assert.False(mwload.check_haveasset("comatlas1", "nothing", true));

        Asset? got = null;
        int calls = 0;
        mwload.addasync("comatlas1", "pic", a => { got = a; calls++; }, false);
        StepUntil(() => calls > 0);
        Assert.IsType<Sprite>(got); // cached by name: "pic" was first loaded as a sprite above
        Assert.Null(mwload.addresources("no/such/resource"));
        Assert.True(LogSink.Contains("Resources加载资源失败: no/such/resource", LogLevel.Warning));
    }

    [Fact]
    public void Load_facade_placeholder_comes_from_comatlas1()
    {
        // Overwrites the packaged atlas from the constructor and must come before the bundle is
        // opened, or the placeholder would not be in it.
        WriteBundle(PackedDir, "comatlas1", TestBytes.PlaceholderAtlas());
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["comatlas1"]);
        // The real asset is missing, so the caller receives the placeholder instead of null.
        var got = mwload.addsync("a", "missing", false);
        Assert.Equal("rgba_box_empty", got!.Name);
    }

    [Fact]
    public void Server_texture_from_a_file_location_and_an_error()
    {
        string png = Path.Combine(Root, "pic.png");
        File.WriteAllBytes(png, Convert.FromBase64String(Png4x2));
        Texture2D? tex = null, none = null;
        int calls = 0;
        _res.LoadServerTexture("file://" + png, t => { tex = t; calls++; });
        _res.LoadServerTexture("file://" + Path.Combine(Root, "missing.png"), t => { none = t; calls++; });
        // A failed download also calls back, with null, so the test counts both calls and does not
        // depend on which ends first.
        StepUntil(() => calls == 2);
        Assert.Equal(4, tex!.Width);
        Assert.Null(none);
    }

    [Fact]
    public void Screen_capture_calls_back_with_a_screen_sized_texture()
    {
        Screen.SetSize(64, 32);
        Texture2D? shot = null;
        _res.DoCaptureScreen(t => shot = t);
        StepUntil(() => shot != null);
        Assert.Equal((64, 32), (shot!.Width, shot.Height));
    }

    /// <summary>
    /// Assets count as in use while a scene object refers to them, active or not. A C# variable
    /// does not count: loose is still referenced here and is unloaded all the same.
    /// </summary>
    [Fact]
    public void Releasing_memory_unloads_the_bundle_assets_nothing_holds_and_keeps_the_rest()
    {
        var _res = GameCenter.mIns.ResMgr;   // the service root's, which the scripts' call reaches
        RunTask(_res.LaunchOne());
        _res.LoadSyncAssetBundle(["a", "comatlas1"]);
        var held = (Sprite)_res.LoadSyncRes("comatlas1", "pic", true)!;
        var image = new SceneObject("holder", ui: true).AddComponent<Engine.UI.Image>();
        // This assignment is what keeps the sprite, and through it the texture, alive during the
        // release.
        image.Sprite = held;
        var hidden = new SceneObject("inactive holder", ui: true);
        hidden.SetActive(false);
        var loose = _res.LoadSyncRes("a", "a_0", false)!;

        mwlogic.releasememory();

        Assert.False(loose.IsAlive);
        Assert.True(held.IsAlive && held.Texture.IsAlive);
        Assert.True(LogSink.Contains("卸载了 1 个未使用的资源"));
        var again = _res.LoadSyncRes("a", "a_0", false)!;   // the bundle is still open and makes it again
        Assert.True(again.IsAlive);
        // The released asset does not come back to life; loading it again builds a new object, so
        // old references must not be kept across a release.
        Assert.NotSame(loose, again);
        Assert.Same(held, _res.LoadSyncRes("comatlas1", "pic", true));

        // Held by an inactive object the asset stays; with its holder gone it goes.
        image.SceneObject.Transform.SetParent(hidden.Transform, false);
        mwlogic.releasememory();
        Assert.True(held.IsAlive);
        SceneObject.DestroyImmediate(hidden);
        mwlogic.releasememory();
        // Destroying the inactive parent takes the image with it, and the sprite loses its last
        // holder.
        Assert.False(held.IsAlive);
        Assert.True(_res.CheckLoadAssetBundle(["a", "comatlas1"]));
    }

    [Fact]
    public void A_headless_screen_capture_shows_the_frame()
    {
        Screen.SetSize(64, 32);
        var canvas = new SceneObject("capture canvas", ui: true).AddComponent<Engine.UI.Canvas>();
        var box = new SceneObject("red", ui: true, parent: canvas.Transform);
        // Put in the middle of a 64 by 32 screen, a box of 20 by 10 covers the centre and leaves
        // the corners to the background.
        box.RectTransform!.SizeDelta = new System.Numerics.Vector2(20, 10);
        box.AddComponent<Engine.UI.Image>().Color = new Engine.Color(1, 0, 0, 1);
        Game.Step(1f / 60f);
        Texture2D? shot = null;
        _res.DoCaptureScreen(t => shot = t);
        StepUntil(() => shot != null);
        // Four bytes per pixel, stored row by row: row 16, column 32 is pixel 16 * 64 + 32 = 1056,
        // so it starts at byte 4224.
        int centre = (16 * 64 + 32) * 4, corner = 0;
        Assert.Equal(new byte[] { 255, 0, 0 }, shot!.Pixels[centre..(centre + 3)]);
        Assert.NotEqual(shot.Pixels[centre..(centre + 3)], shot.Pixels[corner..(corner + 3)]);
    }
}

internal static class TestBytes
{
    /// <summary>The one-picture atlas with its picture named as the placeholder.</summary>
    public static byte[] PlaceholderAtlas()
    {
        var w = new Engine.Assets.Bundles.BundleWriter("comatlas1.dat");
        // Assets are looked up by file name without folder or extension, so this entry answers to
        // rgba_box_empty.
        w.Add("Assets/allres/comatlas1/rgba_box_empty.png", Engine.Assets.Bundles.BundleAssetType.Texture, Convert.FromBase64String(ResourcesTestBase.Png4x2));
        return w.ToArray();
    }
}
