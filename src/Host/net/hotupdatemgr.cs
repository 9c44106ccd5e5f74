using Host.Lua;

namespace Host;

/// <summary>The scripts' side of the hot update: ask for a clean start at the next launch.</summary>
[LuaClass("hotupdatemgr")]
public static class hotupdatemgr
{
    /// <summary>The service root's clean-up flag; false (and ignored) while there is no service root.</summary>
    public static bool bClearUpRes
    {
        get => GameCenter.Current?.HotUpdateMgr.bClearUpRes ?? false;
        set
        {
            if (GameCenter.Current?.HotUpdateMgr is { } m) m.bClearUpRes = value;
        }
    }
}
