using Engine.Scene;

namespace Host;

/// <summary>
/// Objects by node id, for the id lookup every script call makes: ids count up from 1 and are never reused
/// within a launch, so they index pages of a flat array. A page whose entries were all forgotten is dropped,
/// so a long session that made and destroyed many objects keeps only the pages of ids still in use.
/// </summary>
internal sealed class NodeTable
{
    private const int PageBits = 10;
    private const int PageSize = 1 << PageBits;
    private const int PageMask = PageSize - 1;

    private SceneObject?[]?[] _pages = new SceneObject?[]?[4];
    private int[] _filled = new int[4];

    /// <summary>Ids stored.</summary>
    public int Count { get; private set; }

    public SceneObject? Get(int id)
    {
        var pages = _pages;
        int p = id >> PageBits;
        if ((uint)p >= (uint)pages.Length) return null; // negative ids land here too
        var page = pages[p];
        return page?[id & PageMask];
    }

    public void Set(int id, SceneObject obj)
    {
        if (id <= 0) throw new ArgumentOutOfRangeException(nameof(id));
        int p = id >> PageBits;
        if (p >= _pages.Length)
        {
            int n = Math.Max(_pages.Length * 2, p + 1);
            Array.Resize(ref _pages, n);
            Array.Resize(ref _filled, n);
        }
        var page = _pages[p] ??= new SceneObject?[PageSize];
        ref var slot = ref page[id & PageMask];
        if (slot == null) { _filled[p]++; Count++; }
        slot = obj;
    }

    public void Remove(int id)
    {
        int p = id >> PageBits;
        if ((uint)p >= (uint)_pages.Length) return;
        var page = _pages[p];
        if (page == null) return;
        ref var slot = ref page[id & PageMask];
        if (slot == null) return;
        slot = null;
        Count--;
        if (--_filled[p] == 0) _pages[p] = null;
    }

    /// <summary>Adds the ids and objects of destroyed objects to the lists.</summary>
    public void CollectDead(List<int> ids, List<SceneObject> objects)
    {
        for (int p = 0; p < _pages.Length; p++)
        {
            var page = _pages[p];
            if (page == null) continue;
            for (int i = 0; i < page.Length; i++)
            {
                var o = page[i];
                if (o == null || o.IsAlive) continue;
                ids.Add((p << PageBits) | i);
                objects.Add(o);
            }
        }
    }

    public void Clear()
    {
        _pages = new SceneObject?[]?[4];
        _filled = new int[4];
        Count = 0;
    }
}
