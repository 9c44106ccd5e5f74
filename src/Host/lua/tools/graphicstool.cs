using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>The graphics tier for the scripts.</summary>
[LuaClass("graphicstool")]
public static partial class graphicstool
{
    /// <summary>The active graphics tier; values other than 0, 1 and 2 are ignored.</summary>
    public static int tiersetting
    {
        get => QualitySettings.GraphicsTier;
        set { if (value is 0 or 1 or 2) QualitySettings.GraphicsTier = value; }
    }
}
