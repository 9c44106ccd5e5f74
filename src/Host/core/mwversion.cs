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

    /// <summary>Lua bundles; element i is an array whose element 0 is the bundle name.</summary>
    [LuaHidden] public static JsonNode lualistjson = new JsonArray();
    [LuaHidden] public static JsonNode reslistjson = new JsonArray();
    [LuaHidden] public static JsonNode audiolistjson = new JsonArray();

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
