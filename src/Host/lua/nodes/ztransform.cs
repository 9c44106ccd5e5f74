using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// The scene graph for the scripts: hierarchy, placement, rotation, sibling order and direction
/// vectors. Vectors come back through in-out parameters; an id that resolves to nothing writes zeros
/// (or, where noted, leaves the in-out values as the script passed them).
/// </summary>
[LuaClass("ztransform")]
public static partial class ztransform
{
    private static Transform? Resolve(int temid, string? tempath) => znode.Resolve(temid, tempath)?.Transform;

    /// <summary>Id of the resolved object (the usual way to get a child's id); 0 when absent.</summary>
    public static int findchild_check(int temid, string? tempath) => GameNode.CheckId(znode.Resolve(temid, tempath));

    /// <summary>Id of direct child number <paramref name="index"/> (1-based); 0 outside 1..count.</summary>
    public static int getonechild_check(int temid, string? tempath, int index)
    {
        var t = Resolve(temid, tempath);
        if (t == null || index <= 0 || index > t.ChildCount) return 0;
        return GameNode.CheckId(t.GetChild(index - 1).SceneObject);
    }

    /// <summary>The number of children (active or not).</summary>
    public static int getcountoflistchild(int temid, string? tempath) => Resolve(temid, tempath)?.ChildCount ?? 0;

    /// <summary>Id of the parent; 0 for a root object or when absent.</summary>
    public static int getparent_check(int temid, string? tempath)
    {
        var p = Resolve(temid, tempath)?.Parent;
        return p == null ? 0 : GameNode.CheckId(p.SceneObject);
    }

    /// <summary>
    /// Makes the object a child of <paramref name="parentid"/>, keeping its world placement when
    /// <paramref name="stayworldpos"/> is true, else its local values. A parent that is the object
    /// itself or one of its descendants is refused: nothing changes.
    /// </summary>
    public static void setparent(int temid, string? tempath, int parentid, bool stayworldpos)
    {
        var t = Resolve(temid, tempath);
        var p = znode.ResolveId(parentid)?.Transform;
        if (t == null || p == null) return;
        if (p.IsChildOf(t)) return;
        t.SetParent(p, stayworldpos);
    }

    /// <summary>Position among the siblings, 1-based; 0 when absent.</summary>
    public static int getsiblingindex(int temid, string? tempath)
    {
        var t = Resolve(temid, tempath);
        return t == null ? 0 : t.GetSiblingIndex() + 1;
    }

    /// <summary>Moves the object to sibling position <paramref name="index"/> (1-based), clamped to the siblings there are.</summary>
    public static void setsiblingindex(int temid, string? tempath, int index)
    {
        var t = Resolve(temid, tempath);
        if (t == null) return;
        int count = t.Parent?.ChildCount ?? int.MaxValue;
        // 1-based to 0-based without wrapping around at int.MinValue.
        long target = Math.Clamp((long)index - 1, 0L, Math.Max(0, count - 1));
        t.SetSiblingIndex((int)target);
    }

    /// <summary>Moves the object first among its siblings (drawn below them).</summary>
    public static void setasfirstsibling(int temid, string? tempath) => Resolve(temid, tempath)?.SetAsFirstSibling();

    /// <summary>Moves the object last among its siblings (drawn above them).</summary>
    public static void setaslastsibling(int temid, string? tempath) => Resolve(temid, tempath)?.SetAsLastSibling();
}
