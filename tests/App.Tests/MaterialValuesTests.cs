/*
 * Checks how a material's values are matched to a shader's uniform locations and kept for drawing.
 * Each test fills a MaterialValues from the Transition material through a name-to-location
 * function, then compares the lists it exposes. Refill may be called again on the same object, and
 * Floats stays the same list when just a value has changed.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

public class MaterialValuesTests
{
    // the shader's uniforms: anything else is absent (-1)
    private static readonly Dictionary<string, int> Uniforms = new() { ["_Smoothness"] = 4, ["_Tint"] = 5, ["_Mask"] = 6, ["_MainTex"] = 7 };
    /// <summary>
    /// Held in a field so that the measured loop below passes an existing delegate and creates none
    /// itself.
    /// </summary>
    private static readonly Func<string, int> Location = name => Uniforms.TryGetValue(name, out int loc) ? loc : -1;

    /// <summary>
    /// _Unused has no location, so Refill must drop it. _MainTex has one (7), yet the main texture
    /// must stay out of Textures, leaving just the mask.
    /// </summary>
    private static Material Transition()
    {
        var m = new Material("UI/Transition");
        m.SetFloat("_Smoothness", 0.5f);
        m.SetFloat("_Unused", 9f);
        m.SetColor("_Tint", new Color(1, 0.5f, 0.25f, 1));
        m.SetTexture("_Mask", new Texture2D(2, 2) { Name = "mask" });
        m.MainTexture = new Texture2D(2, 2) { Name = "main" };
        return m;
    }

    [Fact]
    public void Only_the_shaders_own_names_are_set_and_the_main_texture_is_the_commands()
    {
        var values = new MaterialValues();
        values.Refill(Transition(), Location);
        Assert.Equal([(4, 0.5f)], values.Floats);
        Assert.Equal([(5, new Vector4(1, 0.5f, 0.25f, 1))], values.Colours);
        Assert.Equal("mask", Assert.Single(values.Textures).Texture!.Name);
        Assert.Equal(6, values.Textures[0].Loc);
    }

    [Fact]
    public void A_value_animated_every_frame_is_rewritten_in_place_without_allocating()
    {
        var m = Transition();
        var values = new MaterialValues();
        values.Refill(m, Location);
        var floats = values.Floats;
        m.SetFloat("_Smoothness", 0.75f);
        // This refill with a changed value runs before the counting starts, so one-time
        // allocations on that path are not measured.
        values.Refill(m, Location);

        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int i = 0; i < 100; i++)
        {
            m.SetFloat("_Smoothness", i / 100f);
            values.Refill(m, Location);
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        Assert.Same(floats, values.Floats);
        Assert.Equal((4, 0.99f), values.Floats[0]);
    }

    [Fact]
    public void A_name_added_later_joins_and_a_missing_shader_leaves_nothing()
    {
        var m = Transition();
        var values = new MaterialValues();
        values.Refill(m, Location);
        // A copy, because Uniforms is shared by the other tests.
        var more = new Dictionary<string, int>(Uniforms) { ["_Edge"] = 8 };
        m.SetFloat("_Edge", 2f);
        values.Refill(m, name => more.TryGetValue(name, out int loc) ? loc : -1);
        Assert.Equal([(4, 0.5f), (8, 2f)], values.Floats.OrderBy(p => p.Loc));
        values.Clear();
        Assert.Empty(values.Floats);
        Assert.Empty(values.Textures);
    }
}
