/*
 * Guards the layering of the engine's source folders and tests the reader that the guard relies
 * on. The first two tests build a FolderGraph from the real sources and reject cycles and
 * forbidden directions. The others pass small made-up sources to FolderGraph.FromSources, to show
 * that each way of writing a reference is found and that look-alikes are not.
 */
using TestKit;
namespace Engine.Tests.Structure;

public class EngineFolderTests
{
    private static string EngineSources() => Path.Combine(RepoPaths.Root(), "src", "Engine");

    [Fact]
    public void No_engine_folder_refers_to_a_folder_that_refers_back()
    {
        var graph = FolderGraph.FromTree(EngineSources());
        // An empty graph has no cycles either, so this keeps a wrong path from passing as success.
        // Edges counts the folders that refer to another one.
        Assert.True(graph.Edges.Count > 3, "the engine's folders were not read");
        var cycles = graph.FindCycles();
        Assert.True(cycles.Count == 0, "folder cycles in src/Engine:\n" + string.Join("\n", cycles));
    }

    [Fact]
    public void The_frame_is_the_top_and_the_services_the_floor()
    {
        var edges = FolderGraph.FromTree(EngineSources()).Edges;
        Assert.Contains("Runtime", edges["Frame"].Keys);
        foreach (var (from, to) in edges)
            Assert.False(to.ContainsKey("Frame"), $"{from} refers to the frame: {to.GetValueOrDefault("Frame")}");
        // A folder without outgoing references has no entry in the graph, so a missing "Runtime"
        // passes; if present, it may refer to Maths alone.
        Assert.True(!edges.TryGetValue("Runtime", out var runtime) || runtime.Keys.All(k => k == "Maths"),
            "the services refer to " + string.Join(", ", runtime?.Select(e => $"{e.Key} ({e.Value})") ?? []));
    }

    // Each way one folder can reach another, closing a cycle with a plain using the other way.
    public static TheoryData<string, string> Cycles => new()
    {
        { "using", "using Engine.B;\nnamespace Engine.A;\nclass X { }" },
        { "full name", "namespace Engine.A;\nclass X { Engine.B.Y? y; }" },
        { "name relative to the root", "namespace Engine.A;\nclass X { void F() => B.Y.Go(); }" },
        { "using static", "using static Engine.B.Y;\nnamespace Engine.A;\nclass X { }" },
        { "type of the root namespace", "namespace Engine.A;\nclass X { void F() => Top.Go(); }" },
    };

    [Theory]
    [MemberData(nameof(Cycles))]
    public void A_cycle_is_found_and_named(string way, string sourceOfA)
    {
        // B refers back to A in the first line of Y.cs, so one reference from A closes the ring.
        // Top lies in folder B but in the root namespace, which serves the last row.
        var graph = FolderGraph.FromSources(
        [
            ("A", "A/X.cs", sourceOfA),
            ("B", "B/Y.cs", "using Engine.A;\nnamespace Engine.B;\npublic static class Y { public static void Go() { } }"),
            ("B", "B/Top.cs", "namespace Engine;\npublic static class Top { public static void Go() { } }"),
        ]);
        var cycles = graph.FindCycles();
        Assert.True(cycles.Count == 1, $"{way}: {cycles.Count} cycles");
        Assert.StartsWith("A -> B -> A", cycles[0]);
        Assert.Contains("A/X.cs:", cycles[0]);
        Assert.Contains("B/Y.cs:1", cycles[0]);
    }

    [Theory]
    [InlineData("// using Engine.B;\nnamespace Engine.A;")]
    [InlineData("namespace Engine.A;\nclass X { string s = \"Engine.B.Y\"; }")]
    [InlineData("namespace Engine.A;\n/* Engine.B.Y */ class X { }")]
    [InlineData("namespace Engine.A;\nclass X { object o; void F() => o.B.Y(); }")]
    public void Comments_strings_and_member_names_are_no_references(string sourceOfA)
    {
        // B already refers to A, so a single false reference from A to B would appear as a cycle.
        var graph = FolderGraph.FromSources(
        [
            ("A", "A/X.cs", sourceOfA),
            ("B", "B/Y.cs", "using Engine.A;\nnamespace Engine.B;\npublic static class Y { }"),
        ]);
        Assert.Empty(graph.FindCycles());
    }
}
