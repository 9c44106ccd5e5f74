using Engine.Runtime;

namespace Engine.Scene;

/// <summary>
/// Scenes by name. A scene is a builder that creates its root objects; loading one replaces every root
/// not kept across loads. Loads requested during a frame apply at its end.
/// </summary>
public static class SceneManager
{
    private static readonly Dictionary<string, Action> s_builders = new(StringComparer.Ordinal);
    private static string? s_pending;

    public static string ActiveSceneName { get; private set; } = "";

    /// <summary>Raised after a scene's builder ran, with the scene name.</summary>
    public static event Action<string>? SceneLoaded;

    public static void Register(string name, Action build)
    {
        ArgumentException.ThrowIfNullOrEmpty(name);
        s_builders[name] = build ?? throw new ArgumentNullException(nameof(build));
    }

    public static bool IsRegistered(string name) => s_builders.ContainsKey(name);

    /// <summary>Requests a scene; false (and a log line) when no scene has that name.</summary>
    public static bool LoadScene(string name)
    {
        if (!s_builders.ContainsKey(name))
        {
            Log.Error($"scene '{name}' is not registered");
            return false;
        }
        s_pending = name;
        return true;
    }

    /// <summary>Loads at once, outside the frame loop (start-up and tests).</summary>
    public static void LoadSceneNow(string name)
    {
        if (!LoadScene(name)) return;
        ApplyPending();
    }

    public static bool HasPendingLoad => s_pending != null;

    internal static void ApplyPending()
    {
        var name = s_pending;
        if (name == null) return;
        s_pending = null;
        World.DestroySceneRoots();
        ActiveSceneName = name;
        try { s_builders[name](); }
        catch (Exception e) { Log.Error($"scene '{name}' failed to build: {e}"); }
        SceneLoaded?.Invoke(name);
    }

    public static void GetRootObjects(List<SceneObject> results)
    {
        foreach (var r in World.Roots) if (r.IsAlive) results.Add(r);
    }

    internal static void Reset()
    {
        s_pending = null;
        ActiveSceneName = "";
        SceneLoaded = null;
        s_builders.Clear();
    }
}
