namespace ContentBuild.Tests;

/// <summary>
/// Object templates are checked against the schema generated from the component types: each kind of
/// mistake stops the build with the file, the line, the key and, for a slip, the name meant.
/// </summary>
public sealed class TemplateSchemaTests
{
    private const string File = "bundles/uimain/panel.prefab";

    // A screen of a title, a list and a button, written as a game team writes one; each case spoils one line of it.
    private const string Good = """
        {
          "name": "panel",
          "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
          "components": [ { "type": "Image", "color": "#1C263BFF" } ],
          "children": [
            {
              "name": "title",
              "rect": { "sizeDelta": [600, 80] },
              "components": [ { "type": "Text", "content": "Shop", "fontSize": 48, "alignment": "MiddleCenter" } ]
            },
            {
              "name": "list",
              "rect": { "sizeDelta": [600, 400] },
              "components": [ { "type": "ScrollRect", "content": { "ref": "list/content" }, "vertical": true } ],
              "children": [ { "name": "content", "rect": { "sizeDelta": [600, 0] } } ]
            },
            {
              "name": "btn_buy",
              "rect": { "sizeDelta": [320, 84] },
              "components": [
                { "type": "Image", "color": [0.3, 0.62, 0.36, 1] },
                { "type": "ButtonEx", "targetGraphic": { "ref": "btn_buy" } }
              ]
            }
          ]
        }
        """;

    public static TheoryData<string, string, string, string> Mistakes => new()
    {
        { "unknown component type", "\"type\": \"ButtonEx\"", "\"type\": \"ButonEx\"",
            "22: children[2].components[1].type: unknown component type \"ButonEx\" (did you mean \"ButtonEx\"?)" },
        { "unknown field, a slip of case", "\"fontSize\": 48", "\"fontsize\": 48",
            "9: children[0].components[0].fontsize: Text has no field \"fontsize\" (did you mean \"fontSize\"?)" },
        { "unknown field, a slip of a letter", "\"vertical\": true", "\"vertcal\": true",
            "14: children[1].components[0].vertcal: ScrollRect has no field \"vertcal\" (did you mean \"vertical\"?)" },
        { "unknown key of an object", "\"rect\": { \"sizeDelta\": [600, 80] }", "\"rcet\": { \"sizeDelta\": [600, 80] }",
            "8: children[0].rcet: a template object has no field \"rcet\" (did you mean \"rect\"?)" },
        { "a text where a number goes", "\"fontSize\": 48", "\"fontSize\": \"48\"",
            "9: children[0].components[0].fontSize: a whole number is expected, not the text \"48\"" },
        { "a fraction where a whole number goes", "\"fontSize\": 48", "\"fontSize\": 48.5",
            "9: children[0].components[0].fontSize: a whole number is expected, not the number 48.5" },
        { "a vector of three in a rectangle", "\"sizeDelta\": [320, 84]", "\"sizeDelta\": [320, 84, 1]",
            "19: children[2].rect.sizeDelta: 2 values are expected, not 3" },
        { "a misspelt enumeration value", "\"MiddleCenter\"", "\"MidleCenter\"",
            "9: children[0].components[0].alignment: unknown value \"MidleCenter\" (did you mean \"MiddleCenter\"?)" },
        { "a colour that is no colour", "\"#1C263BFF\"", "\"#1C26\"",
            "4: components[0].color: \"#1C26\" is not a colour: \"#RRGGBB\" or \"#RRGGBBAA\", or 3 or 4 numbers from 0 to 1 (red, green, blue, alpha)" },
        { "a reference that leads nowhere", "{ \"ref\": \"list/content\" }", "{ \"ref\": \"list/contnet\" }",
            "14: children[1].components[0].content: the reference \"list/contnet\" leads to no object of this template (did you mean \"list/content\"?)" },
        { "a reference to an object without the component", "\"targetGraphic\": { \"ref\": \"btn_buy\" }", "\"targetGraphic\": { \"ref\": \"list\" }",
            "22: children[2].components[1].targetGraphic: \"list\" has no Graphic (it has ScrollRect)" },
        { "a layer out of range", "\"name\": \"panel\",", "\"name\": \"panel\", \"layer\": 40,",
            "2: layer: 40 is above the largest value, 31" },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_kind_of_template_mistake_stops_the_build_with_file_line_key_and_the_name_meant(string _, string from, string to, string problem)
    {
        using var fx = new ContentFixture();
        Assert.Contains(from, Good);
        fx.Write(File, Good.Replace(from, to));
        var e = Assert.Throws<ContentException>(fx.Build);
        Assert.Equal($"1 mistake in object templates:\n{File}:{problem}", e.Message);
        Assert.False(Directory.Exists(fx.Packed) && Directory.EnumerateFiles(fx.Packed).Any());
    }

    [Fact]
    public void A_good_template_and_one_naming_its_schema_build()
    {
        using var fx = new ContentFixture();
        fx.Write(File, Good);
        fx.Build();
        fx.Write(File, Good.Replace("\"name\": \"panel\",", "\"$schema\": \"../../../docs/lua-api/prefab.schema.json\", \"name\": \"panel\","));
        fx.Build();
    }

    [Fact]
    public void Every_mistake_of_every_template_is_reported_at_once()
    {
        using var fx = new ContentFixture();
        fx.Write(File, Good.Replace("\"fontSize\": 48", "\"fontsize\": 48").Replace("\"ButtonEx\"", "\"Buton\""));
        fx.Write("bundles/uimain/other.prefab", """{ "name": "other", "components": [ { "type": "Text", "colour": [1, 1, 1] } ] }""");
        var lines = Assert.Throws<ContentException>(fx.Build).Message.Split('\n');
        Assert.Equal("3 mistakes in object templates:", lines[0]);
        Assert.Equal(3, lines.Length - 1);
        Assert.Contains(lines, l => l.StartsWith("bundles/uimain/other.prefab:1: components[0].colour: Text has no field \"colour\" (did you mean \"color\"?)", StringComparison.Ordinal));
    }

    [Fact]
    public void A_tree_nested_deeper_than_any_screen_is_checked_without_running_out_of_stack()
    {
        using var fx = new ContentFixture();
        const int depth = 20000;
        var sb = new System.Text.StringBuilder();
        for (int i = 0; i < depth; i++) sb.Append("{ \"name\": \"n\", \"children\": [");
        sb.Append("{ \"name\": \"leaf\", \"components\": [ { \"type\": \"Txt\" } ] }");
        for (int i = 0; i < depth; i++) sb.Append("] }");
        fx.Write(File, sb.ToString());
        var e = Assert.Throws<ContentException>(fx.Build);
        Assert.Contains("unknown component type \"Txt\" (did you mean \"Text\"?)", e.Message);
    }

    [Fact]
    public void The_example_of_the_Templates_page_and_the_built_in_templates_pass_the_schema()
    {
        string page = System.IO.File.ReadAllText(Path.Combine(TestKit.RepoPaths.Root(), "docs", "lua-api", "templates.md"));
        int start = page.IndexOf("```json\n", StringComparison.Ordinal) + 8;
        string example = page[start..page.IndexOf("```", start, StringComparison.Ordinal)];
        using var fx = new ContentFixture();
        fx.Write(File, example);
        int n = 0;
        foreach (var builtin in Directory.EnumerateFiles(Path.Combine(TestKit.RepoPaths.Root(), "content", "builtin"), "*.json"))
            fx.Write($"bundles/uimain/builtin{n++}.prefab", System.IO.File.ReadAllText(builtin));
        Assert.True(n > 0);
        fx.Build();
    }
}
