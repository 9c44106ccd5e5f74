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
    /// </summary>
    public static object? SafeItemData(Func<string?, object?>? get, Action<string?, object?>? set, string? tkey, LuaFunction? tcallback, bool release)
    {
        if (get != null && get(tkey) is { } cached) return cached;
        object? value = null;
        if (tcallback is { IsAlive: true })
        {
            var r = tcallback.Invoke();
            if (r is { Length: > 0 }) value = r[0];
            for (int i = 1; r != null && i < r.Length; i++) (r[i] as LuaRef)?.Release();
        }
        if (release) tcallback?.Release();
        set?.Invoke(tkey, value);
        return value;
    }
}
