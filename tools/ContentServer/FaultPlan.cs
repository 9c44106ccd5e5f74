namespace ContentServer;

/// <summary>
/// Which fault a request gets: each kind has a probability, drawn in a fixed order from one seeded
/// generator, so a run with the same seed and the same order of requests shows the same faults.
/// </summary>
public sealed class FaultPlan
{
    private static readonly FaultKind[] Order = [FaultKind.Drop, FaultKind.Stall, FaultKind.Status, FaultKind.Truncate, FaultKind.NoLength, FaultKind.Slow];

    private readonly Dictionary<FaultKind, double> _rates = new();
    private readonly Random _random;
    private readonly Lock _lock = new();

    public FaultPlan(int seed) => _random = new Random(seed);

    /// <summary>Status sent by the <see cref="FaultKind.Status"/> fault.</summary>
    public int Status { get; set; } = 500;

    /// <summary>Bytes per pause of the <see cref="FaultKind.Slow"/> fault, and the pause.</summary>
    public int SlowChunk { get; set; } = 4096;
    public int SlowPauseMilliseconds { get; set; } = 20;

    /// <summary>How long every answer waits before it starts (0: none), as a slow or distant server would.</summary>
    public int DelayMilliseconds { get; set; }

    /// <summary>
    /// How long a truncated answer stays open after its half body before the connection drops: an
    /// abortive close can discard what the peer has not read yet.
    /// </summary>
    public int TruncateGraceMilliseconds { get; set; } = 100;

    public bool Any => DelayMilliseconds > 0 || _rates.Values.Any(r => r > 0);

    public double this[FaultKind kind]
    {
        get => _rates.TryGetValue(kind, out var r) ? r : 0;
        set
        {
            if (!(value >= 0 && value <= 1)) throw new ArgumentOutOfRangeException(nameof(kind), "a probability lies between 0 and 1");
            _rates[kind] = value;
        }
    }

    /// <summary>The fault for the next request; at most one.</summary>
    public FaultKind Next()
    {
        lock (_lock)
        {
            foreach (var kind in Order)
            {
                double rate = this[kind];
                if (rate > 0 && _random.NextDouble() < rate) return kind;
            }
            return FaultKind.None;
        }
    }
}
