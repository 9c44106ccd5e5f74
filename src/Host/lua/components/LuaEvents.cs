using System.Runtime.CompilerServices;
using Engine.UI.Controls;
using Host.Lua;

namespace Host;

/// <summary>
/// Binding script callbacks to control events: every earlier listener goes (those from templates too),
/// then the callback is added when there is one, so nil clears the event. The callback bound before is
/// given back to Lua at once.
/// </summary>
internal static class LuaEvents
{
    private static readonly ConditionalWeakTable<object, LuaFunction> s_bound = new();

    public static void Bind(UiEvent? e, LuaFunction? f)
    {
        if (e == null) { f?.Release(); return; }
        Clear(e);
        e.RemoveAllListeners();
        if (f == null) return;
        s_bound.AddOrUpdate(e, f);
        e.AddListener(() => f.Call());
    }

    public static void Bind<T>(UiEvent<T>? e, LuaFunction? f, Action<LuaFunction, T> call)
    {
        if (e == null) { f?.Release(); return; }
        Clear(e);
        e.RemoveAllListeners();
        if (f == null) return;
        s_bound.AddOrUpdate(e, f);
        e.AddListener(v => call(f, v));
    }

    private static void Clear(object e)
    {
        if (s_bound.TryGetValue(e, out var old))
        {
            s_bound.Remove(e);
            old.Release();
        }
    }
}
