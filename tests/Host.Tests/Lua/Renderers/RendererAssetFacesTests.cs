/*
 * Runs the Lua faces that fetch materials, textures and sprites from asset bundles against real
 * bundle files. The constructor writes the manifests and two bundles, launches the resource
 * manager, loads both bundles, launches GameNode and only then opens the Lua state. Tests make a
 * scene object, hand its GameNode id to a script and look at the C# renderer afterwards. The
 * "look" bundle holds a text asset beside its material and picture, so a load that finds an asset
 * of the wrong kind can be told from one that works.
 */
using System.Numerics;
using System.Text;
using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Render;
using Engine.Scene;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Renderers;

/// <summary>The renderer faces that load from a bundle: materials, textures and sprites, at once and later.</summary>
public class RendererAssetFacesTests : ResourcesTestBase
{
    /// <summary>
    /// Smallest shader the bundle's material can name. Its first line gives the name "Test/Tint",
    /// which red.mat refers to and the material test reads back from the loaded shader.
    /// </summary>
    private const string Tint = """
        @shader Test/Tint
        @pass Forward
        @fragment
        #version 330
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main() { finalColor = colDiffuse; }
        """;

    private readonly LuaTestState _lua;

    public RendererAssetFacesTests()
    {
        // Manifests and bundle files have to be on disk before LaunchOne and LoadSyncAssetBundle
        // run below, since those steps read them.
        WriteManifest(PackedDir, "temp_ab", ("look", [], []), ("comatlas1", [], []));
        WriteManifest(PackedDir, "temp_un");
        var w = new BundleWriter("look.dat");
        w.Add("Assets/allres/look/tint.shader", BundleAssetType.Shader, Encoding.UTF8.GetBytes(Tint));
        w.Add("Assets/allres/look/red.mat", BundleAssetType.Material, """{ "shader": "Test/Tint", "colors": { "_Color": [1, 0, 0, 1] } }"""u8.ToArray());
        w.Add("Assets/allres/look/pic.png", BundleAssetType.Texture, Convert.FromBase64String(Png4x2));
        // A valid asset that is neither material nor picture; tests ask for "note" to reach the
        // wrong-kind branch of a face.
        w.Add("Assets/allres/look/note.txt", BundleAssetType.Text, "not a picture"u8.ToArray());
        WriteBundle(PackedDir, "look", w.ToArray());
        WriteBundle(PackedDir, "comatlas1", BundleBytes("comatlas1", picture: true));
        var root = GameCenter.mIns;
        RunTask(root.ResMgr.LaunchOne());
        root.ResMgr.LoadSyncAssetBundle(["look", "comatlas1"]);
        GameNode.Launch();
        _lua = new LuaTestState(hostClasses: true);
    }

    public override void Dispose()
    {
        // The Lua state goes first, while the resource setup of the base class that its host
        // classes use is still there.
        _lua.Dispose();
        base.Dispose();
    }

    private object?[] Run(string code) => _lua.Chunk(code);

    /// <summary>
    /// Gives the renderer for checks in C# and the id by which a script addresses the same object.
    /// Without an argument the renderer starts with no material.
    /// </summary>
    private static (MeshRenderer r, int id) Mesh(Material? shared = null)
    {
        var o = new SceneObject("m");
        o.AddComponent<MeshFilter>().Mesh = Primitives.Get(PrimitiveType.Cube);
        var r = o.AddComponent<MeshRenderer>();
        r.SharedMaterial = shared;
        return (r, GameNode.CheckId(o));
    }

    [Fact]
    public void A_bundle_material_becomes_the_renderers_and_anything_else_leaves_it_without_one()
    {
        var (a, aid) = Mesh();
        // Starts with a material so that the null expected below proves the failed load cleared
        // it; a renderer that was empty from the start would prove nothing.
        var (b, bid) = Mesh(new Material(BuiltinShaders.Lit, "old"));
        Run($"""
            zmeshrenderer.setabmat({aid}, nil, "look", "red")
            zmeshrenderer.setabsharedmat({bid}, nil, "look", "note")
            """);
        var red = a.SharedMaterial!;
        Assert.Equal("red", red.Name);
        Assert.Equal("Test/Tint", red.Shader!.Name);
        Assert.Null(b.SharedMaterial);
        Assert.Equal(new object?[] { "red", null }, Run($"return zmeshrenderer.getmatname({aid}, nil), zmeshrenderer.getmatname({bid}, nil)"));
    }

    /// <summary>
    /// Each call is paired with the property it writes and whether a texture should arrive there.
    /// ID is a placeholder, as the object is made only inside the test.
    /// </summary>
    public static TheoryData<string, string, bool> Textures => new()
    {
        { "zmeshrenderer.setmattexture(ID, nil, '_MainTex', 'look', 'pic')", "_MainTex", true },
        { "zmeshrenderer.setmattexture(ID, nil, '_MainTex', 'look', 'note')", "_MainTex", false },
        { "zrenderer.setsyncshader_sprite(ID, nil, '_Mask', 'look', 'pic')", "_Mask", true },
        { "zrenderer.setsyncshader_sprite(ID, nil, '_Mask', 'look', 'note')", "_Mask", false },
    };

    [Theory]
    [MemberData(nameof(Textures))]
    public void A_bundle_picture_becomes_a_texture_of_the_own_material_and_anything_else_changes_none(string call, string property, bool set)
    {
        var shared = new Material(BuiltinShaders.Lit, "M");
        // A dim grey, so that the white expected later from the mesh face can only have been
        // written by the call.
        shared.SetColor("_LightColor", new Engine.Color(0.2f, 0.2f, 0.2f, 1));
        var (r, id) = Mesh(shared);
        Run(call.Replace("ID", id.ToString()));
        var own = r.SharedMaterial!;
        // The pattern is false for a null texture as well as for a wrong size, so one comparison
        // covers both outcomes: 4 by 2 is the size of pic, and a "note" row must not give it.
        Assert.Equal(set, own.GetTexture(property) is { Width: 4, Height: 2 });
        // the mesh face shows its texture in white light whatever it loaded
        if (call.StartsWith("zmesh", StringComparison.Ordinal)) Assert.Equal(Engine.Color.White, own.GetColor("_LightColor"));
        Assert.Null(shared.GetTexture(property));
    }

    [Fact]
    public void Setmatasset_takes_a_sprites_whole_texture()
    {
        var (r, _) = Mesh(new Material(BuiltinShaders.Lit, "M"));
        var tex = Texture2D.Decode(Convert.FromBase64String(Png4x2), out _, "t")!;
        // The sprite covers only a 2 by 2 part of the 4 by 2 texture. The material must receive
        // the texture object itself, not a cut-out of that part.
        zmeshrenderer.setmatasset(r, new Sprite(tex, new RectInt(1, 0, 2, 2), default, null), "_MainTex");
        Assert.Same(tex, r.SharedMaterial!.MainTexture);
    }

    [Fact]
    public void A_sprite_renderer_shows_a_sprite_or_a_whole_texture_and_clears_on_anything_else()
    {
        var o = new SceneObject("s");
        var r = o.AddComponent<SpriteRenderer>();
        int id = GameNode.CheckId(o);
        Run($"zispriterenderer.setsyncsprite({id}, nil, 'look', 'pic') zispriterenderer.setspritealpha({id}, nil, 128)");
        Assert.Equal(new Vector2(4, 2), new Vector2(r.Sprite!.Rect.Width, r.Sprite.Rect.Height));
        // Script alpha is a byte scaled by 0.00392157, about 1/255, so 128 gives roughly 0.502.
        // The comparison is exact and therefore needs the same factor as the face.
        Assert.Equal(128 * 0.00392157f, r.Color.A);
        // Given a bare texture, the face has to make a sprite around it; the zero pivot tells that
        // new sprite from the one loaded before.
        zispriterenderer.setspriteasset(r, r.Sprite.Texture);
        Assert.Equal(Vector2.Zero, r.Sprite!.Pivot);
        zispriterenderer.setspriteasset(r, new TextAsset("x", []));
        Assert.Null(r.Sprite);
        Assert.Contains(LogSink.Lines, l => l.Message.Contains("加载SpriteRender图片失败: s"));
        Run($"zispriterenderer.setenable({id}, nil, false)");
        Assert.False(r.Enabled);
    }

    [Fact]
    public void A_renderer_destroyed_before_its_async_sprite_arrives_gets_its_callback_once_and_nothing_assigned()
    {
        var kept = new SceneObject("kept").AddComponent<SpriteRenderer>();
        var gone = new SceneObject("gone").AddComponent<SpriteRenderer>();
        int keptId = GameNode.CheckId(kept.SceneObject), goneId = GameNode.CheckId(gone.SceneObject);
        // Four requests: two in a row for one renderer, one for a renderer about to be destroyed,
        // and one for an id without an object. The {"{}"} hole is how an interpolated string
        // yields Lua's empty table.
        Run($"""
            calls = {"{}"}
            local function note(what) return function() calls[#calls + 1] = what end end
            zispriterenderer.setasyncsprite({keptId}, nil, "look", "note", note("first"))
            zispriterenderer.setasyncsprite({keptId}, nil, "look", "pic", note("latest"))
            zispriterenderer.setasyncsprite({goneId}, nil, "look", "pic", note("gone"))
            zispriterenderer.setasyncsprite(424242, nil, "look", "pic", note("none"))
            """);
        // Destroyed before any frame is stepped, so its request is still pending when the object
        // goes.
        SceneObject.DestroyImmediate(gone.SceneObject);
        StepUntil(() => (long)_lua.Eval1("#calls")! == 4);
        // Three more frames give a callback that wrongly runs twice the time to show up in the
        // count.
        Step(3);
        Assert.Equal(4L, _lua.Eval1("#calls"));
        Assert.Equal("none", _lua.Eval1("calls[1]"));      // no renderer: called at once
        // The order in which "first" and "gone" finish is left open; the names are gathered into a
        // set and only their presence is checked.
        Assert.Equal(new object?[] { true, true }, _lua.Eval("(function() local s = {} for _, c in ipairs(calls) do s[c] = true end return s.first, s.gone end)()"));
        Assert.Equal(4, kept.Sprite!.Rect.Width);           // the latest request's picture, not the text before it
        Assert.Null(gone.Sprite);
        // The overtaken "note" request would fail as a picture, and the destroyed renderer has
        // nowhere to show one; neither may be logged as a failed load.
        Assert.DoesNotContain(LogSink.Lines, l => l.Message.Contains("加载SpriteRender图片失败"));
        Assert.Empty(_lua.Errors);
    }
}
