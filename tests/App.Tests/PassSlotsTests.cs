using Engine;
using Engine.Assets;
using Engine.Raylib;
using Engine.Render;

namespace App.Tests;

/// <summary>
/// The window backend keeps each pass's laid-out quads between frames. A scrolling list changes the
/// number of commands from frame to frame: its pass must stay one pass laid out again in its own arrays,
/// not become a new pass per count that the next sweep throws away (a 150 KB allocation every drag).
/// </summary>
public class PassSlotsTests
{
    private static readonly Color32 White = new(255, 255, 255, 255);
    private static readonly Texture2D Tex = new(4, 4) { Name = "t" }, Other = new(4, 4) { Name = "o" };

    /// <summary>A frame of a list with <paramref name="rows"/> rows of text-like quads.</summary>
    private static void Fill(DrawList list, int rows)
    {
        list.Clear();
        for (int r = 0; r < rows; r++)
            for (int q = 0; q < 40; q++) list.AddRect(new Rect(q * 10, r * 20, 8, 16), White, r % 2 == 0 ? Tex : Other);   // a command per row
    }

    [Fact]
    public void A_list_whose_command_count_changes_keeps_one_pass_and_lays_it_out_without_allocating()
    {
        var slots = new PassSlots();
        var list = new DrawList();
        var rows = new[] { 7, 8, 6, 9, 8, 7, 10, 6, 9, 8 };
        PassGeometry? first = null;
        long allocated = 0;
        for (int frame = 0; frame < 600; frame++)
        {
            Fill(list, rows[frame % rows.Length] + (frame / 120) % 2);   // the drag pauses, the rows go on changing
            var flips = new bool[list.CommandCount];                     // the caller's, outside the measure
            long before = GC.GetAllocatedBytesForCurrentThread();
            slots.BeginFrame();
            var pass = slots.Take(list, null, 0, list.CommandCount);
            if (!pass.Holds(list, null, 0, list.CommandCount, flips)) pass.Build(list, null, 0, list.CommandCount, flips);
            if (frame % 30 == 29) slots.Sweep(static _ => { });
            if (frame >= 60) allocated += GC.GetAllocatedBytesForCurrentThread() - before;
            first ??= pass;
            Assert.Same(first, pass);
        }
        Assert.Equal(1, slots.Count);
        Assert.Equal(0, allocated);
    }

    [Fact]
    public void Passes_of_two_targets_are_kept_apart_and_one_not_drawn_is_swept()
    {
        var slots = new PassSlots();
        var list = new DrawList();
        foreach (var t in new[] { Tex, Other, Tex }) list.AddRect(new Rect(0, 0, 8, 8), White, t);
        Assert.Equal(3, list.CommandCount);
        var target = new RenderTexture(8, 8);
        slots.BeginFrame();
        var screen = slots.Take(list, null, 0, 2);
        screen.Build(list, null, 0, 2, [false, false]);
        var into = slots.Take(list, target, 2, 3);
        Assert.NotSame(screen, into);
        into.Build(list, target, 2, 3, [false]);
        // the same target twice in one frame (two ranges) gets two passes
        var second = slots.Take(list, target, 1, 2);
        Assert.NotSame(into, second);

        var freed = new List<PassGeometry>();
        for (int frame = 0; frame < 2; frame++)
        {
            slots.BeginFrame();
            Assert.Same(screen, slots.Take(list, null, 0, list.CommandCount));   // its range moved: the same pass
            slots.Sweep(freed.Add);
        }
        Assert.Equal(1, slots.Count);
        Assert.Contains(into, freed);
        Assert.Contains(second, freed);
    }
}
