using Engine.Runtime;
using Engine.Scene;
using Host.Lua;

namespace Host;

/// <summary>
/// Run state shared with the scripts: launch count and reload, time and pause ratios, frame rate,
/// resolution, system language, memory release and the first-pack resource lists.
/// </summary>
[LuaClass("mwlogic")]
public static partial class mwlogic
{
    /// <summary>Set by the scripts when the start-up screen may go; the launch component clears it.</summary>
    public static bool bclearlaunch;
    /// <summary>1 at the first start, +1 per <see cref="reloadgame"/>.</summary>
    public static int logincount = 1;
    public static bool bchangeaccount;
    public static string switchparam = "";

    private static Dictionary<string, List<string>> s_fpprefab = new(), s_fpasset = new();

    // The host never fills these two; scripts do, by assigning a table of bundle name to a list of asset
    // names (taken in sorted key order, as Lua tables keep none), and read them back as such a table.

    /// <summary>First-pack object templates: bundle name to asset names.</summary>
    public static Dictionary<string, List<string>> listfpprefab { get => s_fpprefab; set => s_fpprefab = value ?? new(); }

    /// <summary>First-pack assets: bundle name to asset names.</summary>
    public static Dictionary<string, List<string>> listfpasset { get => s_fpasset; set => s_fpasset = value ?? new(); }

    [LuaHidden] public static float _timescale = 1f;
    [LuaHidden] public static float _pausescale = -1f;
    [LuaHidden] public static int _framecount = -1;
    [LuaHidden] public static int tlastw;
    [LuaHidden] public static int tlasth;

    /// <summary>Asks the platform for a resolution; the desktop window sets it, otherwise the screen is resized.</summary>
    [LuaHidden] public static Action<int, int, bool>? ResolutionHandler;
    /// <summary>Where the system language comes from (tests replace it).</summary>
    [LuaHidden] public static Func<SystemLanguage> SystemLanguageSource = SystemLanguages.FromEnvironment;

    /// <summary>Counts the run, keeps the arguments for the next run and opens the start-up scene again.</summary>
    public static void reloadgame(bool isChangeAccount, string? param)
    {
        logincount++;
        bchangeaccount = isChangeAccount;
        switchparam = param ?? "";
        // The next run's scripts have to ask for the start-up screen to go again.
        bclearlaunch = false;
        mwlogger.log("重新加载游戏 " + logincount);
        SceneManager.LoadScene(mwconfig.launchscene);
    }

    /// <summary>Forgets the parameter the last reload was given (`switchparam` becomes "").</summary>
    public static void removeswitchparam() => switchparam = "";

    /// <summary>The time ratio; a new value applies at once, also while a pause ratio is in force.</summary>
    public static float timeratio
    {
        get => _timescale;
        set
        {
            if (value == _timescale) return;
            _timescale = value;
            ApplyTimeScale(value);
        }
    }

    /// <summary>The pause ratio; -1 (anything below -0.01) ends the pause and restores the time ratio.</summary>
    public static float pauseratio
    {
        get => _pausescale;
        set
        {
            if (value == _pausescale) return;
            _pausescale = value;
            ApplyTimeScale(_pausescale >= -0.01f ? _pausescale : _timescale);
        }
    }

    // The engine has no negative time: a ratio just below zero (a pause ratio down to -0.01) stops it.
    private static void ApplyTimeScale(float value) => Time.TimeScale = value > 0f ? value : 0f;

    /// <summary>The engine's current time scale.</summary>
    public static float timescale => Time.TimeScale;

    /// <summary>The last target frame rate set (-1: never); writing an equal value does nothing.</summary>
    public static int framerate
    {
        get => _framecount;
        set
        {
            if (value == _framecount) return;
            _framecount = value;
            Time.TargetFrameRate = value;
        }
    }

    /// <summary>Asks for a resolution when width or height differ from the last request.</summary>
    public static void setresolution(int twidth, int theight, bool fullscreen)
    {
        if (twidth < 1 || theight < 1 || twidth > Screen.MaxSide || theight > Screen.MaxSide)
            throw new ArgumentOutOfRangeException(null, $"setresolution: {twidth}x{theight} is no screen size (each side from 1 to {Screen.MaxSide})");
        if (twidth == tlastw && theight == tlasth) return;
        tlastw = twidth;
        tlasth = theight;
        if (ResolutionHandler != null) ResolutionHandler(twidth, theight, fullscreen);
        else Screen.SetSize(twidth, theight);
    }

    /// <summary>The system language code; plain Chinese reads as Simplified, an unknown one as English.</summary>
    public static int getsystemlanguage() => MapLanguage((int)SystemLanguageSource());

    [LuaHidden]
    public static int MapLanguage(int code) => code switch
    {
        (int)SystemLanguage.Chinese => (int)SystemLanguage.ChineseSimplified,
        (int)SystemLanguage.Unknown => (int)SystemLanguage.English,
        _ => code,
    };

    /// <summary>
    /// Collects the Lua state, then .NET's heap, then unloads the assets taken out of open bundles that
    /// no object of the scene holds (the bundles make them again when asked).
    /// </summary>
    public static void releasememory()
    {
        LuaState.Current?.FullGC();
        GC.Collect();
        GC.WaitForPendingFinalizers();
        GC.Collect();
        if (GameCenter.Current?.ResMgr is not { } res) return;
        var used = new HashSet<Engine.Assets.Asset>(ReferenceEqualityComparer.Instance);
        Engine.Assets.AssetReferences.CollectInScene(used);
        int n = res.mABLoad.UnloadUnusedAssets(used);
        if (n > 0) mwlogger.logformat("释放内存: 卸载了 {0} 个未使用的资源", n);
    }

    /// <summary>
    /// The rows of a first-pack map: for every key, one (key, name) row per listed name, in the map's
    /// order; keys with empty lists add nothing.
    /// </summary>
    [LuaHidden]
    public static List<(string Bundle, string Asset)> FirstResRows(IEnumerable<KeyValuePair<string, List<string>>> map)
    {
        var rows = new List<(string, string)>();
        foreach (var kv in map)
        {
            if (kv.Value == null) continue;
            foreach (var name in kv.Value) rows.Add((kv.Key, name));
        }
        return rows;
    }

    /// <summary>The first-pack templates as rows {bundle, asset}; nil without a Lua state.</summary>
    public static LuaTable? getfirstprefab() => getfirstres(listfpprefab);

    /// <summary>The first-pack assets as rows {bundle, asset}; nil without a Lua state.</summary>
    public static LuaTable? getfirstasset() => getfirstres(listfpasset);

    /// <summary>A Lua sequence of rows {key, name} built from the map; null when no Lua state exists.</summary>
    [LuaHidden]
    public static LuaTable? getfirstres(IEnumerable<KeyValuePair<string, List<string>>> map)
    {
        var state = LuaState.Current;
        if (state == null || state.IsClosed) return null;
        var rows = FirstResRows(map);
        var table = state.NewTable(rows.Count);
        if (table == null) return null;
        for (int i = 0; i < rows.Count; i++)
        {
            var row = state.NewTable(2);
            if (row == null) continue;
            row.Set(1, rows[i].Bundle);
            row.Set(2, rows[i].Asset);
            table.Set(i + 1, row);
            row.Release();
        }
        return table;
    }

    internal static void ResetState()
    {
        bclearlaunch = false;
        logincount = 1;
        bchangeaccount = false;
        switchparam = "";
        listfpprefab.Clear();
        listfpasset.Clear();
        _timescale = 1f;
        _pausescale = -1f;
        _framecount = -1;
        tlastw = 0;
        tlasth = 0;
        ResolutionHandler = null;
        SystemLanguageSource = SystemLanguages.FromEnvironment;
    }
}
