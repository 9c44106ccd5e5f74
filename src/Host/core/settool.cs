using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>The graphics quality as it stands, read and written without checks (the engine takes the nearest value it has).</summary>
[LuaClass("settool")]
public static partial class settool
{
    /// <summary>The active graphics tier, 0 to 2.</summary>
    public static int mgraphicstier { get => QualitySettings.GraphicsTier; set => QualitySettings.GraphicsTier = value; }

    /// <summary>Screen refreshes a frame waits for; the window follows at once.</summary>
    public static int msynccount { get => QualitySettings.VSyncCount; set => QualitySettings.VSyncCount = value; }

    /// <summary>Multisample count; the window takes a new one at the next start.</summary>
    public static int antialiasing { get => QualitySettings.AntiAliasing; set => QualitySettings.AntiAliasing = value; }
}
