namespace Host.Lua;

/// <summary>
/// What one outermost call into Lua may spend before it is stopped with a Lua error: real time (on
/// <see cref="Engine.Runtime.MonotonicClock"/>) and VM instructions. Zero means no limit of that kind.
/// Calls that Lua makes back into the host and from there into Lua again share the outer call's budget.
/// </summary>
public readonly record struct LuaBudget(TimeSpan Time, long Instructions)
{
    public static readonly LuaBudget Unlimited = default;

    public bool IsUnlimited => Time <= TimeSpan.Zero && Instructions <= 0;
}

/// <summary>How a Lua state is set up: its limits and what of the standard libraries it keeps.</summary>
public sealed record LuaStateOptions
{
    /// <summary>The options of states created without any (the App sets them from its command line).</summary>
    public static LuaStateOptions Default { get; set; } = new();

    /// <summary>
    /// Bytes the scripts may hold; past it an allocation made by Lua code fails with Lua's "not enough
    /// memory" error. Zero or less: no limit.
    /// </summary>
    public long MemoryLimit { get; init; } = 1L << 30;

    /// <summary>The budget of every outermost call (see <see cref="LuaState.CallBudget"/>).</summary>
    public LuaBudget CallBudget { get; init; } = new(TimeSpan.FromSeconds(5), 0);

    /// <summary>
    /// Loads precompiled chunks as well as text. Lua does not verify bytecode: a damaged or crafted chunk
    /// can crash the process, so only teams that precompile their own scripts and ship them without hot
    /// updates from elsewhere should turn it on.
    /// </summary>
    public bool AllowBytecode { get; init; }

    /// <summary>
    /// Keeps what lets scripts reach outside the game: native library loading, code and modules from disk,
    /// files anywhere on the disk, process exit and the shell. For development builds only.
    /// </summary>
    public bool OpenSystemLibraries { get; init; }
}
