/*
 * Runs UniformTrail through rounds of Begin, Note and End, where End returns the uniforms that the
 * round before wrote and this one did not. The trail carries that memory between calls, so the
 * order of rounds in a test decides what each must return.
 */
using Engine.Raylib;

namespace App.Tests;

public class UniformTrailTests
{
    private static (int, UniformKind)[] Write(UniformTrail trail, params (int Loc, UniformKind Kind)[] writes)
    {
        trail.Begin();
        foreach (var (loc, kind) in writes) trail.Note(loc, kind);
        return trail.End().ToArray();
    }

    [Fact]
    public void What_the_last_material_wrote_and_the_next_one_does_not_is_handed_back_once()
    {
        var trail = new UniformTrail();
        Assert.Empty(Write(trail, (3, UniformKind.Int), (4, UniformKind.Float), (5, UniformKind.Vector)));  // a dissolving material
        // The first round noted 3, 4 and 5; this one notes 4, so 3 and 5 come back with their
        // kinds.
        Assert.Equal([(3, UniformKind.Int), (5, UniformKind.Vector)], Write(trail, (4, UniformKind.Float)));  // a plain one after it
        Assert.Empty(Write(trail, (4, UniformKind.Float)));                                                  // reset once, not again
        Assert.Equal([(4, UniformKind.Float)], Write(trail));
        Assert.Empty(Write(trail, (-1, UniformKind.Float)));   // a name the program lacks is not noted
        Assert.Empty(Write(trail));
    }

    [Fact]
    public void A_program_with_many_uniforms_grows_its_lists_and_then_allocates_nothing()
    {
        var trail = new UniformTrail();
        var many = Enumerable.Range(0, 40).Select(i => (i, UniformKind.Float)).ToArray();
        Write(trail, many);
        Assert.Equal(40, Write(trail).Length);
        // Repeated before measuring, so that growth of the lists falls outside the count.
        Write(trail, many);
        Write(trail, many);
        // Counts this thread's allocations alone, so tests running in parallel cannot disturb the
        // result.
        long before = GC.GetAllocatedBytesForCurrentThread();
        for (int round = 0; round < 100; round++)
        {
            trail.Begin();
            for (int i = 0; i < 40; i++) trail.Note(i, UniformKind.Float);
            _ = trail.End();
        }
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
    }
}
