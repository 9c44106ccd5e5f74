/*
 * Checks the two components that show a skeleton: SkeletonAnimation in the world and
 * SkeletonGraphic on a UI canvas. Both get the data of SkeletonFixture, and their geometry is
 * rebuilt as frames run, by Scene3D.Shot or UiFixture.Step, so a change has to be followed by a
 * frame before bounds, meshes or counts are read.
 */
using System.Numerics;
using Engine.Animations;
using Engine.Render;
using Engine.Scene;
using Engine.Tests.Render;
using Engine.Tests.UI;

namespace Engine.Tests.Animation;

public class SkeletonComponentTests
{
    /// <summary>The fixture's figure at the origin, 1 skeleton unit a world unit: body 8 x 16 round (0, 10), arm 4 x 8 round (0, 34).</summary>
    private static SkeletonAnimation World(Scene3D scene, SpriteMaskInteraction mask = SpriteMaskInteraction.None)
    {
        var o = new SceneObject("figure");
        var s = o.AddComponent<SkeletonAnimation>();
        s.skeletonData = SkeletonFixture.Data();
        s.scale = 1;
        s.MaskInteraction = mask;
        // Height 20 is the middle of the figure, which reaches from y = 2 to y = 38.
        scene.Camera.Transform.Position = new Vector3(0, 20, -10);
        scene.Camera.OrthographicSize = 30;
        return s;
    }

    private static SpriteMask Mask(Vector2 at, Vector2 size)
    {
        var m = new SceneObject("mask").AddComponent<SpriteMask>();
        m.Transform.Position = new Vector3(at, 0);
        m.size = size;
        return m;
    }

    [Fact]
    public void A_world_skeleton_draws_its_attachments_in_the_transparent_queue_tinted()
    {
        var scene = new Scene3D(orthographic: true);
        var s = World(scene);
        s.Tint = new Color(1, 1, 1, 0.5f);
        scene.Shot();
        var draw = Assert.Single(scene.List.MeshDrawSpan.ToArray());
        Assert.Equal(3000, draw.Material.RenderQueue);
        // Two attachments, each a quad of two triangles.
        Assert.Equal(4, s.TriangleCountDrawn);
        // The tint's alpha reaches the vertex colours: 0.5 × 255 = 127.5, rounded to 128.
        Assert.Equal(128, draw.Mesh.Colors[0].A);
        var b = s.LocalBounds;
        Assert.Equal((-4f, 2f, 4f, 38f), (b.Min.X, b.Min.Y, b.Max.X, b.Max.Y));
    }

    /// <summary>
    /// Columns are the mode and the expected bottom and top of the bounds. Inside the mask only the
    /// lower half of the body is left, as the arm starts at y = 30; outside it the upper half of
    /// the body and the whole arm remain.
    /// </summary>
    public static TheoryData<SpriteMaskInteraction, float, float> Masks => new()
    {
        // a mask over the lower half of the body (y 2 to 10)
        { SpriteMaskInteraction.None, 2, 38 },
        { SpriteMaskInteraction.VisibleInsideMask, 2, 10 },
        { SpriteMaskInteraction.VisibleOutsideMask, 10, 38 },
    };

    [Theory]
    [MemberData(nameof(Masks))]
    public void Sprite_masks_cut_a_skeleton_that_interacts_with_them(SpriteMaskInteraction mode, float bottom, float top)
    {
        var scene = new Scene3D(orthographic: true);
        var s = World(scene, mode);
        // The mask spans x from -10 to 10, wider than the figure, so it cuts in height only.
        Mask(new Vector2(0, 6), new Vector2(20, 8));
        scene.Shot();
        var b = s.LocalBounds;
        Assert.Equal(bottom, b.Min.Y, 3);
        Assert.Equal(top, b.Max.Y, 3);
    }

    [Fact]
    public void The_world_skeleton_moves_with_its_animation()
    {
        var scene = new Scene3D(orthographic: true);
        var s = World(scene);
        // At rest nothing lies left of the body's edge at x = -4, so a bound below -4.5 can only
        // come from the turned arm.
        s.AnimationState!.SetAnimation(0, "wave", true);
        for (int i = 0; i < 15; i++) scene.Shot();
        // a quarter second in, the arm has turned 45 degrees further, to the left of straight up
        Assert.True(s.LocalBounds.Min.X < -4.5f, s.LocalBounds.ToString());
    }

    [Fact]
    public void A_ui_skeleton_draws_in_its_colour_around_its_pivot_and_follows_attachment_changes()
    {
        var f = new UiFixture();
        var o = Box(f.Canvas, "figure", 100, 100, 50, 50);
        var g = o.AddComponent<SkeletonGraphic>();
        g.skeletonData = SkeletonFixture.Data();
        g.Color = new Color(0, 1, 1, 1);
        f.Step();
        // Four vertices for each quad, the body's first, so the arm begins at vertex 4.
        Assert.Equal(8, g.Mesh.VertexCount);
        var v = g.Mesh.Vertices;
        Assert.Equal(new Color32(0, 0, 0, 255), v[4].Color);   // the red arm in cyan
        Assert.Equal(-4, v[0].Position.X, 3);                  // the body's left edge, 4 left of the pivot
        // A slot without an attachment gives no quad. ResetPose below brings the setup attachment
        // back, and with it the arm's four vertices.
        g.Skeleton!.SetAttachment("arm", null);
        f.Step();
        Assert.Equal(4, g.Mesh.VertexCount);
        g.RaycastTarget = false;
        Assert.False(g.RaycastTarget);
        g.ResetPose();
        f.Step();
        Assert.Equal(8, g.Mesh.VertexCount);
    }
}
