using System.Reflection;
using Engine.Scene;

namespace Engine.Assets;

/// <summary>Component types by name, and their settable members, found once by reflection and cached.</summary>
public static class ComponentTypes
{
    private static readonly object s_gate = new();
    private static readonly Dictionary<string, Type> s_byName = new(StringComparer.Ordinal);
    private static readonly HashSet<Assembly> s_scanned = new();
    private static int s_assemblyCount;
    private static readonly Dictionary<(Type, string), Member?> s_members = new();

    public readonly record struct Member(Type Type, Action<object, object?> Set);

    public static Type? Find(string name)
    {
        lock (s_gate)
        {
            if (s_byName.TryGetValue(name, out var t)) return t;
            // an assembly loaded since the last look may bring the type
            var asms = AppDomain.CurrentDomain.GetAssemblies();
            if (asms.Length != s_assemblyCount) ScanNew(asms);
            return s_byName.TryGetValue(name, out t) ? t : null;
        }
    }

    /// <summary>
    /// Adds the component types of assemblies not looked at yet. Only the engine and assemblies that
    /// reference it can define components, so the framework's own (most of the types loaded) are skipped.
    /// </summary>
    private static void ScanNew(Assembly[] asms)
    {
        var engine = typeof(Component).Assembly;
        string engineName = engine.GetName().Name!;
        foreach (var a in asms)
        {
            if (a.IsDynamic || !s_scanned.Add(a)) continue;
            if (a != engine && !References(a, engineName)) continue;
            Type[] types;
            try { types = a.GetTypes(); }
            catch (ReflectionTypeLoadException e) { types = e.Types.Where(t => t != null).ToArray()!; }
            foreach (var t in types)
            {
                if (t.IsAbstract || !t.IsSubclassOf(typeof(Component))) continue;
                if (t.GetConstructor(Type.EmptyTypes) == null) continue;
                s_byName.TryAdd(t.Name, t);
                if (t.FullName != null) s_byName[t.FullName] = t;
            }
        }
        s_assemblyCount = asms.Length;
    }

    private static bool References(Assembly a, string name)
    {
        foreach (var r in a.GetReferencedAssemblies())
            if (r.Name == name) return true;
        return false;
    }

    public static Member? FindMember(Type type, string name)
    {
        lock (s_gate)
        {
            if (s_members.TryGetValue((type, name), out var m)) return m;
        }
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase;
        Member? found = null;
        var prop = type.GetProperty(name, flags);
        if (prop != null && prop.CanWrite && prop.GetSetMethod() != null) found = new Member(prop.PropertyType, prop.SetValue);
        else
        {
            var field = type.GetField(name, flags);
            if (field != null && !field.IsInitOnly && !field.IsLiteral) found = new Member(field.FieldType, field.SetValue);
        }
        lock (s_gate) s_members[(type, name)] = found;
        return found;
    }
}
