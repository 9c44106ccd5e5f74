using Engine.Scene;

namespace Host;

/// <summary>The tween slots for host code that holds a scene object rather than a node id.</summary>
public static class ucstween
{
    /// <summary>Name of the throw-away object that stands in for a missing one.</summary>
    public const string InvalidName = "[Invalid utween]";

    /// <summary>
    /// Starts slot <paramref name="temidx"/> of the object's <see cref="utween"/> (added when missing) and
    /// returns it. Without an object, a throw-away one takes the chained calls; it is destroyed once its
    /// sequence ended (or after a second, when nothing was chained).
    /// </summary>
    public static utween playgameobject(SceneObject? temobj, int temidx)
    {
        utween.EnsureCapacity();
        if (temobj == null || !temobj.IsAlive)
        {
            var stand = new SceneObject(InvalidName);
            var u = stand.AddComponent<utween>();
            u.Play(temidx);
            u.DestroyWhenDone = true;
            return u;
        }
        var tw = temobj.GetComponent<utween>() ?? temobj.AddComponent<utween>();
        tw.Play(temidx);
        return tw;
    }

    public static void stopid(SceneObject? temobj, int temidx)
    {
        if (temobj == null || !temobj.IsAlive) return;
        temobj.GetComponent<utween>()?.Stop(temidx);
    }

    public static void stopself(SceneObject? temobj)
    {
        if (temobj == null || !temobj.IsAlive) return;
        temobj.GetComponent<utween>()?.StopAll();
    }
}
