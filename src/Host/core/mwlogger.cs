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

    public static void log(string? message)
    {
        if (enablecsmsg) Log.Info(message ?? "");
    }

    [LuaHidden]
    public static void log(object? message)
    {
        if (enablecsmsg) Log.Info(Text(message));
    }

    /// <summary>Information with "{0}", "{1}"... filled from the arguments.</summary>
    [LuaHidden]
    public static void logformat(string format, params object?[] args)
    {
        if (enablecsmsg) Log.Info(Format(format, args));
    }

    public static void logwarning(string? message)
    {
        if (enablecswarning) Log.Warning(message ?? "");
    }

    [LuaHidden]
    public static void logwarning(object? message)
    {
        if (enablecswarning) Log.Warning(Text(message));
    }

    [LuaHidden]
    public static void logwarningformat(string format, params object?[] args)
    {
        if (enablecswarning) Log.Warning(Format(format, args));
    }

    public static void logerror(string? message)
    {
        if (enablecserror) Log.Error(message ?? "");
    }

    [LuaHidden]
    public static void logerror(object? message)
    {
        if (enablecserror) Log.Error(Text(message));
    }

    [LuaHidden]
    public static void logerrorformat(string format, params object?[] args)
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

    public static void lualoginfo(string? message) => Log.Info(message ?? "");
    public static void lualogwarning(string? message) => Log.Warning(message ?? "");
    public static void lualogerror(string? message) => Log.Error(message ?? "");

    private static string Text(object? message) => message switch
    {
        null => "",
        string s => s,
        IFormattable f => f.ToString(null, CultureInfo.InvariantCulture),
        _ => message.ToString() ?? "",
    };

    // A format text that does not match its arguments still logs: the text itself, then the arguments.
    private static string Format(string format, object?[]? args)
    {
        format ??= "";
        if (args == null || args.Length == 0) return format;
        try
        {
            return string.Format(CultureInfo.InvariantCulture, format, args);
        }
        catch (FormatException)
        {
            return format + " [" + string.Join(", ", args.Select(Text)) + "]";
        }
    }

    private static string PathOf(SceneObject obj)
    {
        if (!obj.IsAlive) return obj.Name + ", destroyed";
        var path = obj.Name;
        for (var t = obj.Transform.Parent; t != null; t = t.Parent) path = t.SceneObject.Name + "/" + path;
        return path;
    }

    /// <summary>All switches on again (tests).</summary>
    internal static void ResetState()
    {
        enablecsmsg = true;
        enablecswarning = true;
        enablecserror = true;
    }
}
