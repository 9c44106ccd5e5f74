/*
 * Checks that a table view sets the pivots its attach direction needs and logs one warning when
 * the template had another. Build makes a small scene and lets the view start; the tests then
 * recalculate it or build further lists, and Warnings gathers the messages. The comparison covers
 * every warning in the log, so an unrelated one from the scene would fail it too.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Tests.Lua;

namespace Host.Tests.UI.Views;

/// <summary>
/// The view keeps the pivots its direction gives the viewport and the content; a template that laid them
/// out otherwise hears of it once, naming the object, rather than seeing its list drawn shifted in silence.
/// </summary>
public sealed class TableViewPivotTests : LuaApiTestBase
{
    private TableView Build(string name, AttachDirDef dir, Vector2 viewportPivot, Vector2 contentPivot)
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject(name, ui: true).AddComponent<Canvas>();
        var vp = new SceneObject("mask", ui: true, parent: canvas.Transform).RectTransform!;
        vp.Pivot = viewportPivot;
        vp.SizeDelta = new Vector2(400, 300);
        var content = new SceneObject("content", ui: true, parent: vp);
        content.RectTransform!.Pivot = contentPivot;
        var item = new SceneObject("item", ui: true, parent: content.Transform);
        item.RectTransform!.SizeDelta = new Vector2(400, 100);
        var template = item.AddComponent<TableItem>();
        // The content stays inactive while the view is wired, so the view does not start with its
        // mask, container and item unset. The step after activation lets it start.
        content.SetActive(false);
        var view = content.AddComponent<TableView>();
        view.maskView = vp;
        view.moveContainer = content.RectTransform;
        view.minItem = template;
        view.mAttachDir = dir;
        content.SetActive(true);
        Game.Step(1f / 60f);
        return view;
    }

    private string[] Warnings() => LogSink.Lines.Where(l => l.Level == LogLevel.Warning).Select(l => l.Message).ToArray();

    /// <summary>
    /// Each row gives the direction, the viewport pivot, the content pivot and the exact warnings
    /// expected. The first three rows already have the pivots their direction uses, so they expect
    /// none.
    /// </summary>
    public static TheoryData<AttachDirDef, float, float, float, float, string[]> Layouts => new()
    {
        { AttachDirDef.AttachTop, 0, 1, 0, 1, [] },
        { AttachDirDef.AttachBottom, 0, 0, 0, 0, [] },
        { AttachDirDef.AttachRight, 1, 1, 1, 1, [] },
        { AttachDirDef.AttachTop, 0.5f, 0.5f, 0, 1,
            ["TableView list/mask/content: the viewport \"mask\" has the pivot (0.5, 0.5) in its template; AttachTop lays the list out from (0, 1) and sets that pivot"] },
        { AttachDirDef.AttachLeft, 0, 1, 0.5f, 0.25f,
            ["TableView list/mask/content: the content \"content\" has the pivot (0.5, 0.25) in its template; AttachLeft lays the list out from (0, 1) and sets that pivot"] },
    };

    [Theory]
    [MemberData(nameof(Layouts))]
    public void A_template_pivot_the_view_replaces_is_said_once(AttachDirDef dir, float vx, float vy, float cx, float cy, string[] expected)
    {
        var view = Build("list", dir, new Vector2(vx, vy), new Vector2(cx, cy));
        // Two more layouts after the one at start must add no second warning.
        view.ReCalculate();
        view.ReCalculate();
        Assert.Equal(expected, Warnings());
        // Bottom lays out from (0, 0), right from (1, 1), and top and left share (0, 1).
        Assert.Equal(dir switch { AttachDirDef.AttachBottom => Vector2.Zero, AttachDirDef.AttachRight => Vector2.One, _ => new Vector2(0, 1) }, view.maskView!.Pivot);
    }

    [Fact]
    public void Each_list_made_from_a_template_is_not_told_again()
    {
        Build("list", AttachDirDef.AttachTop, new Vector2(0.5f, 0.5f), new Vector2(0, 1));
        // This list has the same object path as the first and stays silent; "other" changes the
        // path, which makes the second warning.
        Build("list", AttachDirDef.AttachTop, new Vector2(0.5f, 0.5f), new Vector2(0, 1));
        Build("other", AttachDirDef.AttachTop, new Vector2(0.5f, 0.5f), new Vector2(0, 1));
        Assert.Equal(2, Warnings().Length);
    }
}
