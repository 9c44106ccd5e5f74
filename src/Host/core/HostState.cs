using System.Runtime.CompilerServices;
using Engine.Runtime;

namespace Host;

/// <summary>Puts the start-up core's static state back to that of a fresh process (tests, restarts).</summary>
public static class HostState
{
    // The engine's reset (tests) resets the host's statics with it, after the screen and folders.
#pragma warning disable CA2255 // the host library has to join the engine's reset before any test runs
    [ModuleInitializer]
    internal static void HookEngineReset()
    {
        Game.ResetHooks += Reset;
        // Not part of Reset: the App sets it before the start, which resets the rest.
        Game.ResetHooks += () => DevelopmentRun.Enabled = false;
    }
#pragma warning restore CA2255

    /// <summary>
    /// Also run by <c>Game.Reset()</c>; call again after changing the screen or folders, so the
    /// configuration reads them.
    /// </summary>
    public static void Reset()
    {
        GameNode.ResetState();
        mwlogger.ResetState();
        mwconfig.ResetState();
        mwversion.ResetState();
        mwlogic.ResetState();
        pathtool.ResetState();
        GameCenter.ResetState();
        nettool.ResetState();
        DownLoadLimits.ResetState();
        DiskRoom.ResetState();
        HttpClient.ResetState();
        LuaManager.ResetState();
        zvoicedata.Reset();
        AnimationFaces.ResetState();
        BonyEvents.ResetState();
        SdkManager.ResetState();
        crashtool.ResetState();
        vibratetool.ResetState();
        PointLightManager.ResetState();
        PlayerShadow.ResetState();
        NetworkReachability.Override = null;
        MissedNodes.Reset();
        TableView.ResetState();
    }
}
