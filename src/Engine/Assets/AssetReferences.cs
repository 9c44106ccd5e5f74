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
        CollectFields(asset, into, null, 0);
    }

    // Plain objects between a component and its assets (a drop-down's options, say) are followed a few
    // levels deep, each once; scene objects and components are reached through the scene walk only.
    private const int MaxHolderDepth = 4;

    private static void CollectFields(object holder, HashSet<Asset> into, HashSet<object>? seen = null, int depth = 0)
    {
        foreach (var get in GettersOf(holder.GetType()))
        {
            var value = get(holder);
            switch (value)
            {
                case null: break;
                case Asset a: Add(a, into); break;
                case IDictionary map:
                    foreach (var v in map.Values) Visit(v, into, ref seen, depth);
                    break;
                case IEnumerable list:
                    foreach (var item in list) Visit(item, into, ref seen, depth);
                    break;
                default: Visit(value, into, ref seen, depth); break;
            }
        }
    }

    private static void Visit(object? value, HashSet<Asset> into, ref HashSet<object>? seen, int depth)
    {
        if (value is Asset a) { Add(a, into); return; }
        if (value == null || depth >= MaxHolderDepth || !IsHolder(value.GetType())) return;
        seen ??= new HashSet<object>(ReferenceEqualityComparer.Instance);
        if (seen.Add(value)) CollectFields(value, into, seen, depth + 1);
    }

    private static Func<object, object?>[] GettersOf(Type type)
    {
        lock (s_getters)
        {
            if (s_getters.TryGetValue(type, out var known)) return known;
            s_getters[type] = [];   // a type that holds itself reads as holding nothing while it is looked at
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
        if (typeof(Asset).IsAssignableFrom(t) || IsHolder(t)) return true;
        if (t.IsArray) return ElementHolds(t.GetElementType()!);
        if (!t.IsGenericType || !typeof(IEnumerable).IsAssignableFrom(t)) return false;
        var args = t.GetGenericArguments();
        if (args.Length == 2 && typeof(IDictionary).IsAssignableFrom(t)) return ElementHolds(args[1]);
        return args.Length == 1 && ElementHolds(args[0]);
    }

    private static bool ElementHolds(Type t) => typeof(Asset).IsAssignableFrom(t) || IsHolder(t);

    // A class of the engine or the host, other than the scene's own types, that holds assets itself.
    // A bundle only owns what it made: holding a bundle open is no use of its assets.
    private static bool IsHolder(Type t) =>
        t.IsClass && !typeof(Asset).IsAssignableFrom(t) && !typeof(Component).IsAssignableFrom(t)
        && !typeof(Bundles.AssetBundle).IsAssignableFrom(t)
        && !typeof(SceneObject).IsAssignableFrom(t) && !typeof(Delegate).IsAssignableFrom(t)
        && t.Assembly != typeof(object).Assembly && !t.IsGenericType
        && GettersOf(t).Length > 0;
}
