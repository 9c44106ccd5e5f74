using System.Numerics;
using System.Reflection;
using Engine.Assets;
using Engine.Scene;

namespace ApiDocs;

/// <summary>
/// The component types a template may name and the fields a template may set on them, found the way the
/// template reader finds them (<see cref="ComponentTypes"/>): every concrete component of the engine and the
/// host with a constructor without arguments, and its public settable fields and properties whose type a
/// template value can give.
/// </summary>
public sealed class ComponentCatalog
{
    public sealed record Component(string Name, Type Type, List<Field> Fields);

    /// <summary>A settable member under the name templates use (<see cref="ComponentTypes.TemplateName"/>).</summary>
    public sealed record Field(string Name, Type Type, ValueShape Shape);

    /// <summary>What a template writes for a value of a type.</summary>
    public abstract record ValueShape;
    public sealed record Plain(string JsonType) : ValueShape;                 // "string", "boolean", "integer", "number"
    public sealed record EnumShape(Type Type, string[] Names) : ValueShape;
    public sealed record Numbers(string Name, int Min, int Max) : ValueShape; // vectors, rectangles, Euler angles
    public sealed record ColorShape : ValueShape;
    public sealed record AssetShape(Type Type) : ValueShape;
    /// <summary>{ "ref": path }: an object of the template, or its component of one of these types (null: any object).</summary>
    public sealed record ReferenceShape(Type Type, string[]? Components) : ValueShape;
    public sealed record ListShape(ValueShape Item) : ValueShape;
    public sealed record RecordShape(Type Type) : ValueShape;
    public sealed record NullableShape(ValueShape Inner) : ValueShape;

    public List<Component> Components { get; } = [];
    /// <summary>Settings types of components (a style, an option) with their fields, by type.</summary>
    public SortedDictionary<string, (Type Type, List<Field> Fields)> Records { get; } = new(StringComparer.Ordinal);

    public static ComponentCatalog Load() => Load([typeof(Engine.Scene.Component).Assembly, typeof(Host.GameCenter).Assembly]);

    public static ComponentCatalog Load(IEnumerable<Assembly> assemblies)
    {
        var catalog = new ComponentCatalog();
        var types = new List<Type>();
        foreach (var a in assemblies)
            foreach (var t in a.GetTypes())
                if (!t.IsAbstract && t.IsSubclassOf(typeof(Engine.Scene.Component)) && t.GetConstructor(Type.EmptyTypes) != null && t.IsPublic)
                    types.Add(t);
        catalog._concrete = types;
        // As the reader: the first type of a name wins.
        var seen = new HashSet<string>(StringComparer.Ordinal);
        foreach (var t in types.OrderBy(t => t.Assembly == typeof(Engine.Scene.Component).Assembly ? 0 : 1).ThenBy(t => t.FullName, StringComparer.Ordinal))
        {
            if (!seen.Add(t.Name)) continue;
            catalog.Components.Add(new Component(t.Name, t, catalog.FieldsOf(t)));
        }
        catalog.Components.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return catalog;
    }

    private List<Type> _concrete = [];

    // A component's own "type" is its type name: a member of that name cannot be set from a template.
    private const string TypeKey = "type";

    private List<Field> FieldsOf(Type type)
    {
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        var fields = new List<Field>();
        var names = new HashSet<string>(StringComparer.OrdinalIgnoreCase);
        // The reader looks for a property first, then a field, without regard to case.
        foreach (var p in type.GetProperties(flags).OrderBy(p => p.MetadataToken))
        {
            if (p.GetIndexParameters().Length > 0 || p.GetSetMethod() == null || !names.Add(p.Name)) continue;
            string name = ComponentTypes.TemplateName(p);
            if (name != TypeKey && ShapeOf(p.PropertyType) is { } shape) fields.Add(new Field(name, p.PropertyType, shape));
        }
        foreach (var f in type.GetFields(flags).OrderBy(f => f.MetadataToken))
        {
            if (f.IsInitOnly || f.IsLiteral || !names.Add(f.Name)) continue;
            string name = ComponentTypes.TemplateName(f);
            if (!name.Equals(TypeKey, StringComparison.OrdinalIgnoreCase) && ShapeOf(f.FieldType) is { } shape) fields.Add(new Field(name, f.FieldType, shape));
        }
        fields.Sort((a, b) => string.CompareOrdinal(a.Name, b.Name));
        return fields;
    }

    /// <summary>What a template writes for the type, or null when a template cannot set it.</summary>
    private ValueShape? ShapeOf(Type t)
    {
        if (Nullable.GetUnderlyingType(t) is { } u) return ShapeOf(u) is { } inner ? new NullableShape(inner) : null;
        if (t == typeof(string)) return new Plain("string");
        if (t == typeof(bool)) return new Plain("boolean");
        if (t == typeof(int) || t == typeof(long)) return new Plain("integer");
        if (t == typeof(float) || t == typeof(double)) return new Plain("number");
        if (t.IsEnum) return new EnumShape(t, Enum.GetNames(t));
        if (t == typeof(Vector2)) return new Numbers("vector2", 2, 2);
        if (t == typeof(Vector3)) return new Numbers("vector3", 2, 3);
        if (t == typeof(Vector4)) return new Numbers("vector4", 4, 4);
        if (t == typeof(Quaternion)) return new Numbers("euler", 3, 3);
        if (t == typeof(Rect)) return new Numbers("rect", 4, 4);
        if (t == typeof(Color) || t == typeof(Color32)) return new ColorShape();
        if (typeof(Asset).IsAssignableFrom(t)) return new AssetShape(t);
        if (typeof(SceneObject).IsAssignableFrom(t) || typeof(Transform).IsAssignableFrom(t)) return new ReferenceShape(t, null);
        if (typeof(Engine.Scene.Component).IsAssignableFrom(t))
        {
            var kinds = _concrete.Where(t.IsAssignableFrom).Select(c => c.Name).Distinct().Order(StringComparer.Ordinal).ToArray();
            return new ReferenceShape(t, kinds);
        }
        if (t.IsArray && t.GetArrayRank() == 1) return ShapeOf(t.GetElementType()!) is { } item ? new ListShape(item) : null;
        if (t.IsGenericType && t.GetGenericTypeDefinition() == typeof(List<>))
            return ShapeOf(t.GetGenericArguments()[0]) is { } item ? new ListShape(item) : null;
        if (IsRecord(t))
        {
            string key = RecordKey(t);
            if (!Records.ContainsKey(key))
            {
                Records[key] = (t, []);          // a record holding itself reads as known while it is looked at
                var fields = FieldsOf(t);
                if (fields.Count == 0)
                {
                    Records.Remove(key);
                    return null;
                }
                Records[key] = (t, fields);
            }
            return Records.ContainsKey(key) ? new RecordShape(t) : null;
        }
        return null;
    }

    // Settings types of our own: a struct or a plain class the reader can make empty and fill by name.
    private static bool IsRecord(Type t) =>
        (t.Assembly == typeof(Engine.Scene.Component).Assembly || t.Assembly == typeof(Host.GameCenter).Assembly)
        && !t.IsAbstract && !t.IsInterface && !t.IsGenericType && !typeof(Delegate).IsAssignableFrom(t)
        && (t.IsValueType || t.GetConstructor(Type.EmptyTypes) != null);

    public static string RecordKey(Type t) => t.FullName!.Replace('+', '.');
}
