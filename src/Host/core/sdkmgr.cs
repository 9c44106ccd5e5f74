using Engine;
using Host.Lua;

namespace Host;

/// <summary>The platform SDK for the scripts: calls, information, the receiver of answers, and quitting the game.</summary>
[LuaClass("sdkmgr")]
public static partial class sdkmgr
{
    private static SdkManager? Manager => GameCenter.Current?.SdkMgr;

    /// <summary>Stores the receiver of every SDK answer, called with (GameMethod, answer text); nil clears it.</summary>
    public static void setsdkcallback(LuaFunction? tcallback)
    {
        var mgr = Manager;
        if (mgr != null) mgr.SetCallback(tcallback);
        else tcallback?.Release();
    }

    /// <summary>Performs SDK operation <paramref name="method"/>; its immediate result, or nil.</summary>
    public static string? callsdk(int method, string? param) => Manager?.callSDK(method, param);

    /// <summary>The SDK's information numbered <paramref name="method"/>, or nil (logged).</summary>
    public static string? getparam(int method) => Manager?.getSDKparam(method);

    /// <summary>Asks the platform to quit the application: the App ends after this frame, as a player closing it would.</summary>
    public static void exitgame()
    {
        mwlogger.log("退出游戏");
        Game.Quit();
    }
}
