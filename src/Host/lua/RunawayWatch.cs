using Host.Lua;

namespace Host;

/// <summary>
/// The rule for a callback the host calls every frame (the Lua host's frame callbacks, the HTTP manager's
/// tick): one stopped <see cref="Stops"/> times in a row for running past the time limit is unhooked, with an
/// error in the log, until the scripts set one again. Stopped each frame and called again the next, it
/// would otherwise freeze the game for good. One watch per callback slot.
/// </summary>
public struct RunawayWatch
{
    /// <summary>Stops in a row that unhook a callback.</summary>
    public const int Stops = 3;

    private int _inARow;

    /// <summary>
    /// After a call of <paramref name="called"/> (<paramref name="ran"/>: it ended by itself): true when the
    /// caller must unhook it now, which is logged here. A call that ends or fails by itself ends the row,
    /// and so does a callback replaced meanwhile (<paramref name="hooked"/> is what the slot holds now).
    /// </summary>
    public bool ShouldUnhook(bool ran, LuaFunction called, LuaFunction? hooked, string what)
    {
        if (ran || !ReferenceEquals(hooked, called) || !called.Owner.LastCallStopped)
        {
            _inARow = 0;
            return false;
        }
        if (++_inARow < Stops) return false;
        _inARow = 0;
        mwlogger.lualogerror($"{what} was stopped {Stops} times in a row for running past the time limit: it is unhooked until the scripts set it again");
        return true;
    }
}
