using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>The component on a page view's template, and so on each of its three page objects.</summary>
public class PageItem : Behaviour
{
    private RectTransform? rect;
    private readonly Dictionary<string, object?> savedata = new(StringComparer.Ordinal);
    private PageView? scroll;
    private int t_objid = -1;

    /// <summary>True while the page object shows no record; such a page stays hidden during drags.</summary>
    public bool cache { get; internal set; }

    public RectTransform? rectTransform => rect ??= RectTransform;

    public int m_objid => ItemIds.Get(ref t_objid, SceneObject);

    public void InitItem(PageView scro)
    {
        scroll = scro;
        if (rectTransform is { } rt) rt.AnchorMin = rt.AnchorMax = new Vector2(0, 0.5f);
    }

    /// <summary>How far the page's pivot is from the centre of the view.</summary>
    public float calcX()
    {
        if (scroll?.Content is not { } content || rectTransform is not { } rt) return 0;
        return content.AnchoredPosition.X + rt.AnchoredPosition.X - scroll.Width / 2;
    }

    public void SetSaveData(string? key, object? obj)
    {
        if (key != null) savedata[key] = obj;
    }

    public object? GetSaveData(string? key) => key != null && savedata.TryGetValue(key, out var v) ? v : null;

    public void SetActive(bool active)
    {
        if (!cache && IsAlive) SceneObject.SetActive(active);
    }

    protected override void OnDestroy()
    {
        foreach (var v in savedata.Values)
            if (v is Host.Lua.LuaRef r) r.Release();
        savedata.Clear();
    }
}
