using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>Fixed answers about this build: content from asset bundles, the phone platform, not the engine's editor.</summary>
[LuaClass("plattool")]
public static partial class plattool
{
    public static bool bassetbundle => true;
    /// <summary>Whether the GPU draws many copies of a mesh at once (the window does; headless runs do not).</summary>
    public static bool supportsinstancing => SystemInfo.SupportsInstancing;
    public static string strplat => "android";
    public static bool isandroid => true;
    public static bool isios => false;
    public static bool isprj => false;
    public static int intstrplat => 2;
}
