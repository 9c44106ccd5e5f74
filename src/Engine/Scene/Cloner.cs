using System.Reflection;

namespace Engine.Scene;

/// <summary>
/// Copies object trees: names, active flags, layers, transforms, components and their public fields and
/// settable properties. References to objects or components inside the copied tree point at the copies.
/// </summary>
internal static class Cloner
{
    private static readonly Dictionary<Type, Member[]> s_members = new();

    private readonly record struct Member(Func<object, object?> Get, Action<object, object?> Set, Type Type);

    public static SceneObject Clone(SceneObject original, Transform? parent, bool worldPositionStays)
    {
        if (!original.IsAlive) throw new InvalidOperationException("cannot copy a destroyed object");
        // The tree is listed before anything is made: the new parent may lie inside it (a copy under the
        // original or one of its descendants), and the copy must not be copied again. No recursion, so a
        // deep tree copies as well as a flat one.
        var nodes = Snapshot(original);
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copies = new SceneObject[nodes.Count];
        for (int k = 0; k < nodes.Count; k++)
        {
            var (src, up) = nodes[k];
            copies[k] = CopyNode(src, up < 0 ? parent : copies[up].Transform, map);
        }
        var copy = copies[0];
        if (worldPositionStays && parent != null)
        {
            copy.Transform.Position = original.Transform.Position;
            copy.Transform.Rotation = original.Transform.Rotation;
        }
        // Fields are copied after the whole tree exists, so references can be remapped.
        foreach (var (src, dst) in map)
        {
            if (src is Component sc && src is not Transform) CopyFields(sc, (Component)dst, map);
        }
        // Activate last, children before their parents, so Awake/OnEnable see their fields.
        for (int k = nodes.Count - 1; k >= 0; k--) copies[k].SetActive(nodes[k].Obj.ActiveSelf);
        return copy;
    }

    /// <summary>The tree in depth-first order, each node with the index of its parent in the list (-1 for the root).</summary>
    private static List<(SceneObject Obj, int Parent)> Snapshot(SceneObject root)
    {
        var nodes = new List<(SceneObject, int)>();
        var pending = new Stack<(SceneObject, int)>();
        pending.Push((root, -1));
        while (pending.Count > 0)
        {
            var (obj, up) = pending.Pop();
            int k = nodes.Count;
            nodes.Add((obj, up));
            var t = obj.Transform;
            for (int i = t.ChildCount - 1; i >= 0; i--) pending.Push((t.GetChild(i).SceneObject, k));
        }
        return nodes;
    }

    private static SceneObject CopyNode(SceneObject src, Transform? parent, Dictionary<object, object> map)
    {
        var dst = new SceneObject(src.Name, src.Transform is RectTransform);
        dst.Layer = src.Layer;
        dst.Tag = src.Tag;
        dst.SetActive(false);
        if (parent != null) dst.Transform.SetParent(parent, false);
        dst.Transform.CopyLocalFrom(src.Transform);
        map[src] = dst;
        map[src.Transform] = dst.Transform;
        foreach (var c in src.Components)
        {
            if (c is Transform || !c.IsAlive) continue;
            var nc = dst.AddComponent(c.GetType());
            if (c is Behaviour b && nc is Behaviour nb) nb.Enabled = b.Enabled;
            map[c] = nc;
        }
        return dst;
    }

    private static void CopyFields(Component src, Component dst, Dictionary<object, object> map)
    {
        if (src is ICloneHook hook) { hook.CopyTo(dst, o => o != null && map.TryGetValue(o, out var m) ? m : o); return; }
        foreach (var m in MembersOf(src.GetType()))
        {
            var v = m.Get(src);
            if (v != null && map.TryGetValue(v, out var mapped)) v = mapped;
            m.Set(dst, v);
        }
    }

    private static Member[] MembersOf(Type t)
    {
        if (s_members.TryGetValue(t, out var ms)) return ms;
        var list = new List<Member>();
        const BindingFlags flags = BindingFlags.Public | BindingFlags.Instance;
        foreach (var f in t.GetFields(flags))
        {
            if (f.IsInitOnly || f.IsLiteral) continue;
            list.Add(new Member(f.GetValue, f.SetValue, f.FieldType));
        }
        foreach (var p in t.GetProperties(flags))
        {
            if (!p.CanRead || !p.CanWrite || p.GetIndexParameters().Length > 0) continue;
            if (p.GetSetMethod() == null || p.GetGetMethod() == null) continue;
            if (p.DeclaringType == typeof(Behaviour) || p.DeclaringType == typeof(Component)) continue;
            if (p.IsDefined(typeof(NotClonedAttribute))) continue;
            list.Add(new Member(p.GetValue, p.SetValue, p.PropertyType));
        }
        ms = list.ToArray();
        s_members[t] = ms;
        return ms;
    }
}

/// <summary>A component that copies its own state when its object is copied.</summary>
public interface ICloneHook
{
    /// <summary>Copies this component's state into <paramref name="target"/>; <paramref name="remap"/> maps references inside the copied tree.</summary>
    void CopyTo(Component target, Func<object?, object?> remap);
}

/// <summary>Keeps a public property out of object copies (derived or cached state).</summary>
[AttributeUsage(AttributeTargets.Property)]
public sealed class NotClonedAttribute : Attribute;
