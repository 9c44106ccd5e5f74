/*
 * Checks that a two-bone strip bends as its bones move. Each test creates a Scene3D, loads the
 * model, poses the upper bone by a clip or by hand, and calls Shot to run and draw a frame. The
 * result is then read in one of three ways: vertex positions computed by Bent, the draw list the
 * frame left behind, or pixels of the picture. Changes to a pose or a quality setting must come
 * before the Shot or Bent call that is to see them.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Render;
using Engine.Runtime;
using Engine.Tests.Render;

namespace Engine.Tests.Animation;

public class SkinningTests
{
    /// <summary>
    /// Writes the model to file bytes and reads it back before instantiating it, so every test here
    /// also depends on bones, weights and clip surviving the file format.
    /// </summary>
    private static (Model Model, Engine.Scene.SceneObject Top, SkinnedMeshRenderer Renderer) Load()
    {
        var model = Model.FromData(ModelFile.Read(ModelFile.Write(TwoBoneModel.Data())), "legs");
        var top = model.Instantiate();
        return (model, top, top.GetComponentInChildren<SkinnedMeshRenderer>()!);
    }

    /// <summary>
    /// Computes the vertices on the CPU from the renderer's current skin. The bone limit is read
    /// from QualitySettings at the call, so a changed setting takes effect without reloading the
    /// model.
    /// </summary>
    private static Vector3[] Bent(SkinnedMeshRenderer r)
    {
        var skin = r.SkinFor()!;
        var positions = new Vector3[r.SharedMesh!.VertexCount];
        Skinning.Apply(r.SharedMesh, skin, QualitySettings.MaxBonesPerVertex, positions, default);
        return positions;
    }

    [Fact]
    public void A_two_bone_skin_posed_by_its_clip_at_a_known_time_puts_the_vertices_where_they_belong()
    {
        var scene = new Scene3D(orthographic: true);
        var (model, top, r) = Load();
        // The order is part of the check, not just the names.
        Assert.Equal(["lower", "upper"], r.Bones.Select(b => b.Name));
        var clip = Assert.Single(ModelClips.Of(model));
        Assert.Same(clip, model.FindPart("bend", typeof(AnimationClip)));
        var animator = top.GetComponent<Animator>()!;
        var layer = new AnimatorLayer();
        layer.States.Add(new AnimatorState { Name = "bend", Clip = clip });
        animator.Controller = new AnimatorController("c", [], [layer]);
        // The clip turns the upper bone 90 degrees a second, so one frame of 1/60 s gives the 1.5
        // degrees expected below.
        scene.Shot();
        // one frame in: a sixtieth of the turn
        Assert.All(Bent(r).Zip(TwoBoneModel.Expected(1.5f)), p => Assert.True(Vector3.Distance(p.First, p.Second) < 1e-4f, $"{p.First} for {p.Second}"));
        // With the first shot this makes 30 frames, and 30 x 1.5 is 45 degrees.
        for (int i = 0; i < 29; i++) scene.Shot();
        // half a second in: the upper bone has turned 45 degrees
        Assert.All(Bent(r).Zip(TwoBoneModel.Expected(45)), p => Assert.True(Vector3.Distance(p.First, p.Second) < 2e-3f, $"{p.First} for {p.Second}"));
        var draw = Assert.Single(scene.List.MeshDrawSpan.ToArray());
        // A skin on the draw means the mesh was handed over unbent, for the shader to bend.
        Assert.NotNull(draw.Skin);
    }

    [Fact]
    public void The_cpu_picture_shows_the_bent_strip()
    {
        var scene = new Scene3D(96, 96, orthographic: true);
        // A half-height of 2 round y = 1 shows x from -2 to 2 and y from -1 to 3, which is what Px
        // assumes: 96 pixels for 4 units.
        scene.Camera.OrthographicSize = 2;
        scene.Camera.Transform.Position = new Vector3(0, 1, -10);
        var (_, top, r) = Load();
        r.SharedMaterial = Scene3D.Flat(Color.Green);
        var upper = top.Transform.Find("body/lower/upper")!;
        // A positive quarter turn about Z carries +Y to -X, hence the bend to the left.
        upper.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        var shot = scene.Shot();
        // straight up it would fill (0, 1.8); bent, the upper half lies to the left, round (-0.6, 1)
        static (int, int) Px(float x, float y) => ((int)((x + 2) / 4 * 96), (int)((y + 1) / 4 * 96));
        // (0, 1.8) falls on pixel (48, 67) and (-0.6, 1) on pixel (33, 48).
        var (ax, ay) = Px(0, 1.8f);
        var (bx, by) = Px(-0.6f, 1f);
        Assert.True(Scene3D.At(shot, ax, ay).G < 50, Scene3D.At(shot, ax, ay).ToString());
        Assert.True(Scene3D.At(shot, bx, by).G > 200, Scene3D.At(shot, bx, by).ToString());
    }

    public static TheoryData<SkinWeights, float> Weights => new()
    {
        // the middle row weighs both bones half and half: with one bone a vertex it follows the first listed alone
        { SkinWeights.FourBones, 0.5f },
        { SkinWeights.OneBone, 0 },
    };

    [Theory]
    [MemberData(nameof(Weights))]
    public void The_quality_setting_limits_the_bones_a_vertex_follows(SkinWeights weights, float share)
    {
        var scene = new Scene3D();
        var (_, top, r) = Load();
        QualitySettings.SkinWeights = weights;
        var upper = top.Transform.Find("body/lower/upper")!;
        upper.LocalPosition = new Vector3(0, 3, 0);   // the upper bone 2 further up
        scene.Shot();
        var mid = Bent(r)[2];
        // The middle vertex rests at y = 1 and the upper bone moved up by 2. Sharing both bones
        // gives 1 + 2 x 0.5 = 2. With one bone it gives 1 or 3, depending on which bone is listed
        // first, so both are accepted.
        Assert.True(Math.Abs(mid.Y - (1 + 2 * share)) < 1e-4f || Math.Abs(mid.Y - (1 + 2 * (1 - share))) < 1e-4f, mid.ToString());
    }

    [Fact]
    public void A_material_whose_shader_cannot_bend_draws_a_copy_bent_on_the_cpu()
    {
        var scene = new Scene3D();
        var (_, top, r) = Load();
        r.SharedMaterial = new Material(new Shader("Plain", [new ShaderPass("Only", null, BuiltinShaders.UnlitFragment)]), "plain");
        top.Transform.Find("body/lower/upper")!.LocalRotation = Quaternion.CreateFromAxisAngle(Vector3.UnitZ, MathF.PI / 2);
        scene.Shot();
        var draw = Assert.Single(scene.List.MeshDrawSpan.ToArray());
        Assert.Null(draw.Skin);
        // The bent positions go into a separate mesh, so the shared one keeps its rest pose for
        // other users.
        Assert.NotSame(r.SharedMesh, draw.Mesh);
        var expected = TwoBoneModel.Expected(90);
        for (int i = 0; i < expected.Length; i++) Assert.True(Vector3.Distance(expected[i], draw.Mesh.Positions[i]) < 1e-4f);
    }
}
