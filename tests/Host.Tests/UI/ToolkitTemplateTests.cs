/*
 * Parses one JSON template that declares the toolkit's UI components, instantiates it below a
 * canvas and compares component fields with the declared values. The path is text, then
 * Template.Parse, then Instantiate, then lookups by child name from the root object. A second
 * template with a bad nested field never gets as far as Instantiate, because the parse has to
 * reject it. xUnit builds a new test object for each test, so the canvas fixture is not shared
 * between them.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Controls;

namespace Host.Tests.UI;

/// <summary>Game teams declare the toolkit's components in object templates under their type names.</summary>
public class ToolkitTemplateTests
{
    private readonly UiTextFixture _ui = new();

    /// <summary>
    /// References are paths from the template root, not from the object that declares them: the
    /// scrollbar sits on "bar" itself and still writes "bar/handle", and the input field on "name"
    /// writes "name/text". Renaming or moving a child means changing the paths that lead to it,
    /// along with the names looked up in the test.
    /// </summary>
    private const string Panel = """
    {
      "name": "panel", "rect": { "sizeDelta": [400, 300] },
      "components": [ { "type": "Image" }, { "type": "ScrollRect", "content": { "ref": "content" }, "horizontal": false, "movementType": "Clamped", "verticalScrollbar": { "ref": "bar" } } ],
      "children": [
        { "name": "content", "rect": { "sizeDelta": [400, 900] } },
        { "name": "bar", "rect": { "sizeDelta": [20, 300] }, "components": [ { "type": "Image" }, { "type": "Scrollbar", "direction": "BottomToTop", "handleRect": { "ref": "bar/handle" } } ],
          "children": [ { "name": "handle", "rect": { "sizeDelta": [0, 0] } } ] },
        { "name": "ok", "rect": { "sizeDelta": [100, 40] }, "components": [ { "type": "Image" }, { "type": "ButtonEx", "m_longPressNeedTime": 800, "m_intervalTime": 200, "m_bPassEvent": true } ] },
        { "name": "volume", "rect": { "sizeDelta": [200, 20] }, "components": [ { "type": "SliderEx", "minValue": 0, "maxValue": 10, "wholeNumbers": true, "value": 7 } ] },
        { "name": "name", "rect": { "sizeDelta": [200, 30] }, "components": [ { "type": "InputField", "textComponent": { "ref": "name/text" }, "characterLimit": 20 }, { "type": "InputLimit", "MaxLimit": 8 } ],
          "children": [ { "name": "text", "rect": { "sizeDelta": [200, 30] }, "components": [ { "type": "Text" } ] } ] },
        { "name": "mode", "rect": { "sizeDelta": [200, 30] }, "components": [ { "type": "Image" }, { "type": "Dropdown", "options": [ { "text": "easy" }, { "text": "hard" } ], "value": 1 } ] },
        { "name": "title", "rect": { "sizeDelta": [200, 30] }, "components": [ { "type": "Text", "content": "Settings" },
            { "type": "TextEffect", "effect": { "outline": true, "outlineColor": "#000000FF", "outlineDistance": [1, -1], "outlineUseGraphicAlpha": true } },
            { "type": "UnderLine", "lineOffset": 3 } ] },
        { "name": "anim", "rect": { "sizeDelta": [32, 32] }, "components": [ { "type": "ImageAnimation", "framerate": 12, "m_isLoop": true, "m_autohide": false } ] },
        { "name": "list", "rect": { "sizeDelta": [100, 10] }, "components": [ { "type": "VerticalLayoutGroup", "spacing": 4 }, { "type": "ContentSizeFilterParent", "m_Size": "Max", "interval": 2 } ] },
        { "name": "drag", "rect": { "sizeDelta": [100, 100] }, "components": [ { "type": "EmptyBlock" }, { "type": "DragOperate", "rootScroll": { "ref": "" }, "dragdir": 0 }, { "type": "CacheFlag" } ] }
      ]
    }
    """;

    [Fact]
    public void Every_toolkit_component_is_declared_with_its_fields()
    {
        // The root is the "panel" object itself, so its ScrollRect is read directly, while
        // components on children need a Find by name first.
        var root = Template.Parse("panel", Panel, "panel.prefab").Instantiate(_ui.Canvas.Transform);
        var scroll = root.GetComponent<ScrollRect>()!;
        Assert.Equal("content", scroll.Content!.Name);
        Assert.False(scroll.Horizontal);
        // Enum fields are declared by member name; the text "Clamped" has to arrive as the enum
        // value, as does "Max" for the size mode further down.
        Assert.Equal(MovementType.Clamped, scroll.MovementType);
        Assert.Equal("bar", scroll.VerticalScrollbar!.Name);
        Assert.Equal("handle", scroll.VerticalScrollbar.HandleRect!.Name);

        var ok = root.Transform.Find("ok")!.SceneObject.GetComponent<ButtonEx>()!;
        Assert.Equal((800, 200, true), (ok.m_longPressNeedTime, ok.m_intervalTime, ok.m_bPassEvent));
        // 7 is whole and lies within the declared range of 0 to 10, so neither wholeNumbers nor
        // the limits give a reason to change it.
        Assert.Equal(7, root.Transform.Find("volume")!.SceneObject.GetComponent<SliderEx>()!.Value);
        var name = root.Transform.Find("name")!.SceneObject;
        Assert.Equal(20, name.GetComponent<InputField>()!.CharacterLimit);
        Assert.Equal(8, name.GetComponent<InputLimit>()!.MaxLimit);
        var mode = root.Transform.Find("mode")!.SceneObject.GetComponent<Dropdown>()!;
        Assert.Equal(["easy", "hard"], mode.Options.Select(o => o.Text));
        // The value is a zero-based index into the options, so 1 selects "hard", the last of the
        // two.
        Assert.Equal(1, mode.Value);
        var title = root.Transform.Find("title")!.SceneObject;
        var effect = title.GetComponent<TextEffect>()!.Effect;
        Assert.True(effect.outline);
        // The colour text is read as red, green, blue, alpha: the final FF becomes alpha 255 and
        // the three leading 00 pairs become black.
        Assert.Equal(new Color32(0, 0, 0, 255), effect.outlineColor);
        Assert.Equal(3, title.GetComponent<UnderLine>()!.lineOffset);
        Assert.Equal(12, root.Transform.Find("anim")!.SceneObject.GetComponent<ImageAnimation>()!.framerate);
        Assert.Equal(ContentSizeFilterParent.SizeMode.Max, root.Transform.Find("list")!.SceneObject.GetComponent<ContentSizeFilterParent>()!.m_Size);
        var drag = root.Transform.Find("drag")!.SceneObject;
        // The reference is declared on an object, but the field holds a component. It must resolve
        // to the very ScrollRect instance on the root, hence Same rather than Equal.
        Assert.Same(scroll, drag.GetComponent<DragOperate>()!.rootScroll);
        Assert.NotNull(drag.GetComponent<EmptyBlock>());
        Assert.NotNull(drag.GetComponent<CacheFlag>());
        // Runs three frames with the declared values in place. No assertion follows, so this step
        // checks that the components can update without an exception reaching the test.
        _ui.Step(3);
    }

    [Fact]
    public void A_record_field_with_an_unknown_name_names_its_place()
    {
        var bad = """{ "name": "t", "rect": {}, "components": [ { "type": "TextEffect", "effect": { "glow": true } } ] }""";
        // ThrowsAny accepts derived exception types, so the exact type may change. What is fixed
        // is that Parse alone fails, before an object is created, and that the message contains
        // the offending field name.
        var e = Assert.ThrowsAny<Exception>(() => Template.Parse("t", bad, "t.prefab"));
        Assert.Contains("glow", e.Message);
    }
}
