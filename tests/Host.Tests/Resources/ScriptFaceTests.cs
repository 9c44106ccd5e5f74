using Host.Lua;

namespace Host.Tests.Resources;

/// <summary>The resource, file and archive faces called from real Lua.</summary>
public class ScriptFaceTests : ResourcesTestBase
{
    private readonly LuaState _lua;
    private readonly List<string> _errors = new();
    private readonly Action<string>? _previousLog;
    private readonly GameCenter _center;

    public ScriptFaceTests()
    {
        WriteManifest(PackedDir, "temp_ab", ("x", ["a"], ["a"]), ("a", [], []));
        WriteBundle(PackedDir, "a", BundleBytes("a"));
        WriteBundle(PackedDir, "x", BundleBytes("x"));
        _center = GameCenter.mIns;
        RunTask(_center.ResMgr.LaunchOne());
        _previousLog = LuaState.ErrorLog;
        LuaState.ErrorLog = _errors.Add;
        _lua = LuaState.Create();
        LuaRegistry.RegisterAll(_lua);
    }

    public override void Dispose()
    {
        _lua.Dispose();
        LuaState.ErrorLog = _previousLog;
        base.Dispose();
    }

    private object?[] Run(string code)
    {
        var f = _lua.LoadString(code, "=test");
        Assert.True(f != null, string.Join("\n", _errors));
        var r = f!.Invoke();
        f.Release();
        Assert.True(r != null, "Lua error: " + string.Join("\n", _errors));
        return r!;
    }

    [Fact]
    public void Resource_manager_from_lua()
    {
        var r = Run("""
            local deps = resmgr.checkdependencies("x", true)
            local none = resmgr.checkdependencies("nope", false)
            return #deps, deps[1], deps[2], #none, resmgr.checkisassetbundle({"x", "a"}), resmgr.loadsyncassetbundle({"a", "nope"}),
                   resmgr.checkloadassetbundle({"a"}), resmgr.loadtxtinassetbundle("a", "a_0"), resmgr.loadtxtinassetbundle("a", "missing")
            """);
        Assert.Equal(new object?[] { 2L, "a", "x", 0L, true, "nope.dat;", true, "a text 0", "" }, r);

        Run("""resmgr.loadintelligentassetbundle(function(e) loaded = e end, {"x", "gone"})""");
        StepUntil(() => _lua.GetPath("loaded") != null);
        Assert.Equal("gone.dat;", _lua.GetPath("loaded"));
        Assert.True(_center.ResMgr.CheckLoadAssetBundle(["x"]));
        Run("""resmgr.unloadassetbundles(true, {"x"})""");
        Assert.False(_center.ResMgr.CheckLoadAssetBundle(["x"]));
    }

    [Fact]
    public void File_and_archive_tools_from_lua()
    {
        string dir = Path.Combine(Root, "tree").Replace('\\', '/');
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "A");
        var r = Run($$"""
            local a, b, c, d = filetool.analysepathname("res/ui/icon.png", 0, 0, 0, 0)
            local files = 0
            ziptool.onziparray({"{{dir}}"}, "{{Root.Replace('\\', '/')}}/t.zip", "pw", function(p) files = files + 1 end, function(c) zipcode = c end)
            ziptool.unzippath("{{Root.Replace('\\', '/')}}/t.zip", "{{Root.Replace('\\', '/')}}/out", "pw", nil, function(c) unzipcode = c end)
            hotupdatemgr.bClearUpRes = true
            return a, b, c, d, files, zipcode, unzipcode, filetool.readalltext("{{Root.Replace('\\', '/')}}/out/tree/a.txt"), filetool.getstringmd5("abc")
            """);
        Assert.Equal(new object?[] { 7L, 4L, 11L, 4L, 1L, 200L, 200L, "A", "900150983cd24fb0d6963f7d28e17f72" }, r);
        Assert.True(_center.HotUpdateMgr.bClearUpRes);
    }
}
