namespace Engine.Runtime;

/// <summary>
/// Repeatable runs. When <see cref="Enabled"/>, work the engine would hand to a worker thread (bundle
/// opens, asset loads, local file reads) runs inline in the frame that asks for it, so an operation always
/// completes on the same frame and a replay or a script test shows the same frames on any machine. Slower
/// frames are the price; the App turns it on for script tests and replays only.
/// </summary>
public static class Determinism
{
    public static bool Enabled { get; set; }

    /// <summary>Seed of the scripts' random numbers in a repeatable run.</summary>
    public static int Seed { get; set; }

    /// <summary>Runs <paramref name="work"/> on a worker, or at once when runs must repeat.</summary>
    public static Task<T> Run<T>(Func<T> work)
    {
        if (!Enabled) return Task.Run(work);
        try { return Task.FromResult(work()); }
        catch (Exception e) { return Task.FromException<T>(e); }
    }
}
