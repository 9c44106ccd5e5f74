/*
 * Checks three small UI effects on a real canvas: a line that grows, a mesh flip, and a mask that
 * clips particles. Each test builds its objects with Box, steps the fixture's engine at 60 frames
 * a second, and then reads sizes, mesh vertices or material values. Effects show up only after a
 * step, so the asserts depend on the step counts between them. The two mask tests cover UI
 * particles, whose mesh is cut, and world particle systems, which receive the rectangle through
 * their material.
 */
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.UI.Effects;

public class SmallEffectsTests
{
    private readonly UiTextFixture _f = new();

    /// <summary>
    /// Both anchors sit at one point, so SizeDelta is the size itself. Without a parent the box
    /// goes on the canvas.
    /// </summary>
    private SceneObject Box(string name, float w, float h, SceneObject? parent = null)
    {
        var o = new SceneObject(name, ui: true, parent: (parent ?? _f.Canvas.SceneObject).Transform);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.SizeDelta = new Vector2(w, h);
        return o;
    }

    [Fact]
    public void A_line_with_a_delay_stays_empty_then_grows_to_full_width()
    {
        var o = Box("line", 300, 4);
        // The object stays inactive until the delay, time and callback are set, so activation
        // starts the line with them.
        o.SetActive(false);
        var line = o.AddComponent<LineAnimator>();
        line.delay = 0.5f;
        line.aniTime = 0.1f;
        int done = 0;
        line.mCompleteCb = () => done++;
        o.SetActive(true);
        Assert.Equal(300, line.length);
        var rt = o.RectTransform!;
        float t = 0;
        // These 29 frames end just below the 0.5 s delay; the next 10 reach 0.65 s, past the end
        // at 0.6 s.
        while (t < 0.48f) { _f.Step(); t += 1f / 60; Assert.Equal(0, rt.SizeDelta.X); }
        _f.Step(10);
        Assert.Equal(new Vector2(300, 4), rt.SizeDelta);
        Assert.Equal(1, done);

        line.PlayAnimatorForce();
        // Three frames are 0.05 s, half of the 0.1 s growth, so the forced play has begun without
        // waiting out the delay again.
        _f.Step(3);
        Assert.InRange(rt.SizeDelta.X, 1, 299);
        line.StopAniamtor();
        float stopped = rt.SizeDelta.X;
        _f.Step(10);
        Assert.Equal(stopped, rt.SizeDelta.X);
        // Stopping midway does not count as completion, so the callback count stays at 1.
        Assert.Equal(1, done);
    }

    [Theory]
    [InlineData(true, false)]
    [InlineData(false, true)]
    [InlineData(true, true)]
    public void Flips_mirror_the_mesh_about_the_rectangle_centre(bool h, bool v)
    {
        var o = Box("pic", 100, 50);
        // An off-centre pivot tells the rectangle's centre from the pivot: x runs from -20 to 80
        // with its centre at 30, so a vertex at -20 must land on 80.
        o.RectTransform!.Pivot = new Vector2(0.2f, 0.7f);
        var img = o.AddComponent<Image>();
        _f.Step();
        var before = img.Mesh.Vertices.ToArray();
        var flip = o.AddComponent<RectFlip>();
        flip.Horizontal = h;
        flip.Vertical = v;
        _f.Step();
        var c = o.RectTransform.Rect.Center;
        var after = img.Mesh.Vertices;
        for (int i = 0; i < before.Length; i++)
        {
            var p = before[i].Position;
            var want = new Vector2(h ? 2 * c.X - p.X : p.X, v ? 2 * c.Y - p.Y : p.Y);
            Assert.Equal(want, after[i].Position);
            Assert.Equal(before[i].Uv, after[i].Uv);
        }
    }

    [Fact]
    public void Particles_below_a_mask_are_cut_to_it_and_set_free_when_it_is_disabled()
    {
        var maskObj = Box("mask", 100, 100);
        var emitterObj = Box("emitter", 10, 10, maskObj);
        var particles = emitterObj.AddComponent<UIParticles>();
        particles.Material = new Engine.Render.Material("UI/Particle");
        particles.speed = 400;
        particles.spread = 0;
        particles.rate = 60;
        var mask = maskObj.AddComponent<RectMaskParticle>();
        _f.Step(30);

        var mat = particles.Material;
        Assert.Equal(1, mat.GetFloat("_OpenClip"));
        var world = mat.GetVector("_ClipRect");
        Assert.Equal(100, world.Z - world.X, 3);
        // particles fly straight up past the mask's top edge (50 above its centre) and are cut there
        float top = particles.Mesh.Vertices.ToArray().Max(p => p.Position.Y);
        Assert.True(top <= 50.01f, $"top {top}");
        // a still mask leaves the material alone; a moved one sends its new place within 0.1 s
        int version = mat.Version;
        _f.Step(12);
        Assert.Equal(version, mat.Version);
        // Seven frames are about 0.117 s, just over the 0.1 s within which a move must arrive.
        maskObj.RectTransform!.AnchoredPosition += new Vector2(20, 0);
        _f.Step(7);
        Assert.Equal(world.X + 20, mat.GetVector("_ClipRect").X, 3);

        mask.Enabled = false;
        // The clip flag falls at once on disabling, while the uncut mesh needs the following step.
        Assert.Equal(0, mat.GetFloat("_OpenClip"));
        _f.Step();
        top = particles.Mesh.Vertices.ToArray().Max(p => p.Position.Y);
        Assert.True(top > 60, $"top {top}");
    }

    [Fact]
    public void World_particle_systems_below_a_mask_get_its_rectangle_on_their_shared_material()
    {
        var maskObj = Box("mask", 100, 100);
        var fx = new SceneObject("fx", parent: maskObj.Transform);
        fx.AddComponent<Engine.Animations.ParticleSystem>();
        var shared = new Engine.Render.Material(Engine.Render.BuiltinShaders.Unlit, "spark") { RenderQueue = 3000 };
        // This system lies outside the mask but shares the material, so the material has a user
        // that the mask does not contain.
        var other = new SceneObject("other").AddComponent<Engine.Animations.ParticleSystem>();
        _f.Step();
        fx.GetComponent<Engine.Animations.ParticleSystemRenderer>()!.SharedMaterial = shared;
        other.GetComponent<Engine.Animations.ParticleSystemRenderer>()!.SharedMaterial = shared;
        var mask = maskObj.AddComponent<RectMaskParticle>();
        _f.Step(8);
        Assert.Equal(1, shared.GetFloat("_OpenClip"));
        var r = shared.GetVector("_ClipRect");
        Assert.Equal((100f, 100f), (r.Z - r.X, r.W - r.Y));
        mask.Enabled = false;
        Assert.Equal(0, shared.GetFloat("_OpenClip"));
    }
}
