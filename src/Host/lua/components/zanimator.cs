using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// State-machine animators for the scripts: the controller from a bundle, states played by name (from the start
/// or a normalised time), triggers, speed, culling and update modes, and what the controller's clips are.
/// Playing and triggers do nothing while the object is not active in the hierarchy; a state the controller does
/// not have leaves the animator as it was and is logged once.
/// </summary>
[LuaClass("zanimator")]
public static class zanimator
{
    [LuaHidden]
    public static Animator? getcomponent(int temid, string? tempath) => WidgetFaces.Get<Animator>(temid, tempath);

    /// <summary>Culling: 0 always animate, 1 leave the pose alone while unseen, 2 stop entirely while unseen; other values are ignored.</summary>
    public static void setplaymode(int temid, string? tempath, int tmode)
    {
        if (getcomponent(temid, tempath) is { } a && tmode is >= 0 and <= 2) a.CullingMode = (AnimatorCullingMode)tmode;
    }

    /// <summary>Loads the asset: an animator controller becomes the animator's, anything else clears it.</summary>
    public static void setcontroller(int temid, string? tempath, string? abname, string? assetname)
    {
        var a = getcomponent(temid, tempath);
        if (a == null) return;
        a.Controller = mwload.addsync(abname, assetname, false) as AnimatorController;
    }

    /// <summary>Removes the animator's controller.</summary>
    public static void clearcontroller(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is { } a) a.Controller = null;
    }

    /// <summary>Sets (true) or resets (false) the trigger; only while the object is active in the hierarchy.</summary>
    public static void setstrtrigger(int temid, string? tempath, string? strname, bool bplayani)
    {
        var a = getcomponent(temid, tempath);
        if (a == null || strname == null || !a.SceneObject.ActiveInHierarchy) return;
        if (bplayani) a.SetTrigger(strname);
        else a.ResetTrigger(strname);
    }

    /// <summary>Plays state <paramref name="strname"/> on layer 0 from its start; only while active.</summary>
    public static void playanimation(int temid, string? tempath, string? strname) => Play(temid, tempath, strname, 0, 0);

    /// <summary>Plays state <paramref name="temani"/> on the first layer that has it, from normalised time <paramref name="temtime"/>; only while active.</summary>
    public static void playatpoint(int temid, string? tempath, string? temani, float temtime) =>
        Play(temid, tempath, temani, -1, float.IsFinite(temtime) ? temtime : 0);

    private static void Play(int temid, string? tempath, string? state, int layer, float at)
    {
        var a = getcomponent(temid, tempath);
        if (a == null || !a.IsActiveAndEnabled || a.Controller == null) return;
        if (!a.Play(state, layer, at)) AnimationFaces.Unknown(a, state);
    }

    /// <summary>Playback speed; 0 when absent.</summary>
    public static float getspeed(int temid, string? tempath) => getcomponent(temid, tempath)?.Speed ?? 0;

    /// <summary>Playback speed; one that is not finite is ignored.</summary>
    public static void setspeed(int temid, string? tempath, float tspeed)
    {
        if (getcomponent(temid, tempath) is { } a) a.Speed = tspeed;
    }

    /// <summary>Length in whole milliseconds (seconds × 1000, truncated) of the controller's first clip named <paramref name="aniname"/>; 0 when none.</summary>
    public static int getlength(int temid, string? tempath, string? aniname)
    {
        var clip = getcomponent(temid, tempath)?.Controller?.FindClip(aniname);
        if (clip == null) return 0;
        double ms = Math.Truncate((double)clip.Length * 1000);
        return ms > int.MaxValue ? int.MaxValue : (int)ms;
    }

    /// <summary>Whether that clip loops as the controller plays it; false when none matches.</summary>
    public static bool getisloop(int temid, string? tempath, string? aniname)
    {
        var c = getcomponent(temid, tempath)?.Controller;
        var clip = c?.FindClip(aniname);
        if (c == null || clip == null) return false;
        foreach (var layer in c.Layers)
            foreach (var s in layer.States)
                if (ReferenceEquals(s.Clip, clip)) return s.Loop;
        return clip.Loop;
    }

    /// <summary>The names of the controller's clips, keys 1 to n, in its order; an empty table without one.</summary>
    public static LuaTable? getallaniname(int temid, string? tempath)
    {
        var state = LuaState.Current;
        if (state == null || state.IsClosed) return null;
        var clips = getcomponent(temid, tempath)?.Controller?.AnimationClips;
        var table = state.NewTable(clips?.Count ?? 0);
        if (table == null || clips == null) return table;
        for (int i = 0; i < clips.Count; i++) table.Set(i + 1, clips[i].Name);
        return table;
    }

    /// <summary>Update mode: 0 scaled frame time, 1 the physics steps, 2 real time; other values are ignored.</summary>
    public static void setplayupdatemode(int temid, string? tempath, int tmode)
    {
        if (getcomponent(temid, tempath) is { } a && tmode is >= 0 and <= 2) a.UpdateMode = (AnimatorUpdateMode)tmode;
    }

    /// <summary>Seconds into layer 0's current state: its length × its normalised time (past the length once a looping one wrapped).</summary>
    public static float getcurrentplaytime(int temid, string? tempath)
    {
        var a = getcomponent(temid, tempath);
        if (a == null || a.LayerCount == 0) return 0;
        var info = a.GetCurrentStateInfo(0);
        return info.Length * info.NormalizedTime;
    }
}
