using Host.Lua;

namespace Host;

/// <summary>A character's planar shadow (<see cref="PlayerShadow"/>) for the scripts.</summary>
[LuaClass("uplayershadow")]
public static class uplayershadow
{
    [LuaHidden]
    public static PlayerShadow? getcomponent(int temid, string? tempath) => WidgetFaces.Get<PlayerShadow>(temid, tempath);

    /// <summary>Gives the object a planar shadow when it has none; the object <paramref name="lightid"/>, when it exists, casts it.</summary>
    public static void addshadow(int temid, string? tempath, int lightid)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        var s = getcomponent(temid, tempath) ?? o.AddComponent<PlayerShadow>();
        if (GameNode.GetGameObject(lightid) is { } light) s.mLight = light;
    }

    /// <summary>Writes the light's direction, the ground plane and the opacity into the character's materials.</summary>
    public static void refreshshadow(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshMats(true);

    /// <summary>Height of the shadow's plane above the object's origin (from the next refresh on).</summary>
    public static void refreshshadowhight(int temid, string? tempath, float highty)
    {
        var s = getcomponent(temid, tempath);
        if (s != null) s._shadowHight = highty;
    }

    /// <summary>The shadow's opacity (from the next refresh on).</summary>
    public static void setalpha(int temid, string? tempath, float talpha)
    {
        var s = getcomponent(temid, tempath);
        if (s != null) s._shadowAlpha = talpha;
    }

    /// <summary>1: the character's opaque materials take the transparent role shader; anything else: the opaque one again.</summary>
    public static void setcanusealpha(int temid, string? tempath, int state) => getcomponent(temid, tempath)?.SetAlpha(state == 1);
}
