using System.Numerics;
using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// Crowds of animated objects drawn by instancing (<see cref="AnimationInstancing"/> on each, the managers
/// <see cref="AnimationManager"/> and <see cref="AnimationInstancingMgr"/> on a root) for the scripts.
/// </summary>
[LuaClass("uanimins")]
public static class uanimins
{
    public const string DisAmount = "_DisAmount";

    [LuaHidden]
    public static AnimationInstancing? getcomponent(int temid, string? tempath) => WidgetFaces.Get<AnimationInstancing>(temid, tempath);

    /// <summary>Puts the animation manager and the instancing manager on the object (each when missing).</summary>
    public static void initmgr(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null) return;
        if (o.GetComponent<AnimationManager>() == null) o.AddComponent<AnimationManager>();
        if (o.GetComponent<AnimationInstancingMgr>() == null) o.AddComponent<AnimationInstancingMgr>();
    }

    /// <summary>With both managers on the object: the crowd is finished, and both managers forget what they held.</summary>
    public static void clearmgr(int temid, string? tempath)
    {
        var anim = WidgetFaces.Get<AnimationManager>(temid, tempath);
        var inst = WidgetFaces.Get<AnimationInstancingMgr>(temid, tempath);
        if (anim == null || inst == null) return;
        inst.MarkFinished();
        inst.Clear();
        anim.Clear();
    }

    /// <summary>Registers the object's instance with the instancing manager (an object with an animator and no instance gets one).</summary>
    public static void addtomanager(int temid, string? tempath)
    {
        var o = znode.Resolve(temid, tempath);
        if (o == null || AnimationInstancingMgr.Current is not { } mgr) return;
        var inst = o.GetComponent<AnimationInstancing>();
        if (inst == null && o.GetComponentInChildren<Animator>() != null) inst = o.AddComponent<AnimationInstancing>();
        if (inst != null) mgr.AddInstance(inst);
    }

    /// <summary>The object <paramref name="lightid"/> lights the instance ("_LightDir" is its forward direction).</summary>
    public static void setlightdir(int temid, string? tempath, int lightid)
    {
        if (getcomponent(temid, tempath) is { } i && GameNode.GetGameObject(lightid) is { } light) i.lightObj = light;
    }

    /// <summary>Cross-fades the instance to the animation <paramref name="strname"/> over <paramref name="fadetime"/> seconds.</summary>
    public static void playanimation(int temid, string? tempath, string? strname, float fadetime) => getcomponent(temid, tempath)?.PlayAnimation(strname, fadetime);

    /// <summary>The instance's playback speed.</summary>
    public static void setspeed(int temid, string? tempath, float temspeed)
    {
        if (getcomponent(temid, tempath) is { } i && float.IsFinite(temspeed)) i.playSpeed = temspeed;
    }

    /// <summary>The instance's layer (0 to 31).</summary>
    public static void setlayer(int temid, string? tempath, int tlayer) => getcomponent(temid, tempath)?.SetLayer(tlayer);

    /// <summary>Whether the first of the instance's animations named <paramref name="aniname"/> loops; false when there is none.</summary>
    public static bool getisloop(int temid, string? tempath, string? aniname) => getcomponent(temid, tempath)?.IsLoop(aniname) ?? false;

    /// <summary>Sets a float shader value of the instance alone.</summary>
    public static void setshaderpropetys_float(int temid, string? tempath, string? p_name, float p_value)
    {
        if (p_name != null && getcomponent(temid, tempath) is { } i) i.SetFloat(p_name, p_value);
    }

    /// <summary>Sets a four-number shader value of the instance alone.</summary>
    public static void setshaderpropetys_vec4(int temid, string? tempath, string? p_name, float p_val_x, float p_val_y, float p_val_z, float p_val_w)
    {
        if (p_name != null && getcomponent(temid, tempath) is { } i) i.SetVector(p_name, new Vector4(p_val_x, p_val_y, p_val_z, p_val_w));
    }

    /// <summary>
    /// Dissolves the instance: "_DisAmount" runs from 0 to 1 over <paramref name="duration"/> seconds on tween slot
    /// <paramref name="animIdx"/> of its object (a duration of 0, or one that is not a number, gets there at once).
    /// </summary>
    public static void setdissolve(int temid, string? tempath, float duration, int animIdx)
    {
        var i = getcomponent(temid, tempath);
        if (i == null) return;
        if (!float.IsFinite(duration) || duration <= 0)
        {
            i.SetFloat(DisAmount, 1f);
            return;
        }
        ucstween.playgameobject(i.SceneObject, animIdx).Append(utween.Counter(0, 100, duration, x => { if (i.IsAlive) i.SetFloat(DisAmount, x * 0.01f); }));
    }

    /// <summary>The instance finds its renderers again and gives them its values.</summary>
    public static void refreshshadow(int temid, string? tempath) => getcomponent(temid, tempath)?.RefreshMaterials();
}
