using Host.Lua;

namespace Host;

// The scripts' entry points: paths in a Lua sequence, callbacks as Lua functions (released after the final call).
public static partial class ziptool
{
    public static void onzippath(string? tonePath, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipPath(tonePath, toutputPath, tpassword, f, a));

    public static void onziparray(LuaTable? tinPathArray, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipArray(tinPathArray.ToStringArray(), toutputPath, tpassword, f, a));

    public static void unzippath(string? tzippath, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => UnzipPath(tzippath, toutputPath, tpassword, f, a));

    /// <summary>Extracts an archive held in a Lua string (its bytes, unchanged).</summary>
    public static void unzipbytes(byte[]? vzipbytes, string? toutputPath, string? tpassword, LuaFunction? oencb, LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => UnzipBytes(vzipbytes, toutputPath, tpassword, f, a));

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
