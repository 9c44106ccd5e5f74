using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

/// <summary>
/// How the window backend steps through a camera's mesh draws: many repeats of one draw go at once, instanced;
/// every other draw goes alone. Two markers of one mesh and material side by side in the draw order are two
/// draws, each at its own place, not one.
/// </summary>
public class MeshPassStepTests
{
    private static readonly Mesh A = Primitives.Get(PrimitiveType.Cube), B = Primitives.Get(PrimitiveType.Quad);
    private static readonly Material M = new(BuiltinShaders.Unlit, "m");

    private static MeshDraw Draw(Mesh mesh, float x, MaterialPropertyBlock? block = null) => new()
    {
        Mesh = mesh, Material = M, Shader = BuiltinShaders.Unlit, Model = System.Numerics.Matrix4x4.CreateTranslation(x, 0, 0), Block = block,
    };

    [Theory]
    // draws (a run of A, then B), where the step starts, what it takes
    [InlineData(3, 0, 1, false)]      // a short run: one at a time
    [InlineData(3, 1, 1, false)]
    [InlineData(7, 0, 1, false)]
    [InlineData(8, 0, 8, true)]       // from eight repeats: all at once
    [InlineData(12, 2, 10, true)]
    [InlineData(8, 1, 1, false)]      // the seven left are a short run again
    public void Short_runs_go_one_by_one_and_long_ones_at_once(int repeats, int at, int count, bool instanced)
    {
        var draws = Enumerable.Range(0, repeats).Select(i => Draw(A, i)).Append(Draw(B, 0)).ToArray();
        Assert.Equal((count, instanced), MeshPass.Step(draws, at, draws.Length));
    }

    [Fact]
    public void A_draw_with_a_property_block_goes_alone()
    {
        var block = new MaterialPropertyBlock();
        var draws = Enumerable.Range(0, 10).Select(i => Draw(A, i, i == 0 ? block : null)).ToArray();
        Assert.Equal((1, false), MeshPass.Step(draws, 0, draws.Length));
        Assert.Equal((9, true), MeshPass.Step(draws, 1, draws.Length));
    }
}
