using Engine.Runtime;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// In a development run, a script call whose node id or child path finds nothing says so once per call
/// site: the function, the id, the path (with the child name meant for a slip) and the Lua file and line.
/// A shipped run stays quiet: the scripts are written to call on objects that may be gone.
/// </summary>
internal static class MissedNodes
{
    private static readonly HashSet<string> s_reported = new(StringComparer.Ordinal);
    private const int MaxReported = 1000;

    /// <summary>Forgets what was said (a new run of the game says it again).</summary>
    public static void Reset() => s_reported.Clear();

    public static void Report(int temid, string? tempath)
    {
        if (!DevelopmentRun.Enabled || temid == 0) return;   // 0 is "no object" by intent
        string? function = LuaCallSite.Function;
        if (function == null || IsProbe(function)) return;
        string where = LuaCallSite.Where();
        if (s_reported.Count >= MaxReported || !s_reported.Add(function + "@" + where)) return;
        var node = GameNode.GetGameObject(temid);
        string what = node == null || !node.IsAlive
            ? $"node id {temid} names no live object"
            : $"node {temid} (\"{node.Name}\") has no child \"{tempath}\"{PathHint(node, tempath!)}";
        ScriptWarnings.Warn($"{function}: {what}{(where.Length > 0 ? $" (at {where})" : "")}");
    }

    // Functions that ask whether something is there.
    private static bool IsProbe(string function) => function.EndsWith("_check", StringComparison.Ordinal) || function == "znode.isvalid";

    /// <summary>" (did you mean "a/b"?)": the path with its first missing step replaced by the nearest child name there.</summary>
    private static string PathHint(SceneObject node, string path)
    {
        var parts = path.Split('/');
        var cur = node.Transform;
        for (int i = 0; i < parts.Length; i++)
        {
            if (parts[i].Length == 0) continue;
            var next = cur.Find(parts[i]);
            if (next != null) { cur = next; continue; }
            var names = new List<string>();
            for (int c = 0; c < cur.ChildCount; c++) names.Add(cur.GetChild(c).SceneObject.Name);
            if (NearestName.Of(parts[i], names) is not { } meant) return "";
            parts[i] = meant;
            return $" (did you mean \"{string.Join("/", parts)}\"?)";
        }
        return "";
    }
}
