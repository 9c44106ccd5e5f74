using System.Numerics;
using BenchmarkDotNet.Attributes;
using Engine.Animations;
using Engine.Render;

namespace Bench;

/// <summary>
/// Reading a model file as loading a bundle does: the file, then its skins and its clips. The model is a grid of
/// 256 x 256 vertices with normals, texture coordinates, colours and bone weights on two joints, and a clip of
/// 1,000 keys. Compare a build against the one before it by running this bench in each.
/// </summary>
[MemoryDiagnoser]
[SimpleJob(launchCount: 1, warmupCount: 3, iterationCount: 10)]
public class ModelReadBench
{
    private const int Side = 256;
    private byte[] _file = [];
    private ModelData _read = new();

    [GlobalSetup]
    public void Setup()
    {
        var d = new ModelData();
        int n = Side * Side;
        var mesh = new ModelMeshData { Name = "grid", Positions = new Vector3[n], Normals = new Vector3[n], Uv = new Vector2[n], Colors = new Color32[n] };
        for (int i = 0; i < n; i++)
        {
            float x = i % Side, y = i / Side;
            mesh.Positions[i] = new Vector3(x, y, 0);
            mesh.Normals[i] = -Vector3.UnitZ;
            mesh.Uv[i] = new Vector2(x / Side, y / Side);
            mesh.Colors[i] = new Color32(255, 255, 255, 255);
        }
        var indices = new List<int>();
        for (int y = 0; y < Side - 1; y++)
            for (int x = 0; x < Side - 1; x++)
            {
                int a = y * Side + x;
                indices.AddRange([a, a + Side, a + Side + 1, a, a + Side + 1, a + 1]);
            }
        mesh.SubMeshes.Add((-1, indices.ToArray()));
        d.Meshes.Add(mesh);
        d.Nodes.Add(new ModelNodeData { Name = "root" });
        d.Nodes.Add(new ModelNodeData { Name = "bone", Parent = 0 });
        d.Nodes.Add(new ModelNodeData { Name = "grid", Parent = 0, Mesh = 0 });

        var skins = new ModelSkinSection();
        skins.Weights[0] = Enumerable.Range(0, n).Select(i => new BoneWeight(0, 1, 0, 0, 1 - (float)i / n, (float)i / n, 0, 0)).ToArray();
        skins.Skins.Add(new ModelSkinData { Name = "grid", Joints = [0, 1], InverseBinds = [Matrix4x4.Identity, Matrix4x4.Identity] });
        skins.SkinnedNodes[2] = 0;
        skins.WriteInto(d);

        const int keys = 1000;
        var clips = new ModelClipSection();
        var clip = new ModelClipData { Name = "sway", Length = 1 };
        clip.Channels.Add(new ModelChannelData
        {
            Node = 1,
            Target = ChannelTarget.Position,
            Times = Enumerable.Range(0, keys).Select(k => (float)k / (keys - 1)).ToArray(),
            Values = Enumerable.Range(0, keys * 3).Select(k => MathF.Sin(k)).ToArray(),
        });
        clips.Clips.Add(clip);
        clips.WriteInto(d);

        _file = ModelFile.Write(d);
        _read = ModelFile.Read(_file);
    }

    [Benchmark]
    public ModelData File() => ModelFile.Read(_file);

    [Benchmark]
    public ModelSkinSection Skins() => ModelSkinSection.Read(_read);

    [Benchmark]
    public ModelClipSection Clips() => ModelClipSection.Read(_read.Sections, _read.Nodes.Count);
}
