using Engine.Runtime;
using Engine.Scene;

namespace Host.Tests.Lua;

/// <summary>Fresh engine and host state with the node registry launched, plus helpers to build trees.</summary>
public abstract class LuaApiTestBase : IDisposable
{
    protected readonly MemoryLogSink LogSink = new();

    protected LuaApiTestBase()
    {
        Game.Reset();
        HostState.Reset();
        GameNode.Launch();
        Log.AddSink(LogSink);
    }

    public virtual void Dispose() => Log.RemoveSink(LogSink);

    /// <summary>A new object (optionally under a parent) and its node id.</summary>
    protected static (SceneObject obj, int id) Make(string name, SceneObject? parent = null, bool ui = false)
    {
        var o = new SceneObject(name, ui, parent?.Transform);
        return (o, GameNode.CheckId(o));
    }

    /// <summary>A root with children named by <paramref name="names"/>, in order.</summary>
    protected static (SceneObject root, int id, SceneObject[] children) MakeWithChildren(string root, params string[] names)
    {
        var (r, id) = Make(root);
        var kids = names.Select(n => new SceneObject(n, parent: r.Transform)).ToArray();
        return (r, id, kids);
    }

    /// <summary>An id that was never issued.</summary>
    protected const int UnknownId = 424242;
}
