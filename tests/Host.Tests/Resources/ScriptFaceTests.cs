/*
 * Calls the host's resource, file, archive and update objects from Lua code and compares what
 * comes back with C# values. The constructor writes a small manifest and two bundles to the packed
 * folder, runs the manager's launch routine to its end, and then opens a Lua state. Each test
 * sends a chunk through Run and checks the returned array, in which Lua integers arrive as long.
 * Results that come by callback are stored in Lua globals, read later in the chunk or polled from
 * C# while frames are stepped.
 */
using Host.Lua;
using Host.Tests.Lua;

namespace Host.Tests.Resources;

/// <summary>The resource, file and archive faces called from real Lua.</summary>
public class ScriptFaceTests : ResourcesTestBase
{
    private readonly LuaTestState _state;
    private readonly GameCenter _center;

    public ScriptFaceTests()
    {
        // The base constructor has already set the paths and created PackedDir. In this manifest x
        // depends on a, and a on nothing, so the content must be on disk before LaunchOne runs.
        WriteManifest(PackedDir, "temp_ab", ("x", ["a"], ["a"]), ("a", [], []));
        WriteBundle(PackedDir, "a", BundleBytes("a"));
        WriteBundle(PackedDir, "x", BundleBytes("x"));
        _center = GameCenter.mIns;
        RunTask(_center.ResMgr.LaunchOne());
        _state = new LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        // The Lua state closes first, while the bundles and the folder that the base class removes
        // still exist.
        _state.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _state.Chunk(code);

    [Fact]
    public void Resource_manager_from_lua()
    {
        // With true the list holds the dependency first and then the bundle itself, so x gives a,
        // x. The unknown name gives an empty list. A load returns the names that failed, each
        // followed by ".dat;", and a missing text reads as an empty string.
        var r = Run("""
            local deps = resmgr.checkdependencies("x", true)
            local none = resmgr.checkdependencies("nope", false)
            return #deps, deps[1], deps[2], #none, resmgr.checkisassetbundle({"x", "a"}), resmgr.loadsyncassetbundle({"a", "nope"}),
                   resmgr.checkloadassetbundle({"a"}), resmgr.loadtxtinassetbundle("a", "a_0"), resmgr.loadtxtinassetbundle("a", "missing")
            """);
        Assert.Equal(new object?[] { 2L, "a", "x", 0L, true, "nope.dat;", true, "a text 0", "" }, r);

        // The callback puts its argument in the global "loaded", and frames are stepped until that
        // is set. The missing bundle is reported, yet x is loaded all the same.
        Run("""resmgr.loadintelligentassetbundle(function(e) loaded = e end, {"x", "gone"})""");
        StepUntil(() => _state.State.GetPath("loaded") != null);
        Assert.Equal("gone.dat;", _state.State.GetPath("loaded"));
        Assert.True(_center.ResMgr.CheckLoadAssetBundle(["x"]));
        Run("""resmgr.unloadassetbundles(true, {"x"})""");
        Assert.False(_center.ResMgr.CheckLoadAssetBundle(["x"]));
    }

    [Fact]
    public void File_and_archive_tools_from_lua()
    {
        // Paths are pasted into Lua string literals, where a backslash would start an escape, so
        // they use forward slashes.
        string dir = Path.Combine(Root, "tree").Replace('\\', '/');
        Directory.CreateDirectory(dir);
        File.WriteAllText(Path.Combine(dir, "a.txt"), "A");
        // In "res/ui/icon.png" the name starts at index 7 with 4 characters, and ".png" starts at
        // index 11, also with 4. The codes are returned by the same chunk, so the archive
        // callbacks have to run before their calls return. The archive keeps the folder name,
        // hence out/tree/a.txt.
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

    // Not valid UTF-8 (a lone 0xc3, 0xff, a zero byte): a bridge that decoded strings as text would change them.
    private static readonly byte[] Binary = [0, 1, 2, 0xff, 0x80, 10, 13, 0xc3, 0x28, 0];
    /// <summary>
    /// The bytes of Binary in decimal (0xc3 is 195, 0x28 is 40); change both together.
    /// </summary>
    private const string BinaryLua = "string.char(0, 1, 2, 255, 128, 10, 13, 195, 40, 0)";

    private string LuaPath(string name) => Path.Combine(Root, name).Replace('\\', '/');

    [Fact]
    public void Bytes_written_from_lua_reach_the_file_unchanged_and_read_back_equal()
    {
        // Double braces insert C# values, single ones stay Lua. A missing file reads as nil, and
        // writing below a missing folder returns 1205.
        var r = Run($$"""
            local data = {{BinaryLua}}
            local code = filetool.writeallbytes("{{LuaPath("b.bin")}}", data)
            return code, filetool.readallbytes("{{LuaPath("b.bin")}}") == data, filetool.readallbytes("{{LuaPath("none.bin")}}") == nil,
                   filetool.writeallbytes("{{LuaPath("no/such/dir/b.bin")}}", data)
            """);
        Assert.Equal(new object?[] { 200L, true, true, 1205L }, r);
        Assert.Equal(Binary, File.ReadAllBytes(Path.Combine(Root, "b.bin")));
    }

    [Fact]
    public void Prefix_added_and_removed_from_lua()
    {
        // The prefix is seven zero bytes, so 10 bytes become 17. The data itself starts with a
        // zero, so removal must go by count and not by trimming zeros. Input shorter than the
        // prefix gives an empty string.
        var r = Run($$"""
            local data = {{BinaryLua}}
            local sealed = filetool.onencry(data)
            return #sealed, sealed:sub(1, 7) == string.rep("\0", 7), sealed:sub(8) == data, filetool.unencry(sealed) == data,
                   filetool.unencry(filetool.onencry("")) == "", filetool.unencry(filetool.onstringencry("héllo")) == "héllo",
                   filetool.unencry("short") == ""
            """);
        Assert.Equal(new object?[] { (long)Binary.Length + 7, true, true, true, true, true, true }, r);
    }

    [Fact]
    public void Gzip_round_trip_from_lua()
    {
        // Several read blocks long, and repetitive so that it must shrink.
        var r = Run($$"""
            local big = string.rep({{BinaryLua}}, 700)
            local packed = ziptool.onpressstream(big)
            return packed:byte(1), packed:byte(2), #packed < #big, ziptool.unpressstream(packed) == big,
                   ziptool.unpressstream(ziptool.onpressstream("")) == "", ziptool.unpressstream("not gzip") == ""
            """);
        // 0x1f and 0x8b are the two bytes that open every gzip stream. Input that is not gzip
        // unpacks to an empty string.
        Assert.Equal(new object?[] { 0x1fL, 0x8bL, true, true, true, true }, r);
    }

    [Fact]
    public void Md5_of_bytes_from_lua_is_the_md5_of_the_same_file()
    {
        File.WriteAllBytes(Path.Combine(Root, "m.bin"), Binary);
        var r = Run($$"""
            return filetool.getbytesmd5({{BinaryLua}}), filetool.getfilemd5("{{LuaPath("m.bin")}}"), filetool.getbytesmd5(""), filetool.getbytesmd5(nil)
            """);
        string expected = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Binary));
        // Empty and nil input both give an empty string, not the MD5 of zero bytes.
        Assert.Equal(new object?[] { expected, expected, "", "" }, r);
    }

    [Fact]
    public void Archive_bytes_from_lua_unzip_with_their_password()
    {
        Directory.CreateDirectory(Path.Combine(Root, "tree"));
        File.WriteAllBytes(Path.Combine(Root, "tree", "b.bin"), Binary);
        // One archive is unpacked four ways: the right password gives 200, a wrong one 1208, nil
        // bytes 1207, and an archive cut to 40 bytes 1208. The progress callback receives the full
        // path of the written file, with forward slashes.
        var r = Run($$"""
            ziptool.onziparray({"{{LuaPath("tree")}}"}, "{{LuaPath("t.zip")}}", "pw", nil, function(c) zipcode = c end)
            local zip = filetool.readallbytes("{{LuaPath("t.zip")}}")
            local written = {}
            ziptool.unzipbytes(zip, "{{LuaPath("out")}}", "pw", function(p) written[#written + 1] = p end, function(c) okcode = c end)
            ziptool.unzipbytes(zip, "{{LuaPath("bad")}}", "wrong", nil, function(c) wrongcode = c end)
            ziptool.unzipbytes(nil, "{{LuaPath("out")}}", "", nil, function(c) nilcode = c end)
            ziptool.unzipbytes(zip:sub(1, 40), "{{LuaPath("bad")}}", "pw", nil, function(c) cutcode = c end)
            return zipcode, okcode, #written, written[1], filetool.readallbytes("{{LuaPath("out/tree/b.bin")}}") == {{BinaryLua}},
                   wrongcode, nilcode, cutcode
            """);
        Assert.Equal(new object?[] { 200L, 200L, 1L, LuaPath("out/tree/b.bin"), true, 1208L, 1207L, 1208L }, r);
    }
}
