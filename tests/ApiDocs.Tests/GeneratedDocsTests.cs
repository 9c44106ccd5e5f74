/*
 * Fails the run when the documents under docs/ differ from what the generator gives now, or when a
 * script class or function has an empty summary. The checks collect the offenders in a list and
 * assert on its count, so a single failure message shows the whole list.
 */
using ApiDocs;

namespace ApiDocs.Tests;

/// <summary>The checked-in documents are what the code gives, and every script function says what it does.</summary>
public sealed class GeneratedDocsTests
{
    [Fact]
    public void The_checked_in_documents_are_what_the_code_gives()
    {
        var stale = GeneratedDocs.Differences(GeneratedDocs.Generate(), Path.Combine(RepoPaths.Root(), "docs"));
        Assert.True(stale.Count == 0,
            "The generated documents in docs/ are out of date. Regenerate them with\n\n    " + GeneratedDocs.Command
            + "\n\nand commit the result.\n" + string.Join("\n", stale));
    }

    [Fact]
    public void Every_script_function_has_a_summary()
    {
        // The filter runs before the projection, so a class adds lines only for its undescribed
        // functions. An empty summary is listed here, while a null one would throw.
        var missing = ApiModel.Host().Classes
            .SelectMany(c => c.Functions.Where(f => f.Summary.Length == 0).Select(f => $"{c.Cs}.{f.Name} ({c.Name}.{f.Name})"))
            .ToList();
        Assert.True(missing.Count == 0,
            "These script functions have no <summary> comment; give each one line saying what it does for a script writer, then run "
            + GeneratedDocs.Command + ":\n" + string.Join("\n", missing));
    }

    [Fact]
    public void Every_script_table_has_a_summary()
    {
        var missing = ApiModel.Host().Classes.Where(c => c.Summary.Length == 0).Select(c => c.Cs).ToList();
        Assert.True(missing.Count == 0, "These script classes have no <summary> comment:\n" + string.Join("\n", missing));
    }
}
