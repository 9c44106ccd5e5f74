using Engine.Assets.Bundles;
using Engine.Runtime;
using Host.Lua;

namespace Host;

/// <summary>
/// Fixed names, the design resolution and the UI sizes adapted to the screen. The adapted and usable
/// sizes are computed by <see cref="AdaptedSize"/> when <see cref="GameCenter.CheckScreenRatio"/> runs and read by the adaptation
/// components; everything else is set once at start and may be changed by the scripts.
/// </summary>
[LuaClass("mwconfig")]
public static class mwconfig
{
    public const string resmanifest = PackageLayout.ResourceManifest;
    public const string unmanifest = PackageLayout.LanguageManifest;
    public const string encrydatafolder = PackageLayout.BundleFolder;
    public const string encryresfolder = PackageLayout.DownloadFolder;
    public const string luafolder = PackageLayout.LuaFolder;
    public const string launchscene = "launchpackage";
    public const string recordfile = PackageLayout.VersionDataName;
    public const string logoname = "bg_logo";
    public const string channelpath = "channelcfg.txt";

    /// <summary>Length lost to cut-outs when the safe area says nothing.</summary>
    public const int DefaultMaxUnusedLen = 110;

    /// <summary>Asset folders whose files are packed into bundles (a read-only list for the scripts).</summary>
    public static readonly List<string> vassetfolder = BundleFileTypes.AssetFolders;

    public static string channelstr = "";
    public static bool bcleartext = true;

    public static bool blandscape { get; set; } = true;
    public static int designwidth { get; set; } = 1280;
    public static int designheight { get; set; } = 720;

    public static int adaptwidth = 1280;
    public static int adaptheight = 720;
    public static int usablewidth = 1280;
    public static int usableheight = 720;
    public static int maxunusedlen = DefaultMaxUnusedLen;
    public static int initwidth;
    public static int initheight;

    public static int screenwidth => Screen.Width;
    public static int screenheight => Screen.Height;

    static mwconfig() => ResetState();

    /// <summary>Screen pixels to UI units, both axes scaled by the adapted width.</summary>
    public static void screentodesignpos(float sx, float sy, ref float tx, ref float ty)
    {
        float w = Screen.Width, h = Screen.Height;
        tx = adaptwidth * sx / w;
        ty = adaptwidth / w * h * sy / h;
    }

    /// <summary>UI units to screen pixels, both axes scaled by the design width.</summary>
    public static void designtoscreenpos(float sx, float sy, ref float tx, ref float ty)
    {
        float w = Screen.Width;
        tx = w * sx / designwidth;
        ty = w / designwidth * designheight * sy / designheight;
    }

    /// <summary>Defaults of a fresh process, taken from the current screen (start-up and tests).</summary>
    internal static void ResetState()
    {
        channelstr = "";
        bcleartext = true;
        blandscape = true;
        designwidth = blandscape ? 1280 : 720;
        designheight = blandscape ? 720 : 1280;
        adaptwidth = usablewidth = designwidth;
        adaptheight = usableheight = designheight;
        initwidth = Screen.Width;
        initheight = Screen.Height;
        maxunusedlen = AdaptedSize.MaxUnusedLen(blandscape, Screen.Width, Screen.Height, Screen.SafeArea, designwidth, designheight);
    }
}
