/*
 * Checks the renderer functions scripts call, mostly by one pattern: renderers are given the
 * shared material M, a Lua call changes something, and the test asserts that the renderer now owns
 * a changed copy while M keeps its values. Tree builds the usual parent with two active children
 * and an inactive one; Make, Run and the error list come from the base class. Time passes only
 * when a test steps Game, so dissolves and tweens are checked at chosen frames. Later tests cover
 * materials held by Lua values, shader changes, skinned bounds, lines and trails.
 */
using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Host.Lua;

namespace Host.Tests.Lua.Renderers;

/// <summary>The renderer faces through Lua: own and shared materials, children, dissolve, held materials, lines and trails.</summary>
public class RendererFacesTests : LuaApiLuaTestBase
{
    /// <summary>
    /// The material whose values must survive. The constructor sets _X to 0.25 and _N to 3, and
    /// tests compare against those numbers to detect a write that reached M instead of a copy. It
    /// has no _V, _C or _DisAmount, so HasProperty reveals a stray write of those.
    /// </summary>
    private readonly Material _shared = new(BuiltinShaders.Lit, "M");

    public RendererFacesTests()
    {
        RenderBackend.Current = new HeadlessBackend();
        _shared.SetFloat("_X", 0.25f);
        _shared.SetInt("_N", 3);
    }

    /// <summary>
    /// A root "R" with children "a" and "b" (active) and "c" (inactive), each with a renderer of the kind that
    /// draws with the shared material M; the root itself has none. Returns the root's id.
    /// </summary>
    private (int id, Renderer[] renderers) Tree(string kind)
    {
        var (root, id) = Make("R");
        var list = new List<Renderer>();
        foreach (var name in new[] { "a", "b", "c" })
        {
            var o = new SceneObject(name, parent: root.Transform);
            // A kind not listed here falls through to a trail renderer, so a misspelt kind gives
            // no error but a tree of trails.
            Renderer r = kind switch
            {
                "mesh" => Mesh(o),
                "skinned" => Skinned(o),
                "sprite" => o.AddComponent<SpriteRenderer>(),
                "line" => o.AddComponent<LineRenderer>(),
                _ => o.AddComponent<TrailRenderer>(),
            };
            r.SharedMaterial = _shared;
            list.Add(r);
        }
        // Switched off only after it got its renderer and M, so a face that wrongly included
        // inactive children would have something to change.
        list[2].SceneObject.SetActive(false);
        return (id, list.ToArray());
    }

    private static MeshRenderer Mesh(SceneObject o)
    {
        o.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        return o.AddComponent<MeshRenderer>();
    }

    private static SkinnedMeshRenderer Skinned(SceneObject o)
    {
        var r = o.AddComponent<SkinnedMeshRenderer>();
        r.SharedMesh = Primitives.Get(PrimitiveType.Cube);
        return r;
    }

    /// <summary>
    /// Reads the first slot only, and through SharedMaterial, which returns the renderer's own copy
    /// once it has one.
    /// </summary>
    private static float Float(Renderer r, string name) => r.SharedMaterial!.GetFloat(name);

    // ---- the children faces: every active renderer gets its own copy, M stays, the inactive one is left alone

    public static TheoryData<string, string, string, float> ChildrenCalls => new()
    {
        { "mesh", "zrenderer.setshaderchildren_float(R, nil, '_X', 0.75)", "_X", 0.75f },
        { "skinned", "zrenderer.setshaderchildren_int(R, nil, '_X', 7)", "_X", 7 },
        { "line", "zrenderer.setshaderchildren_vector3(R, nil, '_V', 1, 2, 3)", "_V.y", 2 },
        { "sprite", "zrenderer.setshaderchildren_vector4(R, nil, '_V', 1, 2, 3, 4)", "_V.w", 4 },
        { "mesh", "zmeshrenderer.setallshaderchildren_float(R, nil, '_X', 0.5)", "_X", 0.5f },
        { "mesh", "zmeshrenderer.setallshaderchildren_int(R, nil, '_N', 9)", "_N", 9 },
        { "skinned", "zskinnedmeshrenderer.setshaderchildren_float(R, nil, '_X', 0.5)", "_X", 0.5f },
        { "skinned", "zskinnedmeshrenderer.setshaderchildren_int(R, nil, '_N', 9)", "_N", 9 },
    };

    [Theory]
    [MemberData(nameof(ChildrenCalls))]
    public void A_children_face_gives_each_active_renderer_its_own_copy_and_leaves_the_shared_material(string kind, string call, string property, float expected)
    {
        var (id, rs) = Tree(kind);
        // Rows name the tree's root as the Lua global R, since its id is known only here.
        Run($"R = {id}\n{call}");
        foreach (var r in rs[..2])
        {
            Assert.True(r.HasOwnMaterial(0), r.Name);
            Assert.Equal(expected, Read(r.SharedMaterial!, property));
        }
        Assert.Same(_shared, rs[2].SharedMaterial);                     // inactive: not in the children
        // Owning a copy is not enough: the two active renderers must not share one between them,
        // or changing one would change the other.
        Assert.NotSame(rs[0].SharedMaterial, rs[1].SharedMaterial);
        Assert.Equal(0.25f, _shared.GetFloat("_X"));
        Assert.Equal(3, _shared.GetInt("_N"));
        Assert.False(_shared.HasProperty("_V"));
        Assert.Empty(LuaErrors);
    }

    /// <summary>
    /// A suffix such as "_V.y" picks one component of a vector, so a row can expect a single float.
    /// Integer properties go through GetFloat too: _N set to 9 reads back as 9.
    /// </summary>
    private static float Read(Material m, string property) => property switch
    {
        "_V.y" => m.GetVector("_V").Y,
        "_V.w" => m.GetVector("_V").W,
        _ => m.GetFloat(property),
    };

    [Fact]
    public void Children_faces_of_one_kind_leave_the_other_kinds_alone()
    {
        var (id, meshes) = Tree("mesh");
        // A skinned renderer put beside three mesh renderers under the same root, so both faces
        // search a tree that holds both kinds.
        var skin = Skinned(new SceneObject("skin", parent: GameNode.GetGameObject(id)!.Transform));
        skin.SharedMaterial = _shared;
        // Each face writes a different property. The skinned one must end with _X 1 and _N still
        // 3, the mesh one with _X still 0.25 and _N 5, which shows a leak in either direction.
        Run($"""
            zskinnedmeshrenderer.setshaderchildren_float({id}, nil, '_X', 1)
            zmeshrenderer.setallshaderchildren_float({id}, nil, '_N', 5)
            """);
        Assert.Equal(1f, Float(skin, "_X"));
        Assert.Equal(3, skin.SharedMaterial!.GetInt("_N"));
        Assert.Equal(0.25f, Float(meshes[0], "_X"));
        Assert.Equal(5f, Float(meshes[0], "_N"));
    }

    // ---- one renderer: its own material only

    public static TheoryData<string, string, float> OneRendererCalls => new()
    {
        { "zrenderer.setshader_float(A, nil, '_X', 0.5)", "_X", 0.5f },
        { "zrenderer.setshader_int(A, nil, '_N', 8)", "_N", 8 },
        { "zrenderer.setshader_vector3(A, nil, '_V', 1, 2, 3)", "_V.w", 0 },
        { "zrenderer.setshader_vector4(A, nil, '_V', 1, 2, 3, 4)", "_V.w", 4 },
        { "zrenderer.setmatcolor(A, nil, '_C', 255, 0, 0, 255)", "_C.r", 255 * 0.00392157f },
        { "zmeshrenderer.setmatcolor(A, nil, '_C', 0, 0, 0, 0)", "_C.r", 0 },
        { "zmeshrenderer.setmatscolor(A, nil, '_C', 255, 255, 255, 255)", "_C.r", 255 * 0.00392157f },
        { "zmeshrenderer.setshaderchildren_float(A, nil, '_X', 2)", "_X", 2 },
        { "zmeshrenderer.setshaderchildren_int(A, nil, '_N', 4)", "_N", 4 },
        { "ztrailrenderer.setshaderchildren(A, nil, '_X', 6)", "_X", 6 },
        { "zskinnedmeshrenderer.setshader_float(A, nil, '_X', 6)", "_X", 6 },
        { "zskinnedmeshrenderer.setshader_int(A, nil, '_N', 6)", "_N", 6 },
    };

    [Theory]
    [MemberData(nameof(OneRendererCalls))]
    public void A_one_renderer_face_changes_its_own_copies_of_every_slot_it_names(string call, string property, float expected)
    {
        var (o, id) = Make("A");
        // The prefix of the call decides the renderer, because a trail or skinned face needs its
        // own kind; zrenderer and zmeshrenderer rows both get a mesh renderer.
        Renderer r = call.StartsWith("ztrail", StringComparison.Ordinal) ? o.AddComponent<TrailRenderer>()
            : call.StartsWith("zskinned", StringComparison.Ordinal) ? Skinned(o) : Mesh(o);
        // M in both slots lets the test see whether a call copied slot 0 alone or slot 1 as well.
        r.SharedMaterials = [_shared, _shared];
        var (other, _) = Make("B");
        var otherRenderer = Mesh(other);
        otherRenderer.SharedMaterial = _shared;

        // Runs the call twice, the second time with A replaced by an id that belongs to no object.
        // That one must do nothing and raise no Lua error.
        Run($"A = {id}\n{call}\n{call.Replace("(A,", $"({UnknownId},")}");
        var own = r.GetSharedMaterial(0)!;
        Assert.NotSame(_shared, own);
        // For _V the fourth component is read: setshader_vector3 has to leave it 0, while
        // setshader_vector4 writes 4 there.
        Assert.Equal(expected, property switch
        {
            "_V.w" => own.GetVector("_V").W,
            "_C.r" => own.GetColor("_C").R,
            _ => own.GetFloat(property),
        });
        // the faces of "every material" reach slot 1 too; the others leave it shared
        bool every = call.Contains("setmatscolor") || call.Contains("setshaderchildren");
        // For example setmatcolor leaves slot 1 on M, so false is expected, while setmatscolor
        // gives it a copy.
        Assert.Equal(every, r.HasOwnMaterial(1));
        Assert.Same(_shared, otherRenderer.SharedMaterial);
        Assert.Equal(0.25f, _shared.GetFloat("_X"));
        Assert.False(_shared.HasProperty("_C") || _shared.HasProperty("_V"));
        Assert.Empty(LuaErrors);
    }

    /// <summary>
    /// Two kinds of "nothing" differ here: -1 says there was no renderer, material or property name
    /// to ask, while 0 is what an existing material answers for a property it lacks. Names give nil
    /// instead.
    /// </summary>
    public static TheoryData<string, object?> FloatGetters => new()
    {
        { $"zmeshrenderer.getshaderchildren_float({UnknownId}, nil, '_X')", -1.0 },
        { "zmeshrenderer.getshaderchildren_float(BARE, nil, '_X')", -1.0 },          // a renderer without a material
        { "zmeshrenderer.getshaderchildren_float(A, nil, nil)", -1.0 },
        { "zmeshrenderer.getshaderchildren_float(A, nil, '_X')", 0.25 },
        { "zmeshrenderer.getshaderchildren_float(A, nil, '_Missing')", 0.0 },
        { $"ztrailrenderer.getshaderchildren({UnknownId}, nil, '_X')", -1.0 },
        { "ztrailrenderer.getshaderchildren(A, nil, '_X')", -1.0 },                 // no trail there
        { "zmeshrenderer.getmatname(A, nil)", "M" },
        { "zmeshrenderer.getmatname(BARE, nil)", null },
        { $"zmeshrenderer.getmatname({UnknownId}, nil)", null },
    };

    [Theory]
    [MemberData(nameof(FloatGetters))]
    public void Getters_read_the_first_material_without_copying_it_and_say_when_there_is_none(string expr, object? expected)
    {
        var (o, id) = Make("A");
        var r = Mesh(o);
        r.SharedMaterial = _shared;
        var (bare, bareId) = Make("bare");
        // A mesh renderer without a material, which is a different case from an unknown id.
        Mesh(bare);
        Assert.Equal(expected, Run1($"A, BARE = {id}, {bareId}\nreturn {expr}"));
        // Reading must not cost a copy: a getter that went through the own material would leave
        // slot 0 owned.
        Assert.False(r.HasOwnMaterial(0));
    }

    [Fact]
    public void Setlayer_changes_the_sorting_order_and_not_the_layer()
    {
        var (o, id) = Make("A");
        // Set to 3 so that a face which took its name literally and wrote 5 to the object's layer
        // would be caught.
        o.Layer = 3;
        var r = Mesh(o);
        Run($"zmeshrenderer.setlayer({id}, nil, 5) zmeshrenderer.setlayer({UnknownId}, nil, 6)");
        Assert.Equal(5, r.SortingOrder);
        Assert.Equal(3, o.Layer);
    }

    [Fact]
    public void Sorting_orders_and_the_render_list_cover_the_active_children_in_order()
    {
        var (id, rs) = Tree("mesh");
        // With two dollar signs only doubled braces are filled in. An unknown id has to yield an
        // empty table rather than nil, so that scripts can take its length.
        var r = Run($$"""
            zrenderer.setchildrensortingorder({{id}}, nil, 12)
            local t = zrenderer.getrenderlistchild({{id}}, nil)
            local none = zrenderer.getrenderlistchild({{UnknownId}}, nil)
            return #t, t[1], t[2], #none, type(none)
            """);
        Assert.Equal(new object?[] { 2L, (long)GameNode.CheckId(rs[0].SceneObject), (long)GameNode.CheckId(rs[1].SceneObject), 0L, "table" }, r);
        // The inactive third child keeps the order 0 and is missing from the list of two as well.
        Assert.Equal([12, 12, 0], rs.Select(x => x.SortingOrder));
    }

    [Fact]
    public void The_render_list_of_three_renderers_on_three_objects_holds_three_ids_in_the_childrens_order()
    {
        var (root, id) = Make("R");
        var a = Mesh(new SceneObject("a", parent: root.Transform));
        var b = new SceneObject("b", parent: root.Transform).AddComponent<LineRenderer>();
        // Placed below b rather than beside it, so the list has to go deeper than the direct
        // children; the three renderers are also of three different kinds.
        var c = Skinned(new SceneObject("c", parent: b.Transform));
        var ids = Run($"local t = zrenderer.getrenderlistchild({id}, nil) return t[1], t[2], t[3], #t");
        Assert.Equal(new object?[] { (long)GameNode.CheckId(a.SceneObject), (long)GameNode.CheckId(b.SceneObject), (long)GameNode.CheckId(c.SceneObject), 3L }, ids);
    }

    // ---- dissolve

    [Theory]
    [InlineData("zrenderer")]
    [InlineData("zskinnedmeshrenderer")]
    public void Setdissolve_reaches_an_amount_of_one_after_its_duration_on_each_own_copy(string face)
    {
        var (id, rs) = Tree(face == "zrenderer" ? "mesh" : "skinned");
        var bystander = Mesh(new SceneObject("mesh", parent: GameNode.GetGameObject(id)!.Transform));
        bystander.SharedMaterial = _shared;
        // The arguments after the path are the duration in seconds, 2, and the tween slot, 0,
        // which is the key looked up in seqDict at the end.
        Run($"{face}.setdissolve({id}, nil, 2, 0)");
        var own = rs[0].SharedMaterial!;
        Assert.Equal(1, own.GetInt("_OpenDissolve"));
        Game.StepFrames(10, 0.1f);
        float half = own.GetFloat("_DisAmount");
        // Ten frames of 0.1 are half of the 2 seconds. The range is wide because only being under
        // way matters here, not the exact curve.
        Assert.InRange(half, 0.05f, 0.95f);
        // Eleven more frames bring the time to 2.1 seconds; the one beyond the duration keeps
        // rounding of the summed 0.1 steps from leaving the end unreached.
        Game.StepFrames(11, 0.1f);
        Assert.Equal(1f, own.GetFloat("_DisAmount"));
        Assert.Equal(1f, Float(rs[1], "_DisAmount"));
        Assert.False(_shared.HasProperty("_DisAmount"));
        Assert.Same(_shared, rs[2].SharedMaterial);
        // the skinned face leaves the mesh renderer beside them alone; the any-renderer face takes it too
        Assert.Equal(face == "zrenderer", bystander.HasOwnMaterial(0));
        Assert.NotNull(rs[0].SceneObject.GetComponent<utween>()!.seqDict[0]);
    }

    [Fact]
    public void Renderers_on_one_object_dissolve_side_by_side_on_its_slot()
    {
        var (o, id) = Make("both");
        var mesh = Mesh(o);
        mesh.SharedMaterial = _shared;
        var trail = o.AddComponent<TrailRenderer>();
        trail.SharedMaterial = _shared;
        var other = Mesh(new SceneObject("other", parent: o.Transform));
        other.SharedMaterial = _shared;
        // All three renderers dissolve on slot 2, and two of them sit on the same object. Were
        // each to start its own run on that slot, the later could replace the earlier and leave
        // one renderer behind.
        Run($"zrenderer.setdissolve({id}, nil, 1, 2)");
        Game.StepFrames(5, 0.1f);
        Assert.InRange(Float(mesh, "_DisAmount"), 0.05f, 0.95f);
        Assert.Equal(Float(mesh, "_DisAmount"), Float(trail, "_DisAmount"));
        // Twelve frames in all, 1.2 seconds, pass the duration of 1.
        Game.StepFrames(7, 0.1f);
        Assert.Equal([1f, 1f, 1f], new Renderer[] { mesh, trail, other }.Select(r => Float(r, "_DisAmount")));
    }

    [Fact]
    public void A_dissolve_started_again_on_its_slot_restarts_and_a_destroyed_renderer_ends_quietly()
    {
        var (id, rs) = Tree("mesh");
        Run($"zrenderer.setdissolve({id}, nil, 1, 3)");
        Game.StepFrames(8, 0.1f);
        // Started again at 0.8 of its duration. After one more frame a restarted run is 0.1 in and
        // an unbroken one would be 0.9 in, which the upper limit of 0.5 tells apart.
        Run($"zrenderer.setdissolve({id}, nil, 1, 3)");
        Game.StepFrames(1, 0.1f);
        Assert.InRange(Float(rs[0], "_DisAmount"), 0f, 0.5f);
        // Kept before the destruction, so that the copy can still be asked whether it is alive
        // after its renderer has gone.
        var own = rs[1].SharedMaterial!;
        SceneObject.DestroyImmediate(rs[1].SceneObject);
        // The dissolve goes on without one of its renderers: the rest must still reach 1, and the
        // dead one must not raise an error.
        Game.StepFrames(12, 0.1f);
        Assert.False(own.IsAlive);
        Assert.Equal(1f, Float(rs[0], "_DisAmount"));
        Assert.Empty(LuaErrors);
    }

    // ---- the mesh renderer tweens

    [Fact]
    public void Mesh_renderer_tweens_fade_a_colour_and_move_a_float_of_the_own_material()
    {
        var (o, id) = Make("A");
        var r = Mesh(o);
        // Set before the renderer takes its copy, so the copy starts from this colour. Red and
        // green are not zero, which shows that the fade touches only alpha.
        _shared.SetColor("_TintColor", new Color(1, 0.5f, 0, 1));
        r.SharedMaterial = _shared;
        Run($"utween.playone({id}, 1):domeshrendererfade(0, '_TintColor', 1):dorendererfloat(0.75, '_X', 1)");
        // Eleven frames of 0.1 pass the 1 second fade. After the next eleven, 2.2 seconds have
        // gone by, more than both durations added together, so the float must have arrived too.
        Game.StepFrames(11, 0.1f);
        var own = r.SharedMaterial!;
        Assert.Equal(new Color(1, 0.5f, 0, 0), own.GetColor("_TintColor"));
        Game.StepFrames(11, 0.1f);
        Assert.Equal(0.75f, own.GetFloat("_X"), 4);
        Assert.Equal(1f, _shared.GetColor("_TintColor").A);
        Assert.Equal(0.25f, _shared.GetFloat("_X"));
    }

    // ---- materials held by scripts

    [Fact]
    public void A_held_material_is_one_value_per_material_that_another_renderer_can_draw_with()
    {
        var (s, sid) = Make("skin");
        var skin = Skinned(s);
        skin.SharedMaterial = _shared;
        var (m, mid) = Make("mesh");
        var mesh = Mesh(m);
        // After the first setmat come nil, a number and a call of the skinned face on an object
        // that has only a mesh renderer; the mesh must keep the held material through all of them.
        // That getmetatable answers the string "Material" means the real metatable is hidden from
        // scripts.
        var r = Run($$"""
            local mat = zskinnedmeshrenderer.getmat({{sid}}, nil)
            zmeshrenderer.setmat({{mid}}, nil, mat)
            zmeshrenderer.setmat({{mid}}, nil, nil)
            zmeshrenderer.setmat({{mid}}, nil, 42)
            zskinnedmeshrenderer.setmat({{mid}}, nil, mat)
            return type(mat), mat == zskinnedmeshrenderer.getmat({{sid}}, nil), zskinnedmeshrenderer.getmat({{mid}}, nil),
                zskinnedmeshrenderer.getmat({{UnknownId}}, nil), getmetatable(mat)
            """);
        Assert.Equal(new object?[] { "userdata", true, null, null, "Material" }, r);
        Assert.True(skin.HasOwnMaterial(0));
        // Handing over makes no second copy, so a later change to the skin's material shows on the
        // mesh too.
        Assert.Same(skin.SharedMaterial, mesh.SharedMaterial);   // handed over as it is
        Assert.NotSame(_shared, mesh.SharedMaterial);
    }

    [Fact]
    public void The_host_lets_go_of_a_held_material_when_Lua_does_and_a_freed_one_is_refused()
    {
        var (s, sid) = Make("skin");
        var skin = Skinned(s);
        skin.SharedMaterial = _shared;
        var (m, mid) = Make("mesh");
        var mesh = Mesh(m);
        // Taken after the setup and compared as a difference, so objects Lua already holds do not
        // matter.
        int before = LuaBridge.LuaObjectCount;
        Run($"held = zskinnedmeshrenderer.getmat({sid}, nil)");
        Assert.Equal(before + 1, LuaBridge.LuaObjectCount);
        var own = skin.SharedMaterial!;
        // Frees the renderer's own material while the Lua global still refers to it, which is the
        // state the next calls need.
        SceneObject.DestroyImmediate(s);
        Assert.False(own.IsAlive);
        // Both setters must refuse the dead material; the mesh never had one, so it stays null.
        Run($"zmeshrenderer.setmat({mid}, nil, held) zmeshrenderer.setsharedmat({mid}, nil, held)");
        Assert.Null(mesh.SharedMaterial);
        // Lua runs the finaliser of a dropped userdata in one collection and frees its memory in a
        // later one, hence two full collections before counting.
        Run("held = nil collectgarbage() collectgarbage()");
        Assert.Equal(before, LuaBridge.LuaObjectCount);
    }

    [Fact]
    public void Another_shader_by_name_and_an_unknown_one_that_keeps_the_old_and_is_said_once()
    {
        var (o, id) = Make("A");
        var r = Mesh(o);
        r.SharedMaterial = _shared;
        // Three identical failing calls have to leave the shader as it was and write a single log
        // line, so a script that repeats the mistake does not flood the log.
        Run($"for i = 1, 3 do zmeshrenderer.setmatshader({id}, nil, 'No/Such') end");
        Assert.Same(BuiltinShaders.Lit, r.SharedMaterial!.Shader);
        Assert.Single(LogSink.Lines, l => l.Message.Contains("No/Such"));
        Run($"zmeshrenderer.setmatshader({id}, nil, '{BuiltinShaders.UnlitName}')");
        Assert.Same(BuiltinShaders.Unlit, r.SharedMaterial!.Shader);
        // The change of shader landed on the renderer's own copy, and M still draws with Lit.
        Assert.Same(BuiltinShaders.Lit, _shared.Shader);
    }

    [Fact]
    public void Skinned_bounds_layers_and_passes_reach_every_skinned_renderer_in_the_children()
    {
        var (id, rs) = Tree("skinned");
        var skins = rs.Cast<SkinnedMeshRenderer>().ToArray();
        // An off-centre box, because setboundssize must replace the size and keep the centre; with
        // a centre of zero a lost centre would go unseen.
        skins[0].SetLocalBounds(new Bounds(new Vector3(1, 2, 3), Vector3.One));
        // Layers run from 0 to 31, so the call with 32 must be ignored and leave the 9 set just
        // before it.
        Run($"""
            zskinnedmeshrenderer.setboundssize({id}, nil, 4, 5, 6)
            zskinnedmeshrenderer.setchildrenlayer({id}, nil, 9)
            zskinnedmeshrenderer.setchildrenlayer({id}, nil, 32)
            zskinnedmeshrenderer.setshader_passenabled({id}, nil, 'Forward', false)
            """);
        Assert.Equal(new Bounds(new Vector3(1, 2, 3), new Vector3(4, 5, 6)), skins[0].LocalBounds);
        Assert.Equal(new Vector3(4, 5, 6), skins[1].LocalBounds.Size);
        // The inactive skin is not among the children reached: its bounds keep the size 1 and its
        // layer stays 0.
        Assert.Equal(new Vector3(1), skins[2].LocalBounds.Size);
        Assert.Equal([9, 9, 0], skins.Select(x => x.SceneObject.Layer));
        Assert.False(skins[0].SharedMaterial!.GetShaderPassEnabled("Forward"));
        Assert.True(_shared.GetShaderPassEnabled("Forward"));
    }

    // ---- lines and trails

    public static TheoryData<string, int, bool> VertexCounts => new()
    {
        { "3", 3, false },
        { "-5", 0, false },
        { "0", 0, false },
        { "1e9", LineRenderer.MaxPositions, true },
        { "math.maxinteger", LineRenderer.MaxPositions, true },
        { "0/0", 0, false },
    };

    [Theory]
    [MemberData(nameof(VertexCounts))]
    public void Setvertexcount_is_never_negative_and_cut_at_the_cap_with_a_warning(string count, int expected, bool warned)
    {
        var (o, id) = Make("line");
        var line = o.AddComponent<LineRenderer>();
        // The count is pasted in as Lua source, so rows can use expressions. Negative numbers and
        // 0/0, which is not a number, become 0 without a warning; 1e9 and math.maxinteger are cut
        // to MaxPositions with one.
        Run($"zlinerenderer.setvertexcount({id}, nil, {count})");
        Assert.Equal(expected, line.PositionCount);
        Assert.Equal(warned, LogSink.Lines.Any(l => l.Message.Contains("points asked for")));
    }

    [Theory]
    [InlineData("-1")]
    [InlineData("3")]
    [InlineData("2^40")]
    [InlineData("nil")]
    public void Setposition_outside_the_points_changes_nothing(string index)
    {
        var (o, id) = Make("line");
        var line = o.AddComponent<LineRenderer>();
        // Only the last of three points is set, so points 0 and 1 stay at zero and a write to
        // point 0 shows.
        Run($"zlinerenderer.setvertexcount({id}, nil, 3) zlinerenderer.setposition({id}, nil, 2, 1, 2, 3) zlinerenderer.setwidth({id}, nil, 0.5)");
        // Index 3 is the first one past the end. 2^40 has 32 zero low bits, so cutting it to a
        // 32-bit integer would give 0 and overwrite point 0; the zero expected there rules that
        // out.
        Run($"zlinerenderer.setposition({id}, nil, {index}, 9, 9, 9)");
        Assert.Equal(index == "nil" ? new Vector3(9) : Vector3.Zero, line.GetPosition(0)); // nil reads as 0, a real index
        Assert.Equal(new Vector3(1, 2, 3), line.GetPosition(2));
        Assert.Equal(3, line.PositionCount);
        Assert.Equal(0.5f, line.WidthMultiplier);
    }

    [Fact]
    public void Clearchildren_empties_the_trails_below_the_object()
    {
        var (id, rs) = Tree("trail");
        var trails = rs.Cast<TrailRenderer>().ToArray();
        for (int i = 0; i < 3; i++)
        {
            // A trail gains points only by moving as time passes, so each of the three steps
            // shifts the objects by one unit first.
            foreach (var t in trails) t.Transform.Position += new Vector3(1, 0, 0);
            Game.Step(0.05f);
        }
        // Guards the test itself: without points beforehand, the zero counts below would hold even
        // if clearing did nothing.
        Assert.True(trails[0].PositionCount > 1);
        Run($"ztrailrenderer.clearchildren({id}, nil) ztrailrenderer.clearchildren({UnknownId}, nil)");
        Assert.Equal(0, trails[0].PositionCount);
        Assert.Equal(0, trails[1].PositionCount);
    }
}
