/*
 * Gives Lua loops empty host methods to call, so timings show the bridge alone.
 */
using Host.Lua;
namespace Bench;

[LuaClass("probe")]
public static class LuaCallProbe
{
    public static void set(int temid, string? tempath, float temx, float temy, float temz) { }
    public static void get(int temid, string? tempath, ref float temx, ref float temy, ref float temz) { }
}
