/*
 * Tests what changes a graphic beyond its own basic mesh: mesh modifiers, cross-fade tints, masks
 * and the alpha threshold for hits. Each test builds a UiFixture, adds images to its canvas and
 * calls Step before reading results, since a step brings the meshes and the draw list f.List up to
 * date. Property changes are likewise followed by a Step.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.UI;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI;

public class GraphicEffectTests
{
    /// <summary>Adds a copy of the mesh moved by an offset, drawn first (a drop shadow).</summary>
    private sealed class DropShadow : BaseMeshEffect
    {
        public override void ModifyMesh(UiMesh mesh)
        {
            // Both arrays are copied first because Clear empties the mesh they are read from.
            var copy = mesh.Vertices.ToArray();
            var idx = mesh.Indices.ToArray();
            mesh.Clear();
            foreach (var v in copy) mesh.AddVertex(new Vertex(v.Position + new Vector2(2, -2), v.Uv, new Color32(0, 0, 0, 255)));
            foreach (var v in copy) mesh.AddVertex(v);
            // Pass 0 indexes the shadow vertices and pass 1 the originals, which start copy.Length
            // later; what is indexed first ends up underneath.
            for (int pass = 0; pass < 2; pass++)
                for (int i = 0; i < idx.Length; i += 3) mesh.AddTriangle(idx[i] + pass * copy.Length, idx[i + 1] + pass * copy.Length, idx[i + 2] + pass * copy.Length);
        }
    }

    [Fact]
    public void Mesh_modifiers_run_after_the_mesh_is_built_and_rebuild_when_toggled()
    {
        var f = new UiFixture();
        var img = AddImage(f.Canvas, "img", 10, 10, 20, 20);
        var shadow = img.SceneObject.AddComponent<DropShadow>();
        f.Step();
        Assert.Equal(8, img.Mesh.VertexCount);
        Assert.Equal(new Color32(0, 0, 0, 255), f.List.Vertices[f.List.Indices[0]].Color);
        // The image covers 10..30 on both axes and the shadow 12..32 by 8..28, so together they
        // span x 10..32 and y 8..30.
        DrawBounds.Near(new Rect(10, 8, 22, 22), DrawBounds.Of(f.List.VertexSpan));
        shadow.Enabled = false;
        f.Step();
        Assert.Equal(4, img.Mesh.VertexCount);
    }

    [Fact]
    public void Cross_fade_tints_the_drawn_colour_without_rebuilding_the_mesh()
    {
        var f = new UiFixture();
        var img = AddImage(f.Canvas, "img", 0, 0, 10, 10, Color.Red);
        f.Step();
        img.CrossFadeAlpha(0f, 1f, ignoreTimeScale: false);
        // Thirty steps take the one-second fade to about its middle, alpha 255 * 0.5 = 127.5; the
        // later 40 carry it past the end.
        f.Step(30);
        Assert.Equal(0, UiFrame.MeshRebuilds);
        Assert.InRange(img.ScreenMesh.Vertices[0].Color.A, 120, 136);
        Assert.Equal(Color.Red, img.Color); // the colour itself is untouched
        f.Step(40);
        Assert.Equal(0, img.ScreenMesh.Vertices[0].Color.A);
        // useAlpha brings in the tint's alpha of 1 as well, which undoes the earlier fade to 0.
        img.CrossFadeColor(new Color(0, 1, 0, 1), 0f, false, useAlpha: true);
        f.Step();
        Assert.Equal(new Color32(0, 0, 0, 255), img.ScreenMesh.Vertices[0].Color); // red x green tint
    }

    [Fact]
    public void Hidden_mask_graphic_is_hit_but_not_drawn_and_still_clips()
    {
        var f = new UiFixture();
        var panel = AddImage(f.Canvas, "panel", 0, 0, 50, 50, Color.Blue);
        var mask = panel.SceneObject.AddComponent<Mask>();
        AddImage(panel, "content", 0, 0, 200, 200, Color.Green);
        f.Step();
        // Two quads of six indices, panel and content. Hiding the mask graphic removes the panel's
        // six, yet the 200 x 200 content stays cut to 50 x 50.
        Assert.Equal(12, f.List.IndexCount);
        mask.ShowMaskGraphic = false;
        f.Step();
        Assert.Equal(6, f.List.IndexCount);
        DrawBounds.Near(new Rect(0, 0, 50, 50), DrawBounds.Of(f.List.VertexSpan));
        var hits = new List<RaycastResult>();
        EventSystem.RaycastAll(new Vector2(10, 10), hits);
        Assert.Equal(["content", "panel"], hits.ConvertAll(h => h.SceneObject!.Name));
    }

    [Theory]
    [InlineData(0f, 5f, true)]     // no threshold: the whole rectangle hits
    [InlineData(0.5f, 5f, false)]  // over the transparent left half
    [InlineData(0.5f, 35f, true)]  // over the opaque right half
    [InlineData(1f, 35f, false)]   // right half is only half opaque
    public void Alpha_threshold_lets_touches_through_transparent_texels(float threshold, float x, bool hit)
    {
        var f = new UiFixture();
        var tex = new Texture2D(4, 4);
        // Alpha is the fourth byte of a pixel. Columns 2 and 3 get 200, about 0.78, which passes a
        // threshold of 0.5 but not 1. The image is 40 wide, so x = 35 falls in column 3 and x = 5
        // in column 0.
        for (int y = 0; y < 4; y++) for (int c = 2; c < 4; c++) tex.Pixels[(y * 4 + c) * 4 + 3] = 200;
        var img = AddImage(f.Canvas, "img", 0, 0, 40, 40);
        img.Sprite = Sprite.FromTexture(tex);
        img.AlphaHitTestMinimumThreshold = threshold;
        f.Step();
        Assert.Equal(hit, EventSystem.IsPointerOverUi(new Vector2(x, 20)));
    }
}
