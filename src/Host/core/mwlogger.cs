using System.Globalization;
using Engine.Scene;
using Host.Lua;
using Log = Engine.Runtime.Log;

namespace Host;

/// <summary>
/// Logging of the host. The host's own messages are gated per level by the three switches; the three
/// <c>lualog*</c> functions are the scripts' (and the script loader's) and always write.
/// </summary>
[LuaClass("mwlogger")]
public static class mwlogger
{
    public static bool enablecsmsg = true;
    public static bool enablecswarning = true;
    public static bool enablecserror = true;

    // Host code calls the text overloads; scripts reach the object ones, so a number, boolean or table
    // message is written in its text form.

    [LuaHidden]
    public static void log(string? message)
    {
        if (enablecsmsg) Log.Info(message ?? "");
    }

    /// <summary>Writes an information line (any value, in its text form) when host information is switched on.</summary>
    public static void log(object? message)
    {
        if (enablecsmsg) Log.Info(Text(message));
    }

    /// <summary>Information with "{0}", "{1}"... filled from the arguments.</summary>
    public static void logformat(string? format, params object?[] args)
    {
        if (enablecsmsg) Log.Info(Format(format, args));
    }

    [LuaHidden]
    public static void logwarning(string? message)
    {
        if (enablecswarning) Log.Warning(message ?? "");
    }

    /// <summary>Writes a warning line when host warnings are switched on.</summary>
    public static void logwarning(object? message)
    {
        if (enablecswarning) Log.Warning(Text(message));
    }

    /// <summary>A warning with "{0}", "{1}"... filled from the arguments.</summary>
    public static void logwarningformat(string? format, params object?[] args)
    {
        if (enablecswarning) Log.Warning(Format(format, args));
    }

    [LuaHidden]
    public static void logerror(string? message)
    {
        if (enablecserror) Log.Error(message ?? "");
    }

    /// <summary>Writes an error line when host errors are switched on.</summary>
    public static void logerror(object? message)
    {
        if (enablecserror) Log.Error(Text(message));
    }

    /// <summary>An error with "{0}", "{1}"... filled from the arguments.</summary>
    public static void logerrorformat(string? format, params object?[] args)
    {
        if (enablecserror) Log.Error(Format(format, args));
    }

    /// <summary>An error tied to a scene object: the object's path is written after the message.</summary>
    [LuaHidden]
    public static void logerrorobject(object? message, SceneObject? context)
    {
        if (!enablecserror) return;
        Log.Error(context == null ? Text(message) : Text(message) + " (" + PathOf(context) + ")");
    }

    /// <summary>The scripts' form: the context is a node id (0 or an unknown id: no context).</summary>
    public static void logerrorobject(object? message, int context)
    {
        if (!enablecserror) return;
        logerrorobject(message, context == 0 ? null : GameNode.GetGameObject(context));
    }

    [LuaHidden] public static void lualoginfo(string? message) => Log.Info(message ?? "");
    [LuaHidden] public static void lualogwarning(string? message) => Log.Warning(message ?? "");
    [LuaHidden] public static void lualogerror(string? message) => Log.Error(message ?? "");
    /// <summary>The scripts' information line: always written, whatever the switches.</summary>
    public static void lualoginfo(object? message) => Log.Info(Text(message));
    /// <summary>The scripts' warning line: always written, whatever the switches.</summary>
    public static void lualogwarning(object? message) => Log.Warning(Text(message));
    /// <summary>The scripts' error line: always written, whatever the switches.</summary>
    public static void lualogerror(object? message) => Log.Error(Text(message));

    /// <summary>The text form of a message: .NET's for numbers and booleans ("True"), tables with their contents.</summary>
    [LuaHidden]
    public static string Text(object? message) => message switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        LuaTable t => t.Describe(),
        LuaFunction => "function",
        _ => message.ToString() ?? "",
    };

    // A format text that does not match its arguments still logs: the text itself, then the arguments.
    private static string Format(string? format, object?[]? args)
    {
        format ??= "";
        if (args == null || args.Length == 0) return format;
        try
        {
            var shown = new object?[args.Length];
            for (int i = 0; i < args.Length; i++)
                shown[i] = args[i] is LuaRef ? Text(args[i]) : args[i];
            return string.Format(CultureInfo.InvariantCulture, format, shown);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args.Select(Text)) + "]";
        }
    }

    /// <summary>Levels of a path a log line shows; a deeper object is shown by its last ones after ".../".</summary>
    public const int MaxPathLevels = 32;

    // Collected once and joined: a line stays short and costs the same at any depth (prepending a name per
    // level costs the square of the depth).
    internal static string PathOf(SceneObject obj)
    {
        if (!obj.IsAlive) return obj.Name + ", destroyed";
        var names = new List<string>(8);
        var t = obj.Transform;
        for (; t != null && names.Count < MaxPathLevels; t = t.Parent) names.Add(t.SceneObject.Name);
        names.Reverse();
        return (t != null ? ".../" : "") + string.Join('/', names);
    }

    /// <summary>All switches on again (tests).</summary>
    internal static void ResetState()
    {
        enablecsmsg = true;
        enablecswarning = true;
        enablecserror = true;
    }
}
