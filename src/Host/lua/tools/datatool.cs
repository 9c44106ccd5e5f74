using System.Net;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// The engine's settings store for the scripts: integers (booleans as 1 or 0), floats and texts under
/// keys of their choosing, kept in the data folder and written soon after a change. Texts are stored URL
/// escaped, as <c>nettool.doescapeurl</c> escapes them, and unescaped when read. A value whose key and
/// stored text come to more than <see cref="MaxValueLength"/> characters is refused with a warning, as
/// is one that would take the store past <see cref="MaxStoreSize"/>: the whole file is written again after
/// every change, so scripts must not grow it without bound.
/// </summary>
[LuaClass("datatool")]
public static partial class datatool
{
    /// <summary>Longest key and stored (escaped) text of one value: 1 MiB.</summary>
    public const int MaxValueLength = 1 << 20;

    /// <summary>Most the whole store may hold (see <see cref="Settings.Size"/>): 16 MiB.</summary>
    public const long MaxStoreSize = 16L << 20;

    /// <summary>Stores a boolean (as the integer 1 or 0).</summary>
    public static void setbool(string? key, bool value) => setint(key, value ? 1 : 0);

    /// <summary>Stores an integer.</summary>
    public static void setint(string? key, int value)
    {
        if (Fits(key, null)) Settings.SetInt(key!, value);
    }

    /// <summary>Stores a float.</summary>
    public static void setfloat(string? key, float value)
    {
        if (Fits(key, null)) Settings.SetFloat(key!, value);
    }

    /// <summary>Stores a text (URL escaped in the store).</summary>
    public static void setstring(string? key, string? value)
    {
        value ??= "";
        // escaping never shortens a text: one already too long is refused before it is escaped
        if (!Fits(key, value)) return;
        string escaped = nettool.doescapeurl(value);
        if (Fits(key, escaped)) Settings.SetString(key!, escaped);
    }

    /// <summary>True when the stored integer, or the default when there is none (a number, or true for 1), equals 1.</summary>
    public static bool getbool(string? key, object? defaultValue) => getint(key, DefaultInt(defaultValue)) == 1;

    /// <summary>The stored boolean, false when there is none.</summary>
    public static bool getdefaultbool(string? key) => getbool(key, 0);

    /// <summary>The stored integer, or <paramref name="defaultValue"/> when there is none.</summary>
    public static int getint(string? key, int defaultValue) => key == null ? defaultValue : Settings.GetInt(key, defaultValue);

    /// <summary>The stored integer, 0 when there is none.</summary>
    public static int getdefaultint(string? key) => getint(key, 0);

    /// <summary>The stored float, or <paramref name="defaultValue"/> when there is none.</summary>
    public static float getfloat(string? key, float defaultValue) => key == null ? defaultValue : Settings.GetFloat(key, defaultValue);

    /// <summary>The stored float, 0 when there is none.</summary>
    public static float getdefaultfloat(string? key) => getfloat(key, 0f);

    /// <summary>The stored text with its escaping undone; the default (unescaped too) when there is none.</summary>
    public static string getstring(string? key, string? defaultValue)
    {
        if (key != null && Settings.HasKey(key)) return nettool.unescapeurl(Settings.GetString(key, ""));
        return nettool.unescapeurl(defaultValue);
    }

    /// <summary>The stored text, empty when there is none.</summary>
    public static string getdefaultstring(string? key) => getstring(key, "");

    /// <summary>Deletes the key and its value.</summary>
    public static void cleardata(string? key)
    {
        if (key != null) Settings.DeleteKey(key);
    }

    /// <summary>Deletes every key of the store.</summary>
    public static void clearall() => Settings.DeleteAll();

    /// <summary>Puts the text on the system clipboard.</summary>
    public static void copybuffer(string? content) => Clipboard.Text = content ?? "";

    [LuaHidden] public static bool haskey(string? key) => key != null && Settings.HasKey(key);

    [LuaHidden] public static void deletekey(string? key) => cleardata(key);

    private static int DefaultInt(object? value) => value switch
    {
        bool b => b ? 1 : 0,
        long l => l is >= int.MinValue and <= int.MaxValue ? (int)l : 0,
        double d => d is >= int.MinValue and <= int.MaxValue ? (int)d : 0,
        int i => i,
        _ => 0,
    };

    /// <summary>Whether the key and text may go into the store; a warning says why not.</summary>
    private static bool Fits(string? key, string? text)
    {
        if (key == null) return false;
        long size = Settings.SizeOf(key, text);
        if (key.Length + (text?.Length ?? 0) > MaxValueLength)
        {
            mwlogger.logwarning($"datatool: 值过大, 未保存 (\"{Short(key)}\": {key.Length + (text?.Length ?? 0)} 字符, 上限 {MaxValueLength})");
            return false;
        }
        if (Settings.Size - Settings.EntrySize(key) + size > MaxStoreSize)
        {
            mwlogger.logwarning($"datatool: 存储已满, 未保存 (\"{Short(key)}\", 上限 {MaxStoreSize} 字符)");
            return false;
        }
        return true;
    }

    private static string Short(string key) => key.Length <= 40 ? key : key[..40] + "...";
}
