using System.Collections;

namespace Host;

/// <summary>The launch steps that belong to other managers, in one place.</summary>
internal static class LaunchSteps
{
    /// <summary>The version step of the hot-update manager.</summary>
    public static IEnumerator LoadVersionData(GameCenter center) => center.HotUpdateMgr.LoadVersionData();

    /// <summary>Starts the Lua host: it loads the Lua bundles, then runs the entry module.</summary>
    public static IEnumerator StartLua(GameCenter center)
    {
        center.LuaMgr.StartLua();
        yield break;
    }
}
