/*
 * Gives the Lua bridge tests something to call: static members whose results are easy to foretell
 * and that cover numbers, text, enums, ref and out values, overloads, defaults, functions, tables,
 * host values and arrays. Most methods only return or slightly change what they receive, so a
 * wrong result points to the crossing between Lua and C#. A few static fields and properties keep
 * values between calls, and Reset puts these back.
 */
using Host.Lua;

namespace Host.Tests.Lua.Bridge;

public enum Shade
{
    Red = 1,
    Green = 2,
    Blue = 4,
}

/// <summary>A script class compiled into the test assembly so the generator's output can be exercised directly.</summary>
[LuaClass("bt")]
public static class BridgeTestApi
{
    public static int add(int a, int b) => a + b;
    public static long big(long x) => x;
    public static double half(double x) => x / 2;
    public static float single(float x) => x;
    public static bool negate(bool b) => !b;
    public static string? echo(string? s) => s;
    public static bool isnull(string? s) => s == null;
    public static int shade(Shade s) => (int)s;
    /// <summary>
    /// Doubling moves to the next value, Red 1 to Green 2 to Blue 4, and Blue goes back to Red.
    /// </summary>
    public static Shade nextshade(Shade s) => s == Shade.Blue ? Shade.Red : (Shade)((int)s * 2);
    /// <summary>
    /// In C#'s default unchecked context only the low 8 bits stay, so 300 gives 44.
    /// </summary>
    public static byte tobyte(int v) => (byte)v;

    public static void getpos(int id, string? path, ref float x, ref float y, ref float z)
    {
        // Values are written only for id 1 with a null path. Otherwise the caller gets back the
        // three numbers it passed in.
        if (id != 1 || path != null) return;
        x = 1.5f;
        y = 2;
        z = -3;
    }

    public static int divmod(int a, int b, out int rem)
    {
        // C# division cuts towards zero, so -7 and 2 give -3 with remainder -1. A zero divisor
        // throws.
        rem = a % b;
        return a / b;
    }

    public static bool swap(ref string? a, ref string? b)
    {
        (a, b) = (b, a);
        return true;
    }

    /// <summary>
    /// Each overload returns its number of arguments, which tells which one was chosen.
    /// </summary>
    public static int count() => 0;
    public static int count(int a) => 1;
    public static int count(int a, int b) => 2;

    /// <summary>
    /// Called with nothing it gives "7d+", and each argument passed changes its own part of the
    /// text.
    /// </summary>
    public static string withdefault(int a = 7, string s = "d", bool flag = true) => a + s + (flag ? "+" : "-");

    public static void boom(string? msg) => throw new InvalidOperationException(msg);

    public static LuaFunction? Stored;
    public static void keep(LuaFunction? f) => Stored = f;

    public static int calleach(LuaFunction? f, int n)
    {
        // -1 marks a missing function, apart from 0 for one whose calls all failed. A failed call
        // does not end the loop.
        if (f == null) return -1;
        int ok = 0;
        for (int i = 1; i <= n; i++)
            if (f.Call(i)) ok++;
        return ok;
    }

    public static LuaTable? maketable(int n)
    {
        // Needs a current Lua state. For n = 3 the table holds 10, 20 and 30 at 1 to 3, plus the
        // name, so it has both a list part and a keyed part.
        var t = LuaState.Current!.NewTable();
        for (int i = 1; i <= n; i++) t!.Set(i, i * 10L);
        t!.Set("name", "made");
        return t;
    }

    public static int length(LuaTable? t) => t?.Length ?? -1;
    public static string? field(LuaTable? t, string? key) => key == null ? null : t?.GetString(key);
    public static string kind(object? o) => o?.GetType().Name ?? "null";

    public static bool flag;
    public static int Counter { get; set; }
    public static string? Title { get; set; } = "none";
    public static readonly int fixedvalue = 5;
    public static int ReadOnlyProp => 11;
    public const int MAXV = 4;
    public const string NAME = "bt";
    public const double RATIO = 0.5;

    [LuaHidden] public static void secret() { }
    [LuaHidden] public static int hiddenfield;
    internal static void notpublic() { }

    /// <summary>Host values the tests hand to scripts; a script cannot look into them.</summary>
    public sealed class Gadget { public string Name = ""; }
    [LuaHidden] public static readonly Gadget GadgetA = new() { Name = "a" }, GadgetB = new() { Name = "b" };
    /// <summary>
    /// Any name but "a" or "b", null included, gives a host value holding null.
    /// </summary>
    public static LuaHostValue gadget(string? which) => new(which == "a" ? GadgetA : which == "b" ? GadgetB : null);
    public static string? gadgetname(LuaHostValue v) => v.As<Gadget>()?.Name;
    [LuaHidden] public static object? Kept;
    public static void keepany(object? v) => Kept = v;
    public static object? giveany() => Kept;

    /// <summary>
    /// The state is static and outlives a test, so without this a kept function or value would
    /// reach the next one.
    /// </summary>
    public static void Reset()
    {
        Kept = null;
        flag = false;
        Counter = 0;
        Title = "none";
        Stored = null;
    }
}

[LuaClass("btarrays")]
public static class BridgeArrayApi
{
    public static string?[]? words(string? text) => text?.Split(' ');
    /// <summary>
    /// A null array gives -1 and an empty one 0, so the two can be told apart.
    /// </summary>
    public static int sum(int[]? values) => values?.Sum() ?? -1;
    public static byte[]? reverse(byte[]? data) => data?.Reverse().ToArray();
    /// <summary>
    /// "null" stands for a missing array and "nil" for a missing entry: "a", null, "b" gives
    /// "a|nil|b".
    /// </summary>
    public static string join(string?[]? parts) => parts == null ? "null" : string.Join("|", parts.Select(p => p ?? "nil"));
}
