/*
 * Checks the scene fog both as a number and as a drawn colour. The first test asks
 * RenderSettings.Visibility directly; the second lets the CPU renderer draw a red quad with fog
 * off, on and off again. The settings are static and outlive a test, so each test starts from a
 * reset game or a new scene and has fog switched off by its last assertion.
 */
using System.Numerics;
using Engine.Render;

namespace Engine.Tests.Render;

/// <summary>The scene fog as both renderers mix it in: by the distance in front of the camera.</summary>
public sealed class FogTests
{
    // mode, density, start, end, distance, how much shows
    [Theory]
    [InlineData(FogMode.Linear, 0f, 10f, 20f, 5f, 1f)]
    [InlineData(FogMode.Linear, 0f, 10f, 20f, 15f, 0.5f)]
    [InlineData(FogMode.Linear, 0f, 10f, 20f, 25f, 0f)]
    [InlineData(FogMode.Linear, 0f, 10f, 10f, 9f, 1f)]      // no span: a wall at the end
    [InlineData(FogMode.Linear, 0f, 10f, 10f, 11f, 0f)]
    [InlineData(FogMode.Exponential, 0.1f, 0f, 0f, 10f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 10f, 0.36787944f)]
    [InlineData(FogMode.ExponentialSquared, 0.1f, 0f, 0f, 20f, 0.01831564f)]
    public void How_much_shows_through_the_fog(FogMode mode, float density, float start, float end, float distance, float shows)
    {
        // Worked rows: linear at 15 between 10 and 20 gives (20 - 15) / 10 = 0.5. Exponential
        // gives e^-(0.1 * 10) = 0.3679, and squared at 20 gives e^-(2 * 2) = 0.0183.
        Game.Reset();
        RenderSettings.FogMode = mode;
        RenderSettings.FogDensity = density;
        RenderSettings.FogStartDistance = start;
        RenderSettings.FogEndDistance = end;
        RenderSettings.Fog = true;
        Assert.Equal(shows, RenderSettings.Visibility(distance), 5);
        RenderSettings.Fog = false;
        Assert.Equal(1f, RenderSettings.Visibility(distance));
    }

    [Fact]
    public void Fog_colours_a_mesh_by_its_distance_on_the_cpu_and_going_off_restores_it()
    {
        var scene = new Scene3D();
        Scene3D.Add(PrimitiveType.Quad, new Vector3(0, 0, 5), Scene3D.Flat(Color.Red), scale: 20);
        var before = Scene3D.At(scene.Shot(), 32, 24);
        Assert.Equal((Color32)Color.Red, before);

        RenderSettings.FogColor = Color.Blue;
        RenderSettings.FogMode = FogMode.Linear;
        RenderSettings.FogStartDistance = 10;
        RenderSettings.FogEndDistance = 20;
        RenderSettings.Fog = true;                  // the quad is 15 in front: half fogged
        var fogged = Scene3D.At(scene.Shot(), 32, 24);
        // Half of 255 is about 127, and the range leaves eight or so on either side for rounding.
        Assert.InRange(fogged.R, 120, 136);
        Assert.InRange(fogged.B, 120, 136);
        Assert.Equal("_SceneFogParams", RenderSettings.FogParamsName);
        // Shaders get the same settings as one global vector, with density in y, start in z and
        // end in w.
        Assert.Equal(new Vector4(1, RenderSettings.FogDensity, 10, 20), ShaderGlobals.GetVector(RenderSettings.FogParamsName));

        RenderSettings.Fog = false;
        Assert.Equal((Color32)Color.Red, Scene3D.At(scene.Shot(), 32, 24));
    }
}
