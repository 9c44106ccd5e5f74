using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Lua;
using Host.Tests.Lua;

namespace Host.Tests.UI.Views;

/// <summary>
/// A table view on a real canvas: an 800 x 600 screen, a viewport of 400 x 300 with a rectangular mask,
/// the content (carrying the view) inside it, and a 400 x 100 item template. The render callback writes
/// every fill into the Lua table <c>fills</c> as { id, index, created }.
/// </summary>
public abstract class TableViewTestBase : LuaApiLuaTestBase
{
    protected readonly RectTransform Viewport;
    protected readonly RectTransform Content;
    protected readonly TableView View;
    protected readonly TableItem Template;

    protected TableViewTestBase(AttachDirDef dir = AttachDirDef.AttachTop, float cellW = 400, float cellH = 100, bool stagger = false)
    {
        Screen.SetSize(800, 600);
        var canvas = new SceneObject("canvas", ui: true).AddComponent<Canvas>();
        var vp = new SceneObject("viewport", ui: true, parent: canvas.Transform);
        Viewport = vp.RectTransform!;
        Viewport.AnchorMin = Viewport.AnchorMax = Vector2.Zero;
        Viewport.Pivot = Vector2.Zero;
        Viewport.SizeDelta = new Vector2(400, 300);
        vp.AddComponent<RectMask>();

        var content = new SceneObject("content", ui: true, parent: Viewport);
        Content = content.RectTransform!;
        var item = new SceneObject("item", ui: true, parent: Content);
        item.RectTransform!.SizeDelta = new Vector2(cellW, cellH);
        item.AddComponent<Image>();
        Template = item.AddComponent<TableItem>();

        content.SetActive(false);
        View = content.AddComponent<TableView>();
        View.maskView = Viewport;
        View.moveContainer = Content;
        View.minItem = Template;
        View.mAttachDir = dir;
        View.buseloadani = stagger;
        content.SetActive(true);

        Lua.DoString("""
            fills = {}
            function render(id, index, record, created) fills[#fills + 1] = { id = id, index = index, created = created } end
            function records(n, f) local t = {} for i = 1, n do t[i] = f and f(i) or { n = i } end return t end
            """, "fixture");
        View.onItemRender = Lua.GetFunction("render");
        Game.Step(1f / 60f);    // the view starts before any data arrives
    }

    /// <summary>Installs <c>records(n)</c> or the table an expression builds.</summary>
    protected void SetRecords(string expr, bool breset = true)
    {
        Lua.DoString("current = " + expr, "records");
        View.SetDatas((LuaTable?)Lua.GetPath("current"), breset);
    }

    protected void Step(int frames = 1) => Game.StepFrames(frames);

    /// <summary>The fills since the last call, as (record index, created) pairs, then clears the log.</summary>
    protected List<(long index, bool created, long id)> TakeFills()
    {
        var fills = (LuaTable)Lua.GetPath("fills")!;
        var list = new List<(long, bool, long)>();
        for (int i = 1; i <= fills.Length; i++)
        {
            var f = fills.GetTable(i)!;
            list.Add((f.GetInteger("index"), f.GetBool("created"), f.GetInteger("id")));
            f.Release();
        }
        fills.Release();
        Lua.DoString("fills = {}", "clear");
        return list;
    }

    /// <summary>Scrolls the content by <paramref name="units"/> along the scroll axis (positive: further into the list).</summary>
    protected void ScrollBy(float units)
    {
        var p = Content.LocalPosition;
        Content.LocalPosition = View.mAttachDir switch
        {
            AttachDirDef.AttachTop => p with { Y = p.Y + units },
            AttachDirDef.AttachBottom => p with { Y = p.Y - units },
            AttachDirDef.AttachLeft => p with { X = p.X - units },
            _ => p with { X = p.X + units },
        };
    }

    protected IEnumerable<TableItem> Shown => View.Pool.Where(i => i.Transform.LocalPosition.X > -5000);
}
