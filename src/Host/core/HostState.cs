namespace Host;

/// <summary>Puts the start-up core's static state back to that of a fresh process (tests, restarts).</summary>
public static class HostState
{
    /// <summary>Call after <c>Game.Reset()</c>, so the configuration reads the reset screen and folders.</summary>
    public static void Reset()
    {
        GameNode.ResetState();
        mwlogger.ResetState();
        mwconfig.ResetState();
        mwversion.ResetState();
        mwlogic.ResetState();
        pathtool.ResetState();
        GameCenter.ResetState();
    }
}
