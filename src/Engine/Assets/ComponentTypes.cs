using System.Reflection;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>Component types by name, and their settable members, found once by reflection and cached.</summary>
public static class ComponentTypes
{
    private static Dictionary<string, Type>? s_byName;
    private static int s_assemblyCount;
    private static readonly Dictionary<(Type, string), Member?> s_members = new();

    public readonly record struct Member(Type Type, Action<object, object?> Set);

    public static Type? Find(string name)
    {
        var asms = AppDomain.CurrentDomain.GetAssemblies();
        if (s_byName == null || asms.Length != s_assemblyCount || !s_byName.ContainsKey(name)) Scan(asms);
        return s_byName!.TryGetValue(name, out var t) ? t : null;
    }

    private static void Scan(Assembly[] asms)
    {
        var map = new Dictionary<string, Type>(StringComparer.Ordinal);
        foreach (var a in asms)
        {
            if (a.IsDynamic) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !typeof(Component).IsSubclassOf(typeof(object)) || !t.IsSubclassOf(typeof(Component))) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                map.TryAdd(t.Name, t);
                if (t.FullName != null) map[t.FullName] = t;
            }
        }
        s_byName = map;
        s_assemblyCount = asms.Length;
    }

    public static Member? FindMember(Type type, string name)
    {
        if (s_members.TryGetValue((type, name), out var m)) return m;
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        Member? found = null;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.GetSetMethod() != null) found = new Member(prop.PropertyType, prop.SetValue);
        else
        {
            var field = type.GetField(name, flags);
            if (field != null && !field.IsInitOnly && !field.IsLiteral) found = new Member(field.FieldType, field.SetValue);
        }
        s_members[(type, name)] = found;
        return found;
    }
}
