/*
 * Checks the script calls that create scene objects from templates, both at once and in the
 * background. The constructor writes a small bundle and a built-in template to disk, starts the
 * resource manager on them, loads the bundle and then opens one Lua state. Scripts sent through
 * Run share that state, so globals set by one chunk can be read by the next. Background loads
 * advance as the test steps frames.
 */
using Engine.Assets.Bundles;
using Engine.Runtime;
using Host.Lua;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Nodes;

/// <summary>Object templates loaded by scripts: built-in ones, from a bundle now and in the background, and copies.</summary>
public class ZNodeLoadTests : ResourcesTestBase
{
    private readonly Host.Tests.Lua.LuaTestState _lua;

    public ZNodeLoadTests()
    {
        // The first manifest lists ui_tpl and the second lists nothing, so "nobundle" in the tests
        // is a bundle no manifest knows.
        WriteManifest(PackedDir, "temp_ab", ("ui_tpl", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("ui_tpl.dat");
        w.Add("Assets/allres/ui_tpl/card.prefab", BundleAssetType.Template,
            """{ "name": "card", "children": [ { "name": "label" } ] }"""u8.ToArray());
        WriteBundle(PackedDir, "ui_tpl", w.ToArray());
        // The brackets are part of the file name and of the key that scripts pass.
        Directory.CreateDirectory(Paths.BuiltinPath);
        File.WriteAllText(Path.Combine(Paths.BuiltinPath, "[box].json"), """{ "name": "box", "children": [ { "name": "lid" } ] }""");

        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["ui_tpl"]);
        GameNode.Launch();

        _lua = new Host.Tests.Lua.LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        // The Lua state was created last, on top of the resource set-up, so it goes first.
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.Chunk(code);

    [Fact]
    public void Templates_become_registered_objects_and_failures_are_id_0()
    {
        // The new box is named after its key "[box]", not after the "box" in its JSON. The path
        // argument picks the parent, so inner hangs under lid and is not among the three direct
        // children: lid, card and copy. The five zeros are an unknown template, an unknown parent,
        // a missing asset, a missing bundle and an unknown source object.
        var r = Run("""
            local box = znode.addrootresources_check("[box]", false)
            local inner = znode.addresources_check(box, "lid", "[box]", true)
            local card = znode.addsync_check(box, nil, "ui_tpl", "card", false)
            local rootcard = znode.addrootsync_check("ui_tpl", "card", false)
            local copy = znode.addprefab_check(box, nil, card, false)
            return znode.getname(box, nil), ztransform.getparent_check(inner, nil) == ztransform.findchild_check(box, "lid"),
                znode.getname(card, "label"), ztransform.getparent_check(rootcard, nil), znode.getname(copy, nil),
                ztransform.getcountoflistchild(box, nil),
                znode.addrootresources_check("[nothing]", false), znode.addresources_check(424242, nil, "[box]", false),
                znode.addsync_check(box, nil, "ui_tpl", "nothing", false), znode.addrootsync_check("nobundle", "card", false),
                znode.addprefab_check(box, nil, 424242, false)
            """);
        Assert.Equal(new object?[] { "[box]", true, "label", 0L, "card", 3L, 0L, 0L, 0L, 0L, 0L }, r);
    }

    [Fact]
    public void A_background_load_calls_back_once_with_the_new_id_or_0()
    {
        // The names got and holder are globals because later chunks poll them. A success stores
        // the name "card", the two failures store the id 0, and the load without a callback shows
        // only in the child count.
        Run("""
            got = {}
            holder = znode.addrootresources_check("[box]", false)
            znode.addasync_check(holder, nil, "ui_tpl", "card", function(id) got[#got + 1] = znode.getname(id, nil) end, false)
            znode.addasync_check(holder, nil, "ui_tpl", "nothing", function(id) got[#got + 1] = id end, false)
            znode.addasync_check(424242, nil, "ui_tpl", "card", function(id) got[#got + 1] = id end, false)
            znode.addasync_check(holder, nil, "ui_tpl", "card", nil, false)
            """);
        // The three callbacks and the card loaded without one all finish on worker time.
        StepUntil(() => (long)Run("return #got")[0]! >= 3 && (long)Run("return ztransform.getcountoflistchild(holder, nil)")[0]! >= 3);
        // Extra frames give a repeated callback time to add a fourth entry, which would change the
        // joined text below.
        Game.StepFrames(3);
        // The loads may finish in any order, so the entries are sorted. Comparing through tostring
        // is needed because Lua raises an error when < meets a number and a string.
        var r = Run("table.sort(got, function(a, b) return tostring(a) < tostring(b) end) return table.concat(got, ','), ztransform.getcountoflistchild(holder, nil)");
        Assert.Equal(new object?[] { "0,0,card", 3L }, r);   // lid, card and the card loaded without a callback
    }
}
