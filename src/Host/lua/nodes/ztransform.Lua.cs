using Host.Lua;

namespace Host;

public static partial class ztransform
{
    /// <summary>
    /// The ids of all direct children at keys 1 to n in sibling order; an empty table when absent; nil
    /// when no Lua state exists.
    /// </summary>
    public static LuaTable? getlistchild(int temid, string? tempath)
    {
        var state = LuaState.Current;
        if (state == null || state.IsClosed) return null;
        var t = Resolve(temid, tempath);
        int n = t?.ChildCount ?? 0;
        var table = state.NewTable(n);
        if (table == null || t == null) return table;
        for (int i = 0; i < n; i++) table.Set(i + 1, GameNode.CheckId(t.GetChild(i).SceneObject));
        return table;
    }
}
