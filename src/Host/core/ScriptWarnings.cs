using Engine.Runtime;

namespace Host;

/// <summary>
/// Warnings about what a script asked for and did not get (a template that is not there, a node id or
/// child path that finds nothing): logged, and heard by whoever shows them to the game's developer
/// (the script test runner prints them beside the test that caused them).
/// </summary>
public static class ScriptWarnings
{
    public static event Action<string>? Heard;

    public static void Warn(string message)
    {
        Log.Warning(message);
        Heard?.Invoke(message);
    }
}
