using Host.Lua;

namespace Host;

// The scripts' entry points: paths in a Lua sequence, callbacks as Lua functions (released after the final call).
public static partial class ziptool
{
    /// <summary>Packs a file or a folder into a ZIP archive (with a password when one is given); `oencb` is told each file, `allcb` the final code.</summary>
    [LuaStatus(200, 1205, 1206, 1207, 1208)]
    public static void onzippath(string? tonePath, string? toutputPath, string? tpassword, [LuaCallback("path: string")] LuaFunction? oencb, [LuaCallback("code: integer")] LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipPath(tonePath, toutputPath, tpassword, f, a));

    /// <summary>Packs the files and folders of a sequence into one ZIP archive; `oencb` is told each file, `allcb` the final code.</summary>
    [LuaStatus(200, 1205, 1206, 1207, 1208)]
    public static void onziparray(LuaTable? tinPathArray, string? toutputPath, string? tpassword, [LuaCallback("path: string")] LuaFunction? oencb, [LuaCallback("code: integer")] LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => OnZipArray(tinPathArray.ToStringArray(), toutputPath, tpassword, f, a));

    /// <summary>Extracts a ZIP archive into a folder; `oencb` is told each file, `allcb` the final code.</summary>
    [LuaStatus(200, 1205, 1206, 1207, 1208)]
    public static void unzippath(string? tzippath, string? toutputPath, string? tpassword, [LuaCallback("path: string")] LuaFunction? oencb, [LuaCallback("code: integer")] LuaFunction? allcb) =>
        WithCallbacks(oencb, allcb, (f, a) => UnzipPath(tzippath, toutputPath, tpassword, f, a));

    /// <summary>Extracts an archive held in a Lua string (its bytes, unchanged).</summary>
    [LuaStatus(200, 1205, 1206, 1207, 1208)]
    public static void unzipbytes(byte[]? vzipbytes, string? toutputPath, string? tpassword, [LuaCallback("path: string")] LuaFunction? oencb, [LuaCallback("code: integer")] LuaFunction? allcb) =>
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
