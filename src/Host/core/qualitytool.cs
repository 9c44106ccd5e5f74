using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>The graphics quality with checks: a value the platform does not offer changes nothing.</summary>
[LuaClass("qualitytool")]
public static partial class qualitytool
{
    /// <summary>0, 2, 4 or 8 samples; taken by the window at the next start.</summary>
    public static int antialiasing
    {
        get => QualitySettings.AntiAliasing;
        set { if (value is 0 or 2 or 4 or 8) QualitySettings.AntiAliasing = value; }
    }

    /// <summary>1, 2 or 4 bones per vertex, or 255 for every bone.</summary>
    public static int skinweights
    {
        get => (int)QualitySettings.SkinWeights;
        set { if (value is 1 or 2 or 4 or 255) QualitySettings.SkinWeights = (SkinWeights)value; }
    }

    /// <summary>0, 1 or 2 screen refreshes a frame waits for; the window follows at once.</summary>
    public static int vsynccount
    {
        get => QualitySettings.VSyncCount;
        set { if (value is 0 or 1 or 2) QualitySettings.VSyncCount = value; }
    }
}
