using System.Text.Json.Nodes;
using Host.Lua;

namespace Host;

/// <summary>What the version data said about the installed content; rewritten at every load of it.</summary>
[LuaClass("mwversion")]
public static class mwversion
{
    public static bool splitpackage;
    public static bool hotupdate;
    public static string languagestr = "";
    public static int packageversion;
    public static int resversion;

    private static JsonNode s_lualist = new JsonArray(), s_reslist = new JsonArray(), s_audiolist = new JsonArray();

    // Scripts read these as Lua tables (a new table per read) and may assign tables; nil reads back as an empty list.

    /// <summary>Lua bundles; element i is an array whose element 0 is the bundle name.</summary>
    public static JsonNode lualistjson { get => s_lualist; set => s_lualist = value ?? new JsonArray(); }

    /// <summary>Resource bundles, kept for the scripts.</summary>
    public static JsonNode reslistjson { get => s_reslist; set => s_reslist = value ?? new JsonArray(); }

    /// <summary>Audio bundles; stays empty when the version data has no audio list.</summary>
    public static JsonNode audiolistjson { get => s_audiolist; set => s_audiolist = value ?? new JsonArray(); }

    internal static void ResetState()
    {
        splitpackage = false;
        hotupdate = false;
        languagestr = "";
        packageversion = 0;
        resversion = 0;
        lualistjson = new JsonArray();
        reslistjson = new JsonArray();
        audiolistjson = new JsonArray();
    }
}
