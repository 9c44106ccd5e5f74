using System.Numerics;
using Engine.Animations;
using Engine.Render;

namespace TestKit;

/// <summary>
/// A model file made by hand: nodes "lower" (at the origin) and its child "upper" (1 up); a strip 1 wide and 2
/// tall of three rows of vertices, the bottom row on the lower bone, the middle half and half, the top on the
/// upper bone; a clip "bend" that turns the upper bone 90 degrees about z over a second.
/// </summary>
public static class TwoBoneModel
{
    public static ModelData Data()
    {
        var d = new ModelData();
        var mesh = new ModelMeshData
        {
            Name = "strip",
            Positions = [new(-0.5f, 0, 0), new(0.5f, 0, 0), new(-0.5f, 1, 0), new(0.5f, 1, 0), new(-0.5f, 2, 0), new(0.5f, 2, 0)],
        };
        mesh.SubMeshes.Add((-1, [0, 2, 3, 0, 3, 1, 2, 4, 5, 2, 5, 3]));
        d.Meshes.Add(mesh);
        d.Nodes.Add(new ModelNodeData { Name = "body" });
        d.Nodes.Add(new ModelNodeData { Name = "lower", Parent = 0 });
        d.Nodes.Add(new ModelNodeData { Name = "upper", Parent = 1, Translation = new Vector3(0, 1, 0) });
        d.Nodes.Add(new ModelNodeData { Name = "skin", Parent = 0, Mesh = 0 });
        var skins = new ModelSkinSection();
        skins.Weights[0] =
        [
            new(0, 0, 0, 0, 1, 0, 0, 0), new(0, 0, 0, 0, 1, 0, 0, 0),
            new(0, 1, 0, 0, 0.5f, 0.5f, 0, 0), new(1, 0, 0, 0, 0.5f, 0.5f, 0, 0),
            new(1, 0, 0, 0, 1, 0, 0, 0), new(1, 0, 0, 0, 1, 0, 0, 0),
        ];
        Matrix4x4.Invert(Matrix4x4.CreateTranslation(0, 1, 0), out var upperInverse);
        skins.Skins.Add(new ModelSkinData { Name = "legs", Joints = [1, 2], InverseBinds = [Matrix4x4.Identity, upperInverse], Skeleton = 1 });
        skins.SkinnedNodes[3] = 0;
        skins.WriteInto(d);
        var clips = new ModelClipSection();
        var bend = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var clip = new ModelClipData { Name = "bend", Length = 1 };
        clip.Channels.Add(new ModelChannelData { Node = 2, Target = ChannelTarget.Rotation, Times = [0, 1], Values = [0, 0, 0, 1, bend.X, bend.Y, bend.Z, bend.W] });
        clips.Clips.Add(clip);
        clips.WriteInto(d);
        return d;
    }

    /// <summary>Where the six vertices are with the upper bone turned by <paramref name="degrees"/>: the middle row takes half the turn's displacement.</summary>
    public static Vector3[] Expected(float degrees)
    {
        var q = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, degrees * MathF.PI / 180);
        Vector3 Upper(Vector3 p) => Vector3.Transform(p - Vector3.UnitY, q) + Vector3.UnitY;
        var mid0 = (new Vector3(-0.5f, 1, 0) + Upper(new Vector3(-0.5f, 1, 0))) / 2;
        var mid1 = (new Vector3(0.5f, 1, 0) + Upper(new Vector3(0.5f, 1, 0))) / 2;
        return [new(-0.5f, 0, 0), new(0.5f, 0, 0), mid0, mid1, Upper(new(-0.5f, 2, 0)), Upper(new(0.5f, 2, 0))];
    }
}
