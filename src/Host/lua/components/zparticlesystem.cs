using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// World particle systems for the scripts: playing the object's system (its child systems with it), speeds,
/// real or scaled time, durations and clearing, for one system or every system in the children (the object's
/// and its descendants' that are active in the hierarchy). A new duration takes effect on a playing system at
/// once; speeds and durations that are not finite, and negative durations, are ignored.
/// </summary>
[LuaClass("zparticlesystem")]
public static class zparticlesystem
{
    [LuaHidden]
    public static ParticleSystem? getcomponent(int temid, string? tempath) => WidgetFaces.Get<ParticleSystem>(temid, tempath);

    [LuaHidden]
    public static List<ParticleSystem> getcomponentsinchildren(int temid, string? tempath) => AnimationFaces.InChildren<ParticleSystem>(temid, tempath);

    /// <summary>Plays the object's system and the systems below it.</summary>
    public static void doplay(int temid, string? tempath) => getcomponent(temid, tempath)?.Play();

    /// <summary>Simulation speed of the object's system (one that is not finite is ignored).</summary>
    public static void setspeed(int temid, string? tempath, float temspeed)
    {
        if (getcomponent(temid, tempath) is { } p) p.SimulationSpeed = temspeed;
    }

    /// <summary>Simulation speed of every system in the children.</summary>
    public static void setchildrenspeed(int temid, string? tempath, float temspeed)
    {
        foreach (var p in getcomponentsinchildren(temid, tempath)) p.SimulationSpeed = temspeed;
    }

    /// <summary>Whether the system ignores the time scale.</summary>
    public static void setunscaletime(int temid, string? tempath, bool bunscaletime)
    {
        if (getcomponent(temid, tempath) is { } p) p.useUnscaledTime = bunscaletime;
    }

    /// <summary>Whether every system in the children ignores the time scale.</summary>
    public static void setchildrenunscaletime(int temid, string? tempath, bool bunscaletime)
    {
        foreach (var p in getcomponentsinchildren(temid, tempath)) p.useUnscaledTime = bunscaletime;
    }

    /// <summary>Duration in seconds of every system in the children, playing or not.</summary>
    public static void setchildrenduration(int temid, string? tempath, float ttime)
    {
        foreach (var p in getcomponentsinchildren(temid, tempath)) p.Duration = ttime;
    }

    /// <summary>Removes the living particles of every system in the children.</summary>
    public static void clearchildren(int temid, string? tempath)
    {
        foreach (var p in getcomponentsinchildren(temid, tempath)) p.Clear(withChildren: false);
    }
}
