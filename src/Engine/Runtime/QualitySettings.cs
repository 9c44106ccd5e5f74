namespace Engine.Runtime;

/// <summary>Bones that may move one vertex of a skinned mesh.</summary>
public enum SkinWeights
{
    OneBone = 1,
    TwoBones = 2,
    FourBones = 4,
    Unlimited = 255,
}

/// <summary>
/// The graphics quality the game asks for: multisample anti-aliasing, vertical sync, bones per skinned
/// vertex and the graphics tier. Values out of range are brought to the nearest one the engine has (an
/// anti-aliasing of 3 samples is 2), as the platform would. The window applies vertical sync as soon as
/// it changes; anti-aliasing is chosen when the window opens, so a new count is kept in the settings store
/// and takes effect at the next start.
/// </summary>
public static class QualitySettings
{
    /// <summary>Settings-store key of the anti-aliasing the next start opens its window with.</summary>
    public const string AntiAliasingKey = "quality.antialiasing";

    /// <summary>Largest vertical sync count: a frame waits for at most this many screen refreshes.</summary>
    public const int MaxVSyncCount = 4;

    private static int s_vSyncCount = 1;
    private static SkinWeights s_skinWeights = SkinWeights.FourBones;
    private static int s_tier = 2;

    /// <summary>Raised after vertical sync changes (the window applies it at once).</summary>
    public static event Action? VSyncChanged;

    /// <summary>Samples per pixel: 0 (off), 2, 4 or 8, kept in the settings store.</summary>
    public static int AntiAliasing
    {
        get => ValidSamples(Settings.GetInt(AntiAliasingKey, 0));
        set
        {
            int v = ValidSamples(value);
            if (v != AntiAliasing || !Settings.HasKey(AntiAliasingKey)) Settings.SetInt(AntiAliasingKey, v);
        }
    }

    /// <summary>What the window opened with (0 headless, or before it opened): changes to <see cref="AntiAliasing"/> wait for the next start.</summary>
    public static int ActiveAntiAliasing { get; set; }

    /// <summary>Screen refreshes a frame waits for: 0 does not wait (the target frame rate paces the frames).</summary>
    public static int VSyncCount
    {
        get => s_vSyncCount;
        set
        {
            int v = Math.Clamp(value, 0, MaxVSyncCount);
            if (v == s_vSyncCount) return;
            s_vSyncCount = v;
            VSyncChanged?.Invoke();
        }
    }

    /// <summary>Bones per vertex skinned meshes use; an unknown value keeps the last one.</summary>
    public static SkinWeights SkinWeights
    {
        get => s_skinWeights;
        set { if (Enum.IsDefined(value)) s_skinWeights = value; }
    }

    /// <summary>Most bones that move one vertex (<see cref="SkinWeights.Unlimited"/>: every bone given).</summary>
    public static int MaxBonesPerVertex => s_skinWeights == SkinWeights.Unlimited ? int.MaxValue : (int)s_skinWeights;

    /// <summary>The graphics tier, 0 (lowest) to 2.</summary>
    public static int GraphicsTier
    {
        get => s_tier;
        set => s_tier = Math.Clamp(value, 0, 2);
    }

    /// <summary>The sample count the platform takes for a request: the largest of 0, 2, 4 and 8 not above it.</summary>
    public static int ValidSamples(int samples) => samples >= 8 ? 8 : samples >= 4 ? 4 : samples >= 2 ? 2 : 0;

    internal static void Reset()
    {
        ActiveAntiAliasing = 0;
        s_vSyncCount = 1;
        s_skinWeights = SkinWeights.FourBones;
        s_tier = 2;
        VSyncChanged = null;
    }
}
