namespace Host.Lua;

/// <summary>
/// Marks a static class whose public static methods, properties and fields are exposed to Lua as a
/// global table of this name. Registration code is generated at build time. On an enum, exposes its
/// values as a table of this name (enums used by a Lua class are exposed under their own name anyway).
/// </summary>
[AttributeUsage(AttributeTargets.Class | AttributeTargets.Enum, Inherited = false)]
public sealed class LuaClassAttribute(string name) : Attribute
{
    public string Name { get; } = name;

    /// <summary>
    /// Left out of <c>LuaRegistry.RegisterAll</c>: the class is registered only where asked for, with
    /// <c>LuaRegistry.RegisterOnRequest(state, name)</c> (faces that exist in some runs only).
    /// </summary>
    public bool OnRequest { get; set; }
}

/// <summary>Keeps a public static member of a <see cref="LuaClassAttribute"/> class out of Lua.</summary>
[AttributeUsage(AttributeTargets.Method | AttributeTargets.Property | AttributeTargets.Field, Inherited = false)]
public sealed class LuaHiddenAttribute : Attribute;

/// <summary>
/// The arguments the host calls a script callback with, for the reference and the editor definitions:
/// <c>[LuaCallback("itemid: integer, index: integer, record: table")] LuaFunction? tcallback</c>
/// ("" for a callback called without arguments).
/// </summary>
[AttributeUsage(AttributeTargets.Parameter, Inherited = false)]
public sealed class LuaCallbackAttribute(string arguments) : Attribute
{
    public string Arguments { get; } = arguments;
}

/// <summary>The status codes (<see cref="Host.StatusCodes"/>) a function returns or hands to its callback, for the reference.</summary>
[AttributeUsage(AttributeTargets.Method, Inherited = false)]
public sealed class LuaStatusAttribute(params int[] codes) : Attribute
{
    public int[] Codes { get; } = codes;
}
