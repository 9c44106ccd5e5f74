/*
 * Covers the binary model format from writing to a living object tree, and the refusal of damaged
 * files. Sample builds a small model that is written, read back, turned into a Model and
 * instantiated. The damage tests spoil either the written bytes at computed offsets or the data
 * before it is written, then expect an InvalidDataException. The last test uses a two-bone model
 * to check that the message says where the damage is, in the file itself or in a named section.
 */
using System.Buffers.Binary;
using System.Numerics;
using Engine.Animations;
using Engine.Render;

namespace Engine.Tests.Render;

public class ModelFileTests
{
    private static ModelData Sample()
    {
        var d = new ModelData();
        var mesh = new ModelMeshData
        {
            Name = "quad",
            Positions = [new(0, 0, 0), new(0, 1, 0), new(1, 1, 0), new(1, 0, 0)],
            Uv = [new(0, 1), new(0, 0), new(1, 0), new(1, 1)],
        };
        // Each submesh pairs a material index with its triangle indices. The first uses material
        // 0; the -1 of the second means no material and comes back as null.
        mesh.SubMeshes.Add((0, [0, 1, 2]));
        mesh.SubMeshes.Add((-1, [0, 2, 3]));
        d.Meshes.Add(mesh);
        d.Materials.Add(new ModelMaterialData { Name = "paint", BaseColor = new Vector4(1, 0, 0, 1), Transparent = true });
        d.Nodes.Add(new ModelNodeData { Name = "root" });
        // A parent is given by its index and has to come earlier in the list than its child.
        d.Nodes.Add(new ModelNodeData { Name = "child", Parent = 0, Mesh = 0, Translation = new Vector3(0, 0, 2), Scale = new Vector3(2) });
        d.Sections.Add(("SKIN", [1, 2, 3]));
        return d;
    }

    [Fact]
    public void A_model_reads_back_as_written_and_builds_its_tree()
    {
        Game.Reset();
        var d = ModelFile.Read(ModelFile.Write(Sample()));
        var model = Model.FromData(d, "sample");
        Assert.Equal([("SKIN", new byte[] { 1, 2, 3 })], model.Sections.Select(s => (s.Tag, s.Bytes)).ToArray());
        var mesh = Assert.Single(model.Meshes);
        Assert.Equal(2, mesh.SubMeshCount);
        Assert.Equal(4, mesh.Normals.Length); // none in the file: computed
        // The first triangle's edges are (0, 1, 0) and (1, 1, 0), whose cross product is (0, 0,
        // -1).
        Assert.Equal(new Vector3(0, 0, -1), mesh.Normals[0]);
        // The queue of 3000 comes from the material's Transparent flag.
        Assert.Equal(3000, model.MaterialsOf(0)[0]!.RenderQueue);
        Assert.Null(model.MaterialsOf(0)[1]);

        var top = model.Instantiate();
        var child = top.Transform.Find("root/child")!;
        Assert.Equal(new Vector3(0, 0, 2), child.LocalPosition);
        var renderer = child.SceneObject.GetComponent<MeshRenderer>()!;
        Assert.Same(mesh, renderer.Mesh);
        Assert.Equal(2, renderer.MaterialCount);

        // the object tree holds the model: what the scene uses is never unloaded under it
        var used = new HashSet<Engine.Assets.Asset>();
        Engine.Assets.AssetReferences.CollectInScene(used);
        Assert.Contains(model, used);

        // Unloading the model also ends the meshes it built, so it must not happen while a scene
        // still draws them.
        model.Unload();
        Assert.False(mesh.IsAlive);
    }

    /// <summary>Spoils a written file at a place found by what is written there.</summary>
    public static TheoryData<string> Damages => new()
    {
        "cut short", "another magic", "another version", "a huge vertex count", "an index past the vertices",
        "a parent after its child", "a mesh that is not there", "a material that is not there", "a section cut short",
    };

    [Theory]
    [MemberData(nameof(Damages))]
    public void A_damaged_model_file_is_refused_before_it_sizes_anything(string damage)
    {
        var good = ModelFile.Write(Sample());
        var bad = (byte[])good.Clone();
        // For this sample the offsets work out as mesh count 8, name length 12, vertex count 20,
        // positions 25, submesh count 105 and first index 117. The positions take 4 * 12 bytes and
        // the texture coordinates 4 * 8. A change to the file layout or to Sample moves these
        // places.
        int meshCount = 8, nameLen = meshCount + 4; // after magic and version: the mesh count, then the first name
        int vertexCount = nameLen + 4 + "quad".Length;
        int positions = vertexCount + 5;
        int subMeshes = positions + 4 * 12 + 4 * 8;
        int firstIndex = subMeshes + 4 + 8;
        switch (damage)
        {
            case "cut short": bad = good[..(good.Length / 2)]; break;
            case "another magic": bad[0] ^= 0xFF; break;
            case "another version": BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(4), 99); break;
            case "a huge vertex count": BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(vertexCount), ModelFile.MaxVertices); break;
            // Four vertices allow indices 0 to 3, so 4 is the first one out of range.
            case "an index past the vertices": BinaryPrimitives.WriteInt32LittleEndian(bad.AsSpan(firstIndex), 4); break;
            case "a section cut short": bad = good[..^1]; break;
            // These damages are wrong references, not broken bytes. They are put into the data and
            // written out without complaint, so the refusal has to come from Read.
            default:
                var d = Sample();
                if (damage == "a parent after its child") d.Nodes[0].Parent = 1;
                if (damage == "a mesh that is not there") d.Nodes[1].Mesh = 3;
                if (damage == "a material that is not there") d.Meshes[0].SubMeshes[0] = (5, [0, 1, 2]);
                bad = ModelFile.Write(d);
                break;
        }
        // Checks the offset sums against the undamaged file: if the layout moves, this fails
        // instead of some other byte being spoilt unnoticed.
        Assert.Equal(4, BinaryPrimitives.ReadInt32LittleEndian(good.AsSpan(vertexCount)));
        Assert.Throws<InvalidDataException>(() => ModelFile.Read(bad));
    }

    /// <summary>A damage in the file's own part reads as it is; one in a section names the section.</summary>
    public static TheoryData<string, string> Reports => new()
    {
        { "file cut short", "the file ends early (at byte 12, 9 more needed)" },
        { "file with a mesh count below zero", "-1 meshes" },
        { "skin section cut short", "section SKNS: ends early (at byte " },
        { "skin section with a byte past its end", "section SKNS: 1 bytes past its end" },
        { "skin section weighting more meshes than there are", "section SKNS: 2 weighted meshes" },
        { "clip section cut short", "section ANIM: ends early (at byte " },
    };

    [Theory]
    [MemberData(nameof(Reports))]
    public void A_damage_is_reported_where_it_is(string damage, string report)
    {
        var d = TwoBoneModel.Data();
        byte[] Section(string tag) => d.Sections.Single(s => s.Tag == tag).Bytes;
        void Replace(string tag, byte[] bytes) => d.Sections[d.Sections.FindIndex(s => s.Tag == tag)] = (tag, bytes);
        // Written before any damage, for the cases that spoil the file's bytes directly.
        var file = ModelFile.Write(d);
        // The model is written when the action runs, not here, so sections replaced in the switch
        // below are included.
        Action read = () => ModelSkinSection.Read(ModelFile.Read(ModelFile.Write(d)));
        switch (damage)
        {
            case "file cut short": read = () => ModelFile.Read(file.AsSpan(0, 14)); break;
            case "file with a mesh count below zero": BinaryPrimitives.WriteInt32LittleEndian(file.AsSpan(8), -1); read = () => ModelFile.Read(file); break;
            case "skin section cut short": Replace(ModelSkinSection.Tag, Section(ModelSkinSection.Tag)[..^1]); break;
            case "skin section with a byte past its end": Replace(ModelSkinSection.Tag, [.. Section(ModelSkinSection.Tag), 0]); break;
            // Section returns the stored array itself, so writing into it changes the model
            // without a Replace.
            case "skin section weighting more meshes than there are": BinaryPrimitives.WriteInt32LittleEndian(Section(ModelSkinSection.Tag), 2); break;
            case "clip section cut short":
                Replace(ModelClipSection.Tag, Section(ModelClipSection.Tag)[..^1]);
                // The clip reader takes the sections and the number of nodes, while the skin
                // reader takes the whole model data.
                read = () => ModelClipSection.Read(ModelFile.Read(ModelFile.Write(d)).Sections, d.Nodes.Count);
                break;
        }
        var e = Assert.Throws<InvalidDataException>(read);
        // Compares the start of the message, so reports that stop at "at byte " do not depend on
        // the exact position.
        Assert.StartsWith(report, e.Message);
    }
}
