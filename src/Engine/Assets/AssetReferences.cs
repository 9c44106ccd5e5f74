using System.Collections;
using System.Linq.Expressions;
using System.Reflection;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>
/// Finds the assets the scene still uses: every asset held in a field of a component of a live object
/// (active or not), directly or in an array, list or dictionary (as values), and what those assets hold in turn (a sprite's
/// texture, a material's textures). The fields of each type are looked up once and read through
/// compiled getters afterwards.
/// </summary>
public static class AssetReferences
{
    private static readonly Dictionary<Type, Func<object, object?>[]> s_getters = new();

    /// <summary>Adds every asset the objects of the scene hold to <paramref name="into"/>.</summary>
    public static void CollectInScene(HashSet<Asset> into)
    {
        var stack = new Stack<SceneObject>();
        foreach (var root in World.Roots) stack.Push(root);
        while (stack.Count > 0)
        {
            var o = stack.Pop();
            if (!o.IsAlive) continue;
            foreach (var c in o.Components) CollectFields(c, into);
            var t = o.Transform;
            for (int i = 0; i < t.ChildCount; i++) stack.Push(t.GetChild(i).SceneObject);
        }
    }

    /// <summary>Adds the asset and what it holds.</summary>
    public static void Add(Asset? asset, HashSet<Asset> into)
    {
        if (asset == null || !into.Add(asset)) return;
        CollectFields(asset, into);
    }

    private static void CollectFields(object holder, HashSet<Asset> into)
    {
        foreach (var get in GettersOf(holder.GetType()))
        {
            switch (get(holder))
            {
                case Asset a: Add(a, into); break;
                case IDictionary map:
                    foreach (var value in map.Values)
                        if (value is Asset va) Add(va, into);
                    break;
                case IEnumerable list:
                    foreach (var item in list)
                        if (item is Asset ia) Add(ia, into);
                    break;
            }
        }
    }

    private static Func<object, object?>[] GettersOf(Type type)
    {
        lock (s_getters)
        {
            if (s_getters.TryGetValue(type, out var known)) return known;
            var getters = new List<Func<object, object?>>();
            for (var t = type; t != null && t != typeof(object); t = t.BaseType)
            {
                foreach (var f in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                {
                    if (!HoldsAssets(f.FieldType)) continue;
                    var p = Expression.Parameter(typeof(object));
                    var read = Expression.Convert(Expression.Field(Expression.Convert(p, t), f), typeof(object));
                    getters.Add(Expression.Lambda<Func<object, object?>>(read, p).Compile());
                }
            }
            var r = getters.ToArray();
            s_getters[type] = r;
            return r;
        }
    }

    private static bool HoldsAssets(Type t)
    {
        if (typeof(Asset).IsAssignableFrom(t)) return true;
        if (t.IsArray) return typeof(Asset).IsAssignableFrom(t.GetElementType());
        if (!t.IsGenericType || !typeof(IEnumerable).IsAssignableFrom(t)) return false;
        var args = t.GetGenericArguments();
        if (args.Length == 2 && typeof(IDictionary).IsAssignableFrom(t)) return typeof(Asset).IsAssignableFrom(args[1]);
        return args.Length == 1 && typeof(Asset).IsAssignableFrom(args[0]);
    }
}
