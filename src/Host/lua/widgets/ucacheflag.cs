using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>The cache marker of objects the scripts keep for reuse.</summary>
[LuaClass("ucacheflag")]
public static class ucacheflag
{
    /// <summary>True adds the marker when missing; false destroys it when present.</summary>
    public static void setcache(int temid, string? tempath, bool bset)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        var flag = o.GetComponent<CacheFlag>();
        if (bset && flag == null) o.AddComponent<CacheFlag>();
        else if (!bset && flag != null) SceneObject.DestroyImmediate(flag);
    }

    /// <summary>Whether the object carries the cache marker.</summary>
    public static bool hascache(int temid, string? tempath) => znode.Resolve(temid, tempath)?.GetComponent<CacheFlag>() is { IsAlive: true };

    /// <summary>Whether a descendant (active or not), the object itself left out, has the marker.</summary>
    public static bool haschildcache(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return false;
        foreach (var f in o.GetComponentsInChildren<CacheFlag>(includeInactive: true))
            if (f.IsAlive && f.SceneObject != o) return true;
        return false;
    }
}
