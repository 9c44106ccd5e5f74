using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// Scene objects for the scripts: find, destroy, activate, name and layer them. Every function takes a
/// node id and a child path first; an id that resolves to nothing makes it do nothing or return 0,
/// false or an empty text.
/// </summary>
[LuaClass("znode")]
public static partial class znode
{
    /// <summary>The live object at the id and path, or null.</summary>
    internal static SceneObject? Resolve(int temid, string? tempath)
    {
        var o = tempath == null ? GameNode.GetGameObject(temid) : GameNode.GetChildGameObject(temid, tempath);
        if (o != null && o.IsAlive) return o;
        MissedNodes.Report(temid, tempath);
        return null;
    }

    /// <summary>The live object stored under the id (no path), or null.</summary>
    internal static SceneObject? ResolveId(int temid)
    {
        var o = GameNode.GetGameObject(temid);
        if (o != null && o.IsAlive) return o;
        MissedNodes.Report(temid, null);
        return null;
    }

    /// <summary>The resolved object itself, for host code.</summary>
    [LuaHidden]
    public static SceneObject? getobject(int temid, string? tempath) => Resolve(temid, tempath);

    /// <summary>An active object anywhere, by name or absolute path; 0 when none.</summary>
    public static int findabsolute_check(string? tempath)
    {
        if (string.IsNullOrEmpty(tempath)) return 0;
        return GameNode.CheckId(SceneObject.Find(tempath));
    }

    /// <summary>Whether the id names a live object.</summary>
    public static bool isvalid(int temid) => ResolveId(temid) != null;

    /// <summary>
    /// The object, when a script may destroy it: the service root (and whatever holds it) runs the Lua
    /// state and every manager, so destroying it is refused with an error.
    /// </summary>
    private static SceneObject? Deletable(SceneObject? o)
    {
        if (o == null) return null;
        var root = GameCenter.Current?.SceneObject;
        if (root != null && root.IsAlive && root.Transform.IsChildOf(o.Transform))
            throw new InvalidOperationException($"'{o.Name}' holds the service root, which scripts cannot destroy");
        return o;
    }

    /// <summary>Destroys the object after a delay in seconds (the service root and its objects are kept).</summary>
    public static void deldelay(int temid, string? tempath, float temdelay)
    {
        var o = Deletable(Resolve(temid, tempath));
        if (o != null) SceneObject.Destroy(o, temdelay);
    }

    /// <summary>Destroys the object now (the service root and its objects are kept).</summary>
    public static void delimmediate(int temid, string? tempath)
    {
        var o = Deletable(Resolve(temid, tempath));
        if (o != null) SceneObject.DestroyImmediate(o);
    }

    /// <summary>Destroys every direct child after the delay, last child first.</summary>
    public static void delchildrendelay(int temid, string? tempath, float temdelay)
    {
        var o = Resolve(temid, tempath);
        if (o == null) return;
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Deletable(t.GetChild(i).SceneObject);
        for (int i = t.ChildCount - 1; i >= 0; i--) SceneObject.Destroy(t.GetChild(i).SceneObject, temdelay);
    }

    /// <summary>Destroys every direct child at once, last child first.</summary>
    public static void delchildrenimmediate(int temid, string? tempath)
    {
        var o = Resolve(temid, tempath);
        if (o == null) return;
        var t = o.Transform;
        for (int i = t.ChildCount - 1; i >= 0; i--) Deletable(t.GetChild(i).SceneObject);
        // A child's OnDestroy may remove siblings too: re-check the count on every step.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i >= t.ChildCount) continue;
            SceneObject.DestroyImmediate(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>Whether the object and all its parents are active.</summary>
    public static bool activeinhierarchy(int temid, string? tempath) => Resolve(temid, tempath)?.ActiveInHierarchy ?? false;

    /// <summary>Whether the object itself is set active.</summary>
    public static bool activeself(int temid, string? tempath) => Resolve(temid, tempath)?.ActiveSelf ?? false;

    /// <summary>Sets the active flag, only when it differs from the current one.</summary>
    public static void setactive(int temid, string? tempath, bool bactive)
    {
        var o = Resolve(temid, tempath);
        if (o != null && o.ActiveSelf != bactive) o.SetActive(bactive);
    }

    /// <summary>Sets the active flag of every direct child, last child first.</summary>
    public static void setlistchildactive(int temid, string? tempath, bool bactive)
    {
        var o = Resolve(temid, tempath);
        if (o == null) return;
        var t = o.Transform;
        // Enable and disable callbacks may change the children: re-check the count on every step.
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            if (i >= t.ChildCount) continue;
            t.GetChild(i).SceneObject.SetActive(bactive);
        }
    }

    /// <summary>The object's name; empty without an object.</summary>
    public static string getname(int temid, string? tempath) => Resolve(temid, tempath)?.Name ?? "";

    /// <summary>Renames the object (child paths use the new name).</summary>
    public static void setname(int temid, string? tempath, string? temname)
    {
        var o = Resolve(temid, tempath);
        if (o != null) o.Name = temname ?? "";
    }

    /// <summary>Sets the layer (0-31); any other value is ignored.</summary>
    public static void setlayer(int temid, string? tempath, int tlayer)
    {
        var o = Resolve(temid, tempath);
        if (o != null && IsLayer(tlayer)) o.Layer = tlayer;
    }

    /// <summary>Sets the layer of the object and of every descendant that is active in the hierarchy.</summary>
    public static void setchildrenlayer(int temid, string? tempath, int tlayer)
    {
        var o = Resolve(temid, tempath);
        if (o == null || !IsLayer(tlayer)) return;
        o.Layer = tlayer;
        SetLayerBelow(o.Transform, tlayer);
    }

    // The object itself is set by the caller whatever its state; below an inactive object everything is inactive.
    private static void SetLayerBelow(Transform top, int layer)
    {
        using var walk = new TreeWalk(top);
        while (walk.Next() is { } t)
        {
            var o = t.SceneObject;
            if (!o.ActiveInHierarchy) continue; // its whole subtree is inactive too
            o.Layer = layer;
            walk.Into(t);
        }
    }

    /// <summary>
    /// Combines the static meshes below the object into static batches. Our renderer keeps every mesh on the
    /// GPU, draws it by reference with its placement and draws the copies of one mesh and material in one
    /// instanced draw, which is what a static batch would save: nothing is combined, and the call is accepted
    /// so that the scripts making it go on.
    /// </summary>
    public static void setstaticbatch(int temid, string? tempath) { }

    /// <summary>
    /// Greys (or ungreys) every image and every text of the object and its descendants, inactive ones included:
    /// <c>zimage.setchildrengrey</c>, then <c>utext.setchildrengrey</c> (whose text effects stay on with <paramref name="offeffct"/>).
    /// </summary>
    public static void setchildrengrey(int temid, string? tempath, bool bgrey, bool offeffct)
    {
        zimage.setchildrengrey(temid, tempath, bgrey);
        utext.setchildrengrey(temid, tempath, bgrey, offeffct);
    }

    private static bool IsLayer(int layer) => layer is >= 0 and <= 31;
}
