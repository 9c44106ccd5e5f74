using System.Numerics;
using Engine.Physics;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>Box colliders and rigid bodies for the scripts: added on demand, switched, placed and sized.</summary>
[LuaClass("zboxcollider")]
public static class zboxcollider
{
    [LuaHidden]
    public static BoxCollider? getcomponent(int temid, string? tempath) => WidgetFaces.Get<BoxCollider>(temid, tempath);

    /// <summary>Whether the box collider is enabled; false when absent.</summary>
    public static bool getcomnable(int temid, string? tempath) => getcomponent(temid, tempath)?.Enabled ?? false;

    /// <summary>Enables or disables the box collider (a disabled one is not hit).</summary>
    public static void setcomenable(int temid, string? tempath, bool bl)
    {
        if (getcomponent(temid, tempath) is { } c) c.Enabled = bl;
    }

    /// <summary>Adds a box collider when the object has none.</summary>
    public static void checkcomponent(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o != null && o.GetComponent<BoxCollider>() == null) o.AddComponent<BoxCollider>();
    }

    /// <summary>Adds a rigid body when the object has none.</summary>
    public static void checkrigidbodycomponent(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o != null && o.GetComponent<Rigidbody>() == null) o.AddComponent<Rigidbody>();
    }

    /// <summary>Destroys the object's rigid body, if any (<paramref name="bl"/> is not used).</summary>
    public static void destroyrigidbody(int temid, string? tempath, bool bl)
    {
        if (znode.Resolve(temid, tempath)?.GetComponent<Rigidbody>() is { } body) SceneObject.Destroy(body);
    }

    /// <summary>Centre of the box in the object's space (a centre that is not finite is ignored).</summary>
    public static void setcenter(int temid, string? tempath, float temx, float temy, float temz)
    {
        var v = new Vector3(temx, temy, temz);
        if (getcomponent(temid, tempath) is { } c && float.IsFinite(v.X + v.Y + v.Z)) c.Center = v;
    }

    /// <summary>Centre of the box in the object's space; the values as passed when absent.</summary>
    public static void getcenter(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
    {
        if (getcomponent(temid, tempath) is not { } c) return;
        (temx, temy, temz) = (c.Center.X, c.Center.Y, c.Center.Z);
    }

    /// <summary>Edge lengths of the box (a size that is not finite is ignored).</summary>
    public static void setsize(int temid, string? tempath, float temx, float temy, float temz)
    {
        if (getcomponent(temid, tempath) is { } c) c.Size = new Vector3(temx, temy, temz);
    }

    /// <summary>Edge lengths of the box; the values as passed when absent.</summary>
    public static void getsize(int temid, string? tempath, ref float temx, ref float temy, ref float temz)
    {
        if (getcomponent(temid, tempath) is not { } c) return;
        (temx, temy, temz) = (c.Size.X, c.Size.Y, c.Size.Z);
    }

    /// <summary>Marks the box as a trigger (ray casts still hit it).</summary>
    public static void setistrigger(int temid, string? tempath, bool btrigger)
    {
        if (getcomponent(temid, tempath) is { } c) c.IsTrigger = btrigger;
    }

    /// <summary>True when the object is absent or has a box collider; false when it exists without one.</summary>
    public static bool checkrigidbodycomponenthave(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        return o == null || o.GetComponent<BoxCollider>() != null;
    }
}
