/*
 * Gathers one kind of component at a time into a reused static list, refreshes its members and
 * empties the list before the next kind. The lists are shared by all calls, so RefreshAll must not
 * be entered again from a DoRefresh or from a second thread.
 */
using Engine.Scene;

namespace Host;

/// <summary>Refreshes the adaptation components below a UI root, inactive ones included, in a fixed order.</summary>
internal static class AdaptRefresh
{
    private static readonly List<CanvasScalerEx> s_scalers = new();
    private static readonly List<AdaptUI> s_ui = new();
    private static readonly List<AdaptIgnore> s_ignore = new();
    private static readonly List<AdaptBG> s_bg = new();

    public static void RefreshAll(SceneObject root)
    {
        s_scalers.Clear();
        root.GetComponentsInChildren(true, s_scalers);
        foreach (var c in s_scalers) c.DoRefresh();
        // Emptied after use as well, so the static list does not keep components of a closed UI
        // reachable.
        s_scalers.Clear();

        s_ui.Clear();
        root.GetComponentsInChildren(true, s_ui);
        foreach (var c in s_ui) c.DoRefresh();
        s_ui.Clear();

        s_ignore.Clear();
        root.GetComponentsInChildren(true, s_ignore);
        foreach (var c in s_ignore) c.DoRefresh();
        s_ignore.Clear();

        s_bg.Clear();
        root.GetComponentsInChildren(true, s_bg);
        foreach (var c in s_bg) c.DoRefresh();
        s_bg.Clear();
    }
}
