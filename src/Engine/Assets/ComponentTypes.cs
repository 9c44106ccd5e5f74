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

    /// <summary>A settable member: its type, its setter, and the name templates write it under.</summary>
    public readonly record struct Member(Type Type, Action<object, object?> Set, string Name);

    /// <summary>
    /// The name a template writes a member under: a field's own name (the host's components keep the names
    /// their fields are given: "mAttachDir"), a property's with a lower-case start ("FontSize" is "fontSize",
    /// "UIColor" "uiColor"). The reader also takes other cases of it and says so.
    /// </summary>
    public static string TemplateName(MemberInfo member) => member is PropertyInfo ? LowerStart(member.Name) : member.Name;

    private static string LowerStart(string name)
    {
        int upper = 0;
        while (upper < name.Length && char.IsUpper(name[upper])) upper++;
        if (upper == 0) return name;
        if (upper == name.Length) return name.ToLowerInvariant();
        int lower = upper == 1 ? 1 : upper - 1;
        return name[..lower].ToLowerInvariant() + name[lower..];
    }

    /// <summary>The short names of every component type known so far (for "did you mean" hints).</summary>
    public static List<string> KnownNames()
    {
        lock (s_gate)
        {
            ScanNew(AppDomain.CurrentDomain.GetAssemblies());
            return s_byName.Keys.Where(k => !k.Contains('.')).ToList();
        }
    }

    /// <summary>The template names of a type's settable members.</summary>
    public static List<string> MemberNames(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var names = new List<string>();
        foreach (var p in type.GetProperties(flags))
            if (p.GetIndexParameters().Length == 0 && p.GetSetMethod() != null) names.Add(TemplateName(p));
        foreach (var f in type.GetFields(flags))
            if (!f.IsInitOnly && !f.IsLiteral) names.Add(TemplateName(f));
        return names;
    }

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
        // the name as written first, then regardless of case: two members that differ only in case are told
        // apart by the one written, never an error
        var found = Lookup(type, name, BindingFlags.Public | BindingFlags.Instance)
            ?? Lookup(type, name, BindingFlags.Public | BindingFlags.Instance | BindingFlags.IgnoreCase);
        lock (s_gate) s_members[(type, name)] = found;
        return found;
    }

    private static Member? Lookup(Type type, string name, BindingFlags flags)
    {
        try
        {
            var prop = type.GetProperty(name, flags);
            if (prop != null && prop.CanWrite && prop.GetSetMethod() != null) return new Member(prop.PropertyType, prop.SetValue, TemplateName(prop));
            var field = type.GetField(name, flags);
            if (field != null && !field.IsInitOnly && !field.IsLiteral) return new Member(field.FieldType, field.SetValue, TemplateName(field));
        }
        catch (AmbiguousMatchException) { }
        return null;
    }
}
