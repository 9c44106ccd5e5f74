using System.Collections;
using System.Reflection;

namespace Host.LevelEdit;

/// <summary>
/// One step of a level's history: the objects an edit changed, each with its values before and after the
/// edit. An object's values are its fields (a list's are its items), so putting them back restores the
/// object in place, references to other objects included.
/// </summary>
public sealed class EditStep
{
    public string Name { get; }

    private readonly Dictionary<object, object?[]> _before = new(ReferenceEqualityComparer.Instance);
    private object[] _targets = [];
    private object?[][] _was = [], _is = [];

    internal LevelData? Reindex;

    private readonly List<CellProp> _cells = new();

    /// <summary>The cells the edit could reach (tracked, changed or not): the ones to draw again after an undo or redo.</summary>
    public IReadOnlyList<CellProp> Cells => _cells;

    internal EditStep(string name) => Name = name;

    /// <summary>The objects the step changed.</summary>
    public IReadOnlyList<object> Targets => _targets;

    /// <summary>True when the step changed an object of that type.</summary>
    public bool Touched<T>()
    {
        foreach (var t in _targets)
            if (t is T) return true;
        return false;
    }

    internal void Track(object? target)
    {
        if (target == null || _before.ContainsKey(target)) return;
        _before[target] = Picture.Take(target);
        if (target is CellProp cell) _cells.Add(cell);
    }

    /// <summary>Keeps what changed; false when nothing did.</summary>
    internal bool Close()
    {
        var targets = new List<object>();
        var was = new List<object?[]>();
        var now = new List<object?[]>();
        foreach (var (target, before) in _before)
        {
            var after = Picture.Take(target);
            if (Picture.Same(before, after)) continue;
            targets.Add(target);
            was.Add(before);
            now.Add(after);
        }
        _before.Clear();
        _targets = targets.ToArray();
        _was = was.ToArray();
        _is = now.ToArray();
        if (Reindex != null && !targets.Contains(Reindex.CellList)) Reindex = null;
        return _targets.Length > 0;
    }

    internal void Apply(bool before)
    {
        var values = before ? _was : _is;
        for (int i = 0; i < _targets.Length; i++) Picture.Put(_targets[i], values[i]);
        Reindex?.ReindexCells();
    }

    /// <summary>The values of an object, taken and put back by the fields of its type, found once.</summary>
    private static class Picture
    {
        private static readonly Dictionary<Type, FieldInfo[]> s_fields = new();

        private static FieldInfo[] FieldsOf(Type type)
        {
            lock (s_fields)
            {
                if (s_fields.TryGetValue(type, out var f)) return f;
                var list = new List<FieldInfo>();
                for (var t = type; t != null && t != typeof(object); t = t.BaseType)
                    foreach (var field in t.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                        // a field that is never set again holds the same object for good (a list: its items are tracked on their own)
                        if (!field.IsInitOnly) list.Add(field);
                f = list.ToArray();
                s_fields[type] = f;
                return f;
            }
        }

        public static object?[] Take(object target)
        {
            if (target is IList list)
            {
                var items = new object?[list.Count];
                list.CopyTo(items, 0);
                return items;
            }
            var fields = FieldsOf(target.GetType());
            var values = new object?[fields.Length];
            for (int i = 0; i < fields.Length; i++) values[i] = fields[i].GetValue(target);
            return values;
        }

        public static void Put(object target, object?[] values)
        {
            if (target is IList list)
            {
                list.Clear();
                foreach (var v in values) list.Add(v);
                return;
            }
            var fields = FieldsOf(target.GetType());
            for (int i = 0; i < fields.Length; i++) fields[i].SetValue(target, values[i]);
        }

        public static bool Same(object?[] a, object?[] b)
        {
            if (a.Length != b.Length) return false;
            for (int i = 0; i < a.Length; i++)
            {
                // objects by identity (a record swapped for an equal copy is a change), values by value
                if (a[i] is { } x && !x.GetType().IsValueType && x is not string ? !ReferenceEquals(x, b[i]) : !Equals(a[i], b[i])) return false;
            }
            return true;
        }
    }
}
