using System.Numerics;
using System.Text;
using Engine.Assets.Bundles;
using Engine.Render;

namespace ContentBuild.Tests;

/// <summary>Shaders, materials and glTF models in a content folder: checked by the build, packed, and read back by the engine.</summary>
public class RenderContentTests
{
    public const string DissolveShader =
        """
        // a dissolving lit surface
        @shader Custom/Dissolve
        @queue 2450
        @keywords DISSOLVE_ON
        @pass Forward
        @cull off
        @vertex
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        void main() { gl_Position = mvp * vec4(vertexPosition, 1.0); }
        @fragment
        #version 330
        uniform float _DisAmount;
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0 - _DisAmount); }
        @pass Outline
        @blend additive
        @zwrite off
        @fragment
        #version 330
        out vec4 finalColor;
        void main() { finalColor = vec4(1.0); }
        """;

    public const string RockMaterial =
        """
        { "shader": "Custom/Dissolve", "queue": 2000,
          "floats": { "_DisAmount": 0.5 }, "ints": { "_OpenDissolve": 1 },
          "vectors": { "_ShadowPlane": [0, 1, 0, 0.02] }, "colors": { "_Color": [1, 0.5, 0.25] },
          "textures": { "_MainTex": { "bundle": "scene", "asset": "rock_diffuse" } },
          "keywords": ["DISSOLVE_ON"], "passes": { "Outline": false } }
        """;

    /// <summary>
    /// A glTF file with its buffer inline: one node turned and moved, holding a mesh of one triangle (positions,
    /// normals, indices) with a material named <paramref name="material"/>.
    /// </summary>
    public static string Gltf(string material = "stone")
    {
        var bytes = new List<byte>();
        void Floats(params float[] f) { foreach (var x in f) bytes.AddRange(BitConverter.GetBytes(x)); }
        Floats(0, 0, 0, 1, 0, 0, 0, 1, 0); // positions, counter-clockwise seen from +Z (glTF's front)
        Floats(0, 0, 1, 0, 0, 1, 0, 0, 1); // normals towards +Z
        foreach (ushort i in new ushort[] { 0, 1, 2, 0 }) bytes.AddRange(BitConverter.GetBytes(i)); // padded to 4 bytes
        string b64 = Convert.ToBase64String(bytes.ToArray());
        return $$"""
        { "asset": { "version": "2.0" },
          "scene": 0, "scenes": [ { "nodes": [0] } ],
          "nodes": [ { "name": "root", "children": [1], "translation": [1, 2, 3] },
                     { "name": "tri", "mesh": 0, "rotation": [0, 0.7071068, 0, 0.7071068] } ],
          "meshes": [ { "name": "triangle", "primitives": [ { "attributes": { "POSITION": 0, "NORMAL": 1 }, "indices": 2, "material": 0 } ] } ],
          "materials": [ { "name": "{{material}}", "pbrMetallicRoughness": { "baseColorFactor": [0.2, 0.4, 0.6, 1] } } ],
          "buffers": [ { "byteLength": {{bytes.Count}}, "uri": "data:application/octet-stream;base64,{{b64}}" } ],
          "bufferViews": [ { "buffer": 0, "byteOffset": 0, "byteLength": 72 }, { "buffer": 0, "byteOffset": 72, "byteLength": 6 } ],
          "accessors": [
            { "bufferView": 0, "byteOffset": 0, "componentType": 5126, "count": 3, "type": "VEC3", "min": [0, 0, 0], "max": [1, 1, 0] },
            { "bufferView": 0, "byteOffset": 36, "componentType": 5126, "count": 3, "type": "VEC3" },
            { "bufferView": 1, "componentType": 5123, "count": 3, "type": "SCALAR" } ] }
        """;
    }

    /// <summary><see cref="Gltf"/> with its material's base colour drawn from <paramref name="png"/>, held inline.</summary>
    public static string GltfWithPicture(byte[] png)
    {
        string gltf = Gltf();
        gltf = gltf.Replace("\"baseColorFactor\": [0.2, 0.4, 0.6, 1]", "\"baseColorTexture\": { \"index\": 0 }");
        int last = gltf.LastIndexOf('}');
        return gltf[..last] + $$""", "textures": [ { "source": 0 } ], "images": [ { "uri": "data:image/png;base64,{{Convert.ToBase64String(png)}}" } ] }""";
    }

    private static ContentFixture SceneContent()
    {
        var f = new ContentFixture();
        f.Write("bundles/shaders/dissolve.shader", DissolveShader);
        f.Write("bundles/scene/rock.mat", RockMaterial);
        f.WriteBytes("bundles/scene/rock_diffuse.png", Convert.FromBase64String(ContentFixture.Png4x2));
        f.Write("bundles/scene/bundle.json", """{ "dependencies": ["shaders"] }""");
        f.Write("bundles/scene/models/triangle.gltf", Gltf());
        return f;
    }

    [Fact]
    public void Shaders_materials_and_models_are_packed_as_the_engine_reads_them()
    {
        Engine.Game.Reset();
        using var f = SceneContent();
        f.Build();
        var shaders = AssetBundle.LoadFromFile(f.BundleFile("shaders"), PackageLayout.DataPrefixLength)!;
        var scene = AssetBundle.LoadFromFile(f.BundleFile("scene"), PackageLayout.DataPrefixLength)!;
        try
        {
            // the material finds its shader (loading the shaders of the open bundles) and its picture
            var rock = scene.LoadAsset<Material>("rock")!;
            Assert.NotNull(rock);
            var shader = Assert.IsType<Shader>(rock.Shader);
            Assert.Equal("Custom/Dissolve", shader.Name);
            Assert.Equal(["Forward", "Outline"], shader.Passes.Select(p => p.Name));
            Assert.Equal(ShaderCull.Off, shader.Passes[0].Cull);
            Assert.Equal(ShaderBlend.Additive, shader.Passes[1].Blend);
            Assert.False(shader.Passes[1].ZWrite);
            Assert.Equal(2000, rock.RenderQueue);
            Assert.Equal(0.5f, rock.GetFloat("_DisAmount"));
            Assert.Equal(1, rock.GetInt("_OpenDissolve"));
            Assert.Equal(new Vector4(0, 1, 0, 0.02f), rock.GetVector("_ShadowPlane"));
            Assert.Equal(new Engine.Color(1, 0.5f, 0.25f, 1), rock.Color);
            Assert.Same(scene.LoadAsset<Engine.Assets.Texture2D>("rock_diffuse"), rock.MainTexture);
            Assert.True(rock.IsKeywordEnabled("DISSOLVE_ON"));
            Assert.False(rock.GetShaderPassEnabled("Outline"));
            Assert.Same(shader, Shader.Find("Custom/Dissolve"));

            // the model: glTF's right-handed space turned into the engine's, its material as the source gave it
            var model = scene.LoadAsset<Model>("triangle")!;
            Assert.NotNull(model);
            var mesh = Assert.Single(model.Meshes);
            Assert.Equal(3, mesh.VertexCount);
            Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
            var p = mesh.Positions;
            var t = mesh.GetTriangles(0);
            var face = Vector3.Cross(p[t[1]] - p[t[0]], p[t[2]] - p[t[0]]);
            Assert.True(Vector3.Dot(face, mesh.Normals[0]) > 0, "the front face winds clockwise in the engine's space");
            var material = Assert.Single(model.MaterialsOf(0))!;
            Assert.Equal(new Engine.Color(0.2f, 0.4f, 0.6f, 1), material.Color);

            var top = model.Instantiate();
            var root = top.Transform.Find("root")!;
            Assert.Equal(new Vector3(1, 2, -3), root.LocalPosition);
            var tri = root.Find("tri")!;
            Assert.Same(mesh, tri.SceneObject.GetComponent<MeshFilter>()!.Mesh);
            // a quarter turn about +Y in glTF takes +X to -Z; in the mirrored space the same turn takes +X to +Z
            var x = Vector3.Transform(Vector3.UnitX, tri.LocalRotation);
            Assert.True(Vector3.Distance(new Vector3(0, 0, 1), x) < 1e-5f, $"+X turned to {x}");
        }
        finally
        {
            shaders.Unload(true);
            scene.Unload(true);
        }
    }

    [Fact]
    public void A_model_material_named_like_a_material_asset_of_its_bundle_draws_with_that_asset()
    {
        Engine.Game.Reset();
        using var f = SceneContent();
        f.Write("bundles/scene/models/triangle.gltf", Gltf(material: "rock"));
        f.Build();
        var shaders = AssetBundle.LoadFromFile(f.BundleFile("shaders"), PackageLayout.DataPrefixLength)!;
        var scene = AssetBundle.LoadFromFile(f.BundleFile("scene"), PackageLayout.DataPrefixLength)!;
        try
        {
            var model = scene.LoadAsset<Model>("triangle")!;
            Assert.Same(scene.LoadAsset<Material>("rock"), model.MaterialsOf(0)[0]);
        }
        finally
        {
            shaders.Unload(true);
            scene.Unload(true);
        }
    }

    [Fact]
    public void A_model_material_named_like_the_model_itself_loads_without_making_the_model_again()
    {
        Engine.Game.Reset();
        using var f = SceneContent();
        f.Write("bundles/scene/models/triangle.gltf", Gltf(material: "triangle"));
        f.Build();
        var shaders = AssetBundle.LoadFromFile(f.BundleFile("shaders"), PackageLayout.DataPrefixLength)!;
        var scene = AssetBundle.LoadFromFile(f.BundleFile("scene"), PackageLayout.DataPrefixLength)!;
        try
        {
            var model = scene.LoadAsset<Model>("triangle")!;
            Assert.Equal("triangle", model.MaterialsOf(0)[0]!.Name);
            Assert.Same(model, scene.LoadAsset<Model>("triangle"));
        }
        finally
        {
            shaders.Unload(true);
            scene.Unload(true);
        }
    }

    public static TheoryData<string, string, string, string> BadContent => new()
    {
        { "material names a missing shader", "bundles/scene/rock.mat", """{ "shader": "No/Such" }""", "bundles/scene/rock.mat: \"shader\": no shader named 'No/Such'" },
        { "material without a shader", "bundles/scene/rock.mat", """{ "queue": 2000 }""", "bundles/scene/rock.mat: \"shader\": missing" },
        { "material picture in no bundle", "bundles/scene/rock.mat", """{ "shader": "Engine/Lit", "textures": { "_MainTex": { "bundle": "nowhere", "asset": "rock" } } }""", "\"textures._MainTex\": no bundle 'nowhere'" },
        { "material picture not a picture", "bundles/scene/rock.mat", """{ "shader": "Engine/Lit", "textures": { "_MainTex": { "bundle": "scene", "asset": "dissolve" } } }""", "\"textures._MainTex\": bundle 'scene' has no asset 'dissolve'" },
        { "material number out of range", "bundles/scene/rock.mat", """{ "shader": "Engine/Lit", "floats": { "_X": 1e300 } }""", "\"floats._X\": must be a number in the float range" },
        { "material colour of one number", "bundles/scene/rock.mat", """{ "shader": "Engine/Lit", "colors": { "_Color": [1] } }""", "\"colors._Color\": must be a list of 2 to 4 numbers" },
        { "shader without a name", "bundles/shaders/dissolve.shader", "@pass Main\n@fragment\n#version 330\nvoid main() {}\n", "bundles/shaders/dissolve.shader:1: no @shader line" },
        { "shader stage of another version", "bundles/shaders/dissolve.shader", "@shader A\n@pass Main\n@fragment\n#version 100\nvoid main() {}\n", "bundles/shaders/dissolve.shader:3: the fragment stage must start with \"#version 330\"" },
        { "shader directive unknown", "bundles/shaders/dissolve.shader", "@shader A\n@pass Main\n@stencil on\n", "bundles/shaders/dissolve.shader:3: unknown directive @stencil" },
        { "shader of a built-in name", "bundles/shaders/dissolve.shader", "@shader Engine/Lit\n@pass Main\n", "shader 'Engine/Lit' is made twice (built in too)" },
        { "model with a picture larger than a texture may be", "bundles/scene/models/triangle.gltf", GltfWithPicture(ContentFixture.PngStating(20000, 2)), "bundles/scene/models/triangle.gltf: image 0: a picture of 20000x2 pixels, more than a texture may hold" },
        { "model that does not read", "bundles/scene/models/triangle.gltf", "{ \"asset\": { \"version\": \"2.0\" }, \"nodes\": [ { \"mesh\": 7 } ] }", "bundles/scene/models/triangle.gltf: not a glTF 2.0 model that reads" },
    };

    [Theory]
    [MemberData(nameof(BadContent))]
    public void Bad_render_content_stops_the_build_naming_the_file_and_the_key_or_line(string _, string file, string text, string message)
    {
        using var f = SceneContent();
        f.Write(file, text);
        var e = Assert.Throws<ContentException>(() => f.Build());
        Assert.Contains(message, e.Message);
        Assert.False(Directory.Exists(f.Packed));
    }

    [Fact]
    public void An_unknown_material_key_is_a_warning_with_the_key_it_is_a_slip_of()
    {
        using var f = SceneContent();
        f.Write("bundles/scene/rock.mat", """{ "shader": "Engine/Lit", "flaots": { "_X": 1 } }""");
        var report = f.Build();
        Assert.Contains(report.Warnings, w => w.Contains("bundles/scene/rock.mat: unknown key \"flaots\"") && w.Contains("\"floats\""));
    }

    [Fact]
    public void A_model_is_built_again_when_its_buffer_beside_it_changes()
    {
        using var f = SceneContent();
        // the same triangle with its buffer in a file of its own
        string gltf = Gltf();
        int uri = gltf.IndexOf("\"uri\": \"", StringComparison.Ordinal) + 8;
        int end = gltf.IndexOf('"', uri);
        var data = Convert.FromBase64String(gltf[uri..end]["data:application/octet-stream;base64,".Length..]);
        f.WriteBytes("bundles/scene/models/triangle.bin", data);
        f.Write("bundles/scene/models/triangle.gltf", gltf[..uri] + "triangle.bin" + gltf[end..]);
        f.Build();
        var before = File.ReadAllBytes(f.BundleFile("scene"));
        data[4] = 0x80; // a position moves
        f.WriteBytes("bundles/scene/models/triangle.bin", data);
        var report = f.Build();
        Assert.Contains(report.Built, b => b.StartsWith("scene.dat", StringComparison.Ordinal));
        Assert.NotEqual(before, File.ReadAllBytes(f.BundleFile("scene")));
    }
}
