using Engine.Scene;

namespace Host;

/// <summary>
/// What the animation faces share: the components of an object and of its descendants that are active in the
/// hierarchy, and the one warning a script's call with an unknown animation name gets (once per object and
/// name, so a call made every frame does not fill the log).
/// </summary>
internal static class AnimationFaces
{
    private static readonly HashSet<(SceneObject, string)> s_reported = new();

    public static List<T> InChildren<T>(int temid, string? tempath) where T : class
    {
        var o = znode.Resolve(temid, tempath);
        return o == null ? [] : o.GetComponentsInChildren<T>(includeInactive: false);
    }

    /// <summary>Warns that <paramref name="owner"/> has no animation <paramref name="name"/>, the first time only.</summary>
    public static void Unknown(Component owner, string? name)
    {
        var key = (owner.SceneObject, name ?? "");
        if (s_reported.Count > 10_000) s_reported.Clear();
        if (!s_reported.Add(key)) return;
        mwlogger.logwarning($"没有这个动画: {name ?? "nil"} ({owner.Name})");
    }

    /// <summary>Warns that a skeleton has no track <paramref name="index"/> (0 to 63 are), the first time only.</summary>
    public static void BadTrack(Component owner, int index)
    {
        if (s_reported.Count > 10_000) s_reported.Clear();
        if (!s_reported.Add((owner.SceneObject, "#" + index))) return;
        mwlogger.logwarning($"没有这个动画轨道: {index} ({owner.Name})");
    }

    internal static void ResetState() => s_reported.Clear();

    /// <summary>A speed or time from a script: its value when finite, else null (ignored).</summary>
    public static float? Finite(float v) => float.IsFinite(v) ? v : null;
}
