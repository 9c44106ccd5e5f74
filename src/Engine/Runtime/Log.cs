/*
 * Hands each log message, on the caller's thread, to the registered sinks in the order they were
 * added. Changes to the sink set build a new array under a lock and swap it in, so writing loops
 * over an array that no longer changes and takes no lock. The in-memory sink locks its own list,
 * because several threads may write to it at once.
 */
namespace Engine.Runtime;

public enum LogLevel { Info, Warning, Error }

public interface ILogSink
{
    void Write(LogLevel level, string message);
}

/// <summary>The engine's log: every line goes to every sink. Safe to call from any thread.</summary>
public static class Log
{
    private static ILogSink[] s_sinks = [];
    private static readonly Lock s_lock = new();

    public static void AddSink(ILogSink sink)
    {
        lock (s_lock) s_sinks = [.. s_sinks, sink];
    }

    public static void RemoveSink(ILogSink sink)
    {
        // Drops every entry for this sink, so one added twice, which gets each message twice, is
        // gone after one call.
        lock (s_lock) s_sinks = s_sinks.Where(s => s != sink).ToArray();
    }

    public static void ClearSinks()
    {
        lock (s_lock) s_sinks = [];
    }

    public static void Info(string message) => Write(LogLevel.Info, message);
    public static void Warning(string message) => Write(LogLevel.Warning, message);
    public static void Error(string message) => Write(LogLevel.Error, message);

    public static void Write(LogLevel level, string message)
    {
        // Read once: a sink removed during the loop may still get this message.
        var sinks = s_sinks;
        foreach (var s in sinks)
        {
            try { s.Write(level, message); }
            catch { /* a broken sink must not break the caller */ }
        }
    }
}

/// <summary>Keeps lines in memory (tests, in-game consoles).</summary>
public sealed class MemoryLogSink : ILogSink
{
    private readonly List<(LogLevel Level, string Message)> _lines = new();
    private readonly Lock _lock = new();

    public void Write(LogLevel level, string message)
    {
        lock (_lock) _lines.Add((level, message));
    }

    public IReadOnlyList<(LogLevel Level, string Message)> Lines
    {
        // A copy, so callers can enumerate it while other threads add lines.
        get { lock (_lock) return _lines.ToArray(); }
    }

    public bool Contains(string fragment, LogLevel? level = null)
    {
        // Case-sensitive; a null level matches all levels.
        lock (_lock) return _lines.Any(l => (level == null || l.Level == level) && l.Message.Contains(fragment, StringComparison.Ordinal));
    }

    public void Clear()
    {
        lock (_lock) _lines.Clear();
    }
}
