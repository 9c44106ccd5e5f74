/*
 * Builds the Markdown page about object templates as one string and returns it; nothing here
 * touches the disk. Write starts with a fixed text holding the format, an example and editor
 * advice, then adds sections generated from the ComponentCatalog it is given: a line of links, a
 * section per component and, if there are any, a section per settings record. Describe turns the
 * shape of each field into the words of its table cell, for components and records alike. The
 * links work only while their anchors match the headings written further down. No state is kept
 * between calls.
 */
using System.Text;
using static ApiDocs.ComponentCatalog;

namespace ApiDocs;

/// <summary>The reference page "Templates": the format of .prefab files, an example, and every component type with its fields.</summary>
public static class TemplatesPage
{
    /// <summary>
    /// The index page made by ReferenceWriter links to this name as literal text, so a change here
    /// has to be made there too.
    /// </summary>
    public const string FileName = "templates.md";

    /// <summary>
    /// Components, records and fields come out in the order the catalogue lists them, with no
    /// sorting here, so a stable page needs a catalogue with a stable order.
    /// </summary>
    public static string Write(ComponentCatalog catalog)
    {
        var sb = new StringBuilder();
        // With two dollar signs only double braces insert a value, so the single braces of the
        // JSON samples stay literal. A raw string takes the line endings of its source file, hence
        // the Replace: together with the explicit "\n" used below it gives the same text on every
        // platform. The tables and the example are plain prose that follows no code, so a change
        // to the template format must be made here by hand.
        sb.Append($$"""
            # Templates

            {{ReferenceWriter.Generated}}

            An object template (a `.prefab` file in a bundle folder of the content) is a tree of scene objects as
            JSON. Scripts create objects from it (`znode.addsync_check(parent, nil, "ui_shop", "shop", false)` and the
            other loads of [Nodes and transforms](nodes.md)) and then reach its objects by child path. The content build
            (tools/ContentBuild) checks every template against the schema [`{{TemplateSchemaWriter.FileName}}`]({{TemplateSchemaWriter.FileName}}):
            an unknown component type, an unknown field (with the name it is a slip of), a value of the wrong type and
            a reference to an object the template does not hold stop the build with the file, the line and the key.

            ## An example

            ```json
            {
              "$schema": "../../../docs/lua-api/{{TemplateSchemaWriter.FileName}}",
              "name": "shop",
              "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
              "components": [ { "type": "Image", "color": "#1C263BFF" } ],
              "children": [
                {
                  "name": "title",
                  "rect": { "anchorMin": [0.5, 1], "anchorMax": [0.5, 1], "anchoredPosition": [0, -60], "sizeDelta": [600, 80] },
                  "components": [ { "type": "Text", "content": "Shop", "fontSize": 48, "alignment": "MiddleCenter" } ]
                },
                {
                  "name": "btn_buy",
                  "rect": { "anchorMin": [0.5, 0.5], "anchorMax": [0.5, 0.5], "sizeDelta": [320, 84] },
                  "components": [
                    { "type": "Image", "color": [0.3, 0.62, 0.36, 1] },
                    { "type": "ButtonEx", "targetGraphic": { "ref": "btn_buy" } }
                  ],
                  "children": [
                    {
                      "name": "label",
                      "rect": { "anchorMin": [0, 0], "anchorMax": [1, 1], "sizeDelta": [0, 0] },
                      "components": [ { "type": "Text", "content": "Buy", "fontSize": 36, "alignment": "MiddleCenter" } ]
                    }
                  ]
                }
              ]
            }
            ```

            With this template loaded as `local shop = znode.addsync_check(parent, nil, "ui_shop", "shop", false)`,
            `ubutton.doclick(shop, "btn_buy", function() ... end)` handles the button and
            `utext.setnortext(shop, "btn_buy/label", "Sold")` changes its label.

            ## The format

            | key | value |
            |---|---|
            | `name` | the object's name (child paths are made of names) |
            | `active` | `false` makes the object start inactive (default `true`) |
            | `ui` | `true` makes a UI object; a `rect` makes one too |
            | `layer` | the layer, 0 to 31 |
            | `rect` | the UI rectangle: `anchorMin`, `anchorMax`, `pivot`, `anchoredPosition`, `sizeDelta`, each `[x, y]` |
            | `transform` | `position`, `euler` (degrees), `scale`, each `[x, y, z]` |
            | `components` | a list of components: `"type"` names the component, the other keys are its fields |
            | `children` | a list of child objects, each of the same form |
            | `$schema` | the schema an editor checks the file against; ignored by the game |

            Field values by type:

            | field type | written as |
            |---|---|
            | text, number, whole number, true/false | a JSON string, number or boolean |
            | enumeration | the value's name (`"MiddleCenter"`) or its number |
            | vector | `[x, y]` or `[x, y, z]` |
            | colour | `"#RRGGBB"`, `"#RRGGBBAA"` or `[r, g, b]`, `[r, g, b, a]` from 0 to 1 |
            | asset | its name in the template's bundle, `"icon"` or `{ "asset": "icon" }`; `null` for none |
            | object or component of the template | `{ "ref": "child/grandchild" }`, the path below the template's root (`""` is the root itself); a component field takes that object's component of its type |
            | list | a JSON list of values of the item type |

            Field names are written as below (`fontSize`, not `FontSize` or `fontsize`).

            ## Editor completion

            Name the schema in the template (`"$schema"` with a path relative to the file), or map the file type to
            it once in the editor; in VS Code, in `.vscode/settings.json`:

            ```json
            {
              "files.associations": { "*.prefab": "json" },
              "json.schemas": [ { "fileMatch": ["*.prefab"], "url": "./docs/lua-api/{{TemplateSchemaWriter.FileName}}" } ]
            }
            ```

            ## Component types


            """.Replace("\r\n", "\n"));
        // The anchor is the lower-cased heading, so `Image` links to `#image`, which the heading
        // "### Image" below provides.
        foreach (var c in catalog.Components)
            sb.Append($"[`{c.Name}`](#{c.Name.ToLowerInvariant()}) ");
        // Ends the single line of links; the empty line keeps the first heading apart from that
        // paragraph.
        sb.Append("\n\n");
        foreach (var c in catalog.Components)
        {
            sb.Append($"### {c.Name}\n\n");
            if (c.Fields.Count == 0)
            {
                sb.Append("No fields a template sets.\n\n");
                // Skips the table, which would otherwise be a header without rows.
                continue;
            }
            sb.Append("| field | value |\n|---|---|\n");
            // The text goes into the cell unescaped, so Describe must give neither a pipe nor a
            // line break.
            foreach (var f in c.Fields) sb.Append($"| `{f.Name}` | {Describe(f.Shape)} |\n");
            sb.Append('\n');
        }
        if (catalog.Records.Count > 0)
        {
            sb.Append("## Settings records\n\nFields whose value is an object of these fields.\n\n");
            // The key becomes the heading that record links point to, so it has to equal what
            // RecordKey gives for the same type.
            foreach (var (key, (_, fields)) in catalog.Records)
            {
                sb.Append($"### {key}\n\n| field | value |\n|---|---|\n");
                // A field that is itself a record shows as a link to its own section and is not
                // expanded in place.
                foreach (var f in fields) sb.Append($"| `{f.Name}` | {Describe(f.Shape)} |\n");
                sb.Append('\n');
            }
        }
        // Trims the blank lines left by the last section, so the page ends in exactly one newline.
        return sb.ToString().TrimEnd() + "\n";
    }

    /// <summary>
    /// The arms are tried from the top, so each general arm has to stay below its special cases: a
    /// Plain that is not string, boolean or integer reads "number", and a Numbers with none of the
    /// four names reads as a rectangle. Lists and nullables call Describe again for the inner
    /// shape, so a list of vector2 gives "list of `[x, y]`" and a nullable string "text or null".
    /// Record anchors also drop the dots, turning a key such as `A.B` into `#ab`. A shape without
    /// an arm gives an empty cell, not an error, so a new kind needs its arm here.
    /// </summary>
    private static string Describe(ValueShape shape) => shape switch
    {
        Plain { JsonType: "string" } => "text",
        Plain { JsonType: "boolean" } => "true or false",
        Plain { JsonType: "integer" } => "whole number",
        Plain => "number",
        EnumShape e => $"{e.Type.Name}: " + string.Join(", ", e.Names.Select(n => $"`{n}`")),
        Numbers { Name: "vector2" } => "`[x, y]`",
        Numbers { Name: "vector3" } => "`[x, y, z]`",
        Numbers { Name: "vector4" } => "`[x, y, z, w]`",
        Numbers { Name: "euler" } => "Euler angles `[x, y, z]`",
        Numbers => "`[x, y, width, height]`",
        ColorShape => "colour",
        AssetShape a => $"{a.Type.Name} asset",
        ReferenceShape { Components: null } r => $"`{{ \"ref\": path }}`: {(r.Type.Name == "SceneObject" ? "an object" : "an object's " + r.Type.Name)} of the template",
        ReferenceShape r => $"`{{ \"ref\": path }}`: an object of the template with a {r.Type.Name}",
        ListShape l => "list of " + Describe(l.Item),
        RecordShape r => $"[{RecordKey(r.Type)}](#{RecordKey(r.Type).ToLowerInvariant().Replace(".", "")})",
        NullableShape n => Describe(n.Inner) + " or null",
        _ => "",
    };
}
