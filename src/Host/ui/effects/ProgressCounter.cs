using Engine.Scene;

namespace Host;

/// <summary>
/// The progress the UI animations share: a counter from 0 to 10000 (or back) on tween slot 1 of the
/// animation's own object, as scripts animate (so <c>utween.stopone</c> and <c>stopall</c> stop it, and
/// it replaces what a script played on that slot), handed on as value / 10000.
/// </summary>
public static class ProgressCounter
{
    public const int Full = 10000;
    public const int Slot = 1;

    /// <summary>Stops every tween slot of the object.</summary>
    public static void StopAll(SceneObject owner) => ucstween.stopself(owner);

    /// <summary>
    /// Counts from <paramref name="from"/> to <paramref name="to"/> over <paramref name="seconds"/>; <paramref name="progress"/>
    /// gets each value / 10000, <paramref name="done"/> runs at the end, <paramref name="stopped"/> when the slot is
    /// stopped before (by a script, a new step or the object's end).
    /// </summary>
    public static void Play(SceneObject owner, int from, int to, float seconds, Action<float> progress, Action? done, Action? stopped = null)
    {
        progress(from / (float)Full);
        var u = ucstween.playgameobject(owner, Slot).Append(utween.Counter(from, to, seconds, v => progress(v / (float)Full)));
        if (done != null) u.OnCompleteDo(done);
        if (stopped != null) u.OnStopDo(stopped);
    }
}
