using Host.Lua;

namespace Host;

public static partial class znode
{
    /// <summary>
    /// On the object's <see cref="FadeScript"/>: the backward transition when <paramref name="ttype"/> is 1,
    /// else the forward one, over <paramref name="ttime"/> seconds. Ignored (the functions are let go) while
    /// one runs or without the component.
    /// </summary>
    public static void dofadescene1(int temid, string? tempath, int ttype, float ttime, [LuaCallback("")] LuaFunction? rendercb, [LuaCallback("")] LuaFunction? switchcb)
    {
        var fade = Resolve(temid, tempath)?.GetComponent<FadeScript>();
        if (fade == null || fade.IsFade || !fade.IsActiveAndEnabled)
        {
            rendercb?.Release();
            switchcb?.Release();
            return;
        }
        Action? render = rendercb == null ? null : () => { rendercb.Call(); rendercb.Release(); };
        Action? switched = switchcb == null ? null : () => { switchcb.Call(); switchcb.Release(); };
        if (ttype == 1) fade.StartFadeBack(ttime, render, switched);
        else fade.StartFadeTo(ttime, render, switched);
    }

    /// <summary>Whether the object's <see cref="FadeScript"/> is running a transition; false without one.</summary>
    public static bool isfadescene1(int temid, string? tempath) => Resolve(temid, tempath)?.GetComponent<FadeScript>()?.IsFade ?? false;
}
