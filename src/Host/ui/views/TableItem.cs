using Engine.Scene;

namespace Host;

/// <summary>
/// The component on a table view's item template, and so on every pooled item: the item's node id for
/// the scripts, a key-value cache that survives recycling, and named references to components of the item.
/// </summary>
public class TableItem : Behaviour, ICloneHook
{
    private RectTransform? rect;
    private readonly Dictionary<string, object?> savedata = new(StringComparer.Ordinal);
    private int t_objid = -1;

    /// <summary>Names for the entries of <see cref="monos"/>, index-parallel.</summary>
    public List<string> names = new();

    /// <summary>Component references the scripts reach by name or 1-based position.</summary>
    public List<Component> monos = new();

    /// <summary>True until the item has been filled once (or after the flag was reset).</summary>
    public bool m_createtag = true;

    public RectTransform? rectTransform => rect ??= RectTransform;

    /// <summary>The node id of the item's object, registered on first use.</summary>
    public int m_objid => ItemIds.Get(ref t_objid, SceneObject);

    public bool Createtag
    {
        get => m_createtag;
        set => m_createtag = value;
    }

    public int Length => monos?.Count ?? 0;

    public void SetSaveData(string? key, object? obj)
    {
        if (key != null) savedata[key] = obj;
    }

    public object? GetSaveData(string? key) => key != null && savedata.TryGetValue(key, out var v) ? v : null;

    public Component? GetMono(string? n)
    {
        if (n == null || names == null) return null;
        int i = names.IndexOf(n);
        return i < 0 ? null : GetMono(i + 1);
    }

    public Component? GetMono(int index)
    {
        if (monos == null || index - 1 < 0 || index - 1 >= monos.Count) return null;
        return monos[index - 1];
    }

    /// <summary>A copied item gets its own cache, and references that point into its own tree.</summary>
    public void CopyTo(Component target, Func<object?, object?> remap)
    {
        if (target is not TableItem t) return;
        t.names = names == null ? new() : new List<string>(names);
        t.monos = new List<Component>(monos?.Count ?? 0);
        if (monos != null)
            foreach (var m in monos) t.monos.Add((remap(m) as Component)!);
        t.m_createtag = true;
    }

    protected override void OnDestroy()
    {
        foreach (var v in savedata.Values)
            if (v is Host.Lua.LuaRef r) r.Release();
        savedata.Clear();
    }
}
