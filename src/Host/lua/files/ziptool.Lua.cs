using Host.Lua;

namespace Host;

// The scripts' entry points: paths in a Lua sequence, callbacks as Lua functions (released after the final call).
public static partial class ziptool
{
    public static void onzippath(string? tonePath, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipPath(tonePath, toutputPath, tpassword, f, a));

    public static void onziparray(LuaTable? tinPathArray, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipArray(ToArray(tinPathArray), toutputPath, tpassword, f, a));

    public static void unzippath(string? tzippath, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => UnzipPath(tzippath, toutputPath, tpassword, f, a));

    /// <summary>Extracts an archive held in a Lua string (its bytes, unchanged).</summary>
    public static void unzipbytes(byte[]? vzipbytes, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => UnzipBytes(vzipbytes, toutputPath, tpassword, f, a));

    /// <summary>The strings of a Lua sequence (1..n); null for nil.</summary>
    [LuaHidden]
    public static string?[]? ToArray(LuaTable? table)
    {
        if (table == null || !table.IsAlive) return null;
        int n = table.Length;
        var r = new string?[n];
        for (int i = 0; i < n; i++) r[i] = table.GetString(i + 1);
        return r;
    }

    private static void WithCallbacks(LuaFunction? oencb, LuaFunction? allcb, Action<Action<string>?, Action<int>?> run)
    {
        try
        {
            run(oencb == null ? null : p => oencb.Call(p), allcb == null ? null : c => allcb.Call(c));
        }
        finally
        {
            oencb?.Release();
            allcb?.Release();
        }
    }
}
