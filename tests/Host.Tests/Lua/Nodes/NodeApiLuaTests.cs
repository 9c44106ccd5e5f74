/*
 * Runs Lua snippets against the node, transform, rectangle and touch functions, to check how
 * arguments and results cross between script and host. The tests first build scene objects with
 * the base class helpers, which hand back integer ids. The ids are pasted into the script through
 * the {{ }} holes of a raw string, so that Lua's own single braces stay as written. Run returns
 * the script's results in order, and the test compares them with the expected values, where script
 * integers arrive as long and fractional numbers as double.
 */
using Engine.Scene;

namespace Host.Tests.Lua.Nodes;

/// <summary>The node, transform and rectangle API as the scripts call it.</summary>
public class NodeApiLuaTests : LuaApiLuaTestBase
{
    [Fact]
    public void Children_by_index_and_as_a_table()
    {
        var (_, id, kids) = MakeWithChildren("root", "a", "b", "c");
        // Indexes are one-based: 0 and n + 1 both give id 0, while n gives the same id as the last
        // table entry. An unknown id must still yield an empty table, since # on nil would raise
        // an error.
        var r = Run($$"""
            local id = {{id}}
            local t = ztransform.getlistchild(id, nil)
            local names = {}
            for i, cid in ipairs(t) do names[i] = znode.getname(cid, nil) end
            local n = ztransform.getcountoflistchild(id, nil)
            return table.concat(names, ","), #t,
                ztransform.getonechild_check(id, nil, 0),
                ztransform.getonechild_check(id, nil, n) == t[n],
                ztransform.getonechild_check(id, nil, n + 1),
                #ztransform.getlistchild({{UnknownId}}, nil)
            """);
        Assert.Equal(new object?[] { "a,b,c", 3L, 0L, true, 0L, 0L }, r);
    }

    [Fact]
    public void In_out_values_come_back_as_extra_results()
    {
        var (_, id) = Make("node");
        // Lua has no ref parameters, so the values passed in come back as results. For an unknown
        // id the position getter overwrites 5, 5, 5 with zeros but the direction getter returns 7,
        // 8, 9 untouched. The size getter also returns its 4, 6, because the node has no
        // rectangle.
        var r = Run($$"""
            local id = {{id}}
            ztransform.setlocalposition(id, nil, 1, 2, 3)
            local x, y, z = ztransform.getlocalposition(id, nil, 0, 0, 0)
            local ax, ay, az = ztransform.getlocalposition({{UnknownId}}, nil, 5, 5, 5)
            local fx, fy, fz = ztransform.getforward({{UnknownId}}, nil, 7, 8, 9)
            local rx, ry = zrecttransform.getsizedelta(id, nil, 4, 6)   -- not a UI object
            local tx, ty = touchtool.onefingerxy()
            return x, y, z, ax, ay, az, fx, fy, fz, rx, ry, tx, ty, touchtool.istouching
            """);
        Assert.Equal(new object?[] { 1.0, 2.0, 3.0, 0.0, 0.0, 0.0, 7.0, 8.0, 9.0, 4.0, 6.0, 0.0, 0.0, false }, r);
    }

    [Fact]
    public void Both_rotatearound_forms_are_told_apart_by_argument_count()
    {
        var (_, id) = Make("node");
        // Five numbers after the path are a step per axis and the x limits; four are a point and
        // an angle. Four steps of -10 would reach -40, so the limit holds x at -30. The second
        // form then swings (1, 0, 0) a quarter turn about the y axis to (0, 0, -1).
        var r = Run($$"""
            local id = {{id}}
            for i = 1, 4 do ztransform.rotatearound(id, nil, -10, 0, 0, -30, 30) end
            local x = ztransform.getlocaleulerangles(id, nil, 0, 0, 0)
            ztransform.setlocaleulerangles(id, nil, 0, 0, 0)
            ztransform.setlocalposition(id, nil, 1, 0, 0)
            ztransform.rotatearound(id, nil, 0, 0, 0, 90)
            local px, py, pz = ztransform.getlocalposition(id, nil, 0, 0, 0)
            return x, math.floor(px * 1000 + 0.5) / 1000, math.floor(pz * 1000 + 0.5) / 1000
            """);
        Assert.Equal(330.0, (double)r[0]!, 2);   // -30 read back in [0, 360)
        Assert.Equal(0.0, (double)r[1]!, 3);
        Assert.Equal(-1.0, (double)r[2]!, 3);
    }

    [Fact]
    public void Hierarchy_changes_from_a_script()
    {
        var (_, a) = Make("a");
        var (child, c) = Make("child", znode.getobject(a, null));
        var (_, p) = Make("p");
        Make("q", znode.getobject(p, null));
        // Once moved, c shares p with q, so its index can be 1 or 2: -3 is clamped to 1 and 99 to
        // 2. The last result is 0 because a is a root.
        var r = Run($$"""
            ztransform.setparent({{a}}, nil, {{c}}, true)            -- onto its own child: refused
            local same = ztransform.getparent_check({{c}}, nil) == {{a}}
            ztransform.setparent({{c}}, nil, {{p}}, false)
            ztransform.setsiblingindex({{c}}, nil, -3)
            local first = ztransform.getsiblingindex({{c}}, nil)
            ztransform.setsiblingindex({{c}}, nil, 99)
            return same, ztransform.getparent_check({{c}}, nil) == {{p}}, first, ztransform.getsiblingindex({{c}}, nil),
                ztransform.getparent_check({{a}}, nil)
            """);
        Assert.Equal(new object?[] { true, true, 1L, 2L, 0L }, r);
        Assert.True(child.IsAlive);
    }

    [Fact]
    public void Node_functions_from_a_script()
    {
        var (_, id, _) = MakeWithChildren("root", "a", "b", "c");
        // The hidden state is read while root is switched off. Root is switched on again before
        // findabsolute_check, which finds active objects only. Id b outlives its object as a
        // number, but isvalid then reports false.
        var r = Run($$"""
            local id = {{id}}
            local b = ztransform.findchild_check(id, "b")
            znode.setname(b, nil, "renamed")
            local renamed = znode.getname(id, "renamed")
            znode.setactive(id, nil, false)
            local hidden = znode.activeinhierarchy(b, nil)
            znode.setactive(id, nil, true)
            znode.setstaticbatch(id, nil)
            znode.delchildrenimmediate(id, nil)
            return renamed, hidden, znode.isvalid(b), ztransform.getcountoflistchild(id, nil),
                znode.findabsolute_check("root") == id, znode.getname(0, nil)
            """);
        Assert.Equal(new object?[] { "renamed", false, false, 0L, true, "" }, r);
    }
}
