using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>Steps the widget faces share: resolving a component, and the per-item caches.</summary>
internal static class WidgetFaces
{
    public static T? Get<T>(int temid, string? tempath) where T : Component =>
        znode.Resolve(temid, tempath)?.GetComponent<T>() is { IsAlive: true } c ? c : null;

    /// <summary>
    /// The value cached under <paramref name="tkey"/>, or else what <paramref name="tcallback"/> returns,
    /// cached when there is an item to hold it (nil results are not cached, so they are asked for again).
    /// The callback's handle is given back on every path: the scripts pass a new function on every call
    /// (a row's fill asks for its parts each time the row is filled), and a handle kept would stay in the
    /// registry until the .NET GC found it.
    /// </summary>
    public static object? SafeItemData(Func<string?, object?>? get, Action<string?, object?>? set, string? tkey, LuaFunction? tcallback)
    {
        try
        {
            if (get != null && get(tkey) is { } cached) return cached;
            object? value = null;
            if (tcallback is { IsAlive: true })
            {
                var r = tcallback.Invoke();
                if (r is { Length: > 0 }) value = r[0];
                for (int i = 1; r != null && i < r.Length; i++) (r[i] as LuaRef)?.Release();
            }
            set?.Invoke(tkey, value);
            return value;
        }
        finally
        {
            tcallback?.Release();
        }
    }
}
