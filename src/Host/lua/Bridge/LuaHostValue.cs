namespace Host.Lua;

/// <summary>
/// A host value that scripts may hold, compare, store and hand back, but not look into: a scroll view, a
/// material. In Lua it is a userdata whose locked metatable carries the value's type name and nothing to
/// call; while a script holds it, the same value always comes back as the same userdata, and the host
/// lets go of the value when Lua collects it. Bound functions take and return it by this type (nil is a
/// value of null); host objects with methods (<see cref="ILuaObject"/>) keep their methods when pushed
/// through it. A destroyed component stays reachable as a value: functions taking one check it is alive.
/// </summary>
public readonly struct LuaHostValue : IEquatable<LuaHostValue>
{
    public LuaHostValue(object? value) => Value = value;

    public object? Value { get; }

    public bool IsNil => Value == null;

    /// <summary>The value as a <typeparamref name="T"/>, or null when it is none or another type.</summary>
    public T? As<T>() where T : class => Value as T;

    public static LuaHostValue Of(object? value) => new(value);

    public bool Equals(LuaHostValue other) => ReferenceEquals(Value, other.Value);
    public override bool Equals(object? obj) => obj is LuaHostValue v && Equals(v);
    public override int GetHashCode() => Value == null ? 0 : System.Runtime.CompilerServices.RuntimeHelpers.GetHashCode(Value);
    public static bool operator ==(LuaHostValue a, LuaHostValue b) => a.Equals(b);
    public static bool operator !=(LuaHostValue a, LuaHostValue b) => !a.Equals(b);
    public override string ToString() => Value == null ? "nil" : Value.GetType().Name;
}
