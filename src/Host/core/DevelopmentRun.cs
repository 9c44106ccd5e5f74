namespace Host;

/// <summary>
/// Whether this run is one of a game team at work (the App's <c>--watch</c>, <c>--test</c> and <c>--dev</c>)
/// rather than a player's. A development run says out loud what a shipped run keeps quiet, as the player
/// sees no log: a script call whose node id or child path finds nothing is logged with its call site, and
/// the App shows script errors on the screen (not in a test run, which reports them itself). Set once by
/// the App before the game starts; a shipped run leaves it off.
/// </summary>
public static class DevelopmentRun
{
    public static bool Enabled { get; set; }
}
