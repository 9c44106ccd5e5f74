using Engine.Runtime;

namespace App.Watch;

/// <summary>
/// Notices changes below a content folder: file and folder events from the system, or, where the system
/// will not watch (its limit of watches reached, a file system without events), a look at every file's
/// size and time twice a second. Changes are gathered until the folder has been quiet for a moment, since
/// an editor's save is several events (a temporary file written, renamed over the old one).
/// </summary>
public sealed class ContentWatcher : IDisposable
{
    /// <summary>How often the fallback looks at the files.</summary>
    public const int PollMilliseconds = 500;

    private readonly string _root;
    private readonly FileSystemWatcher? _events;
    private readonly Timer? _poll;
    private readonly Lock _lock = new();
    private long _firstChange = -1, _lastChange = -1;
    private long _snapshot;

    /// <summary>Watches <paramref name="root"/>; <paramref name="systemEvents"/> false looks at its files in turns from the start.</summary>
    public ContentWatcher(string root, bool systemEvents = true)
    {
        _root = root;
        try
        {
            if (!systemEvents) throw new PlatformNotSupportedException("asked to look at the files in turns");
            var w = new FileSystemWatcher(root)
            {
                IncludeSubdirectories = true,
                NotifyFilter = NotifyFilters.FileName | NotifyFilters.DirectoryName | NotifyFilters.LastWrite | NotifyFilters.Size,
                InternalBufferSize = 64 * 1024,
            };
            w.Changed += OnEvent;
            w.Created += OnEvent;
            w.Deleted += OnEvent;
            w.Renamed += OnEvent;
            // Events were lost (the buffer overflowed): something changed, a build finds what.
            w.Error += (_, _) => Touch();
            w.EnableRaisingEvents = true;
            _events = w;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException or PlatformNotSupportedException or ArgumentException)
        {
            if (systemEvents) Log.Warning($"watch: the system does not report changes in {root} ({e.Message}); looking at its files every {PollMilliseconds} ms instead");
            _snapshot = Snapshot();
            _poll = new Timer(_ => Poll(), null, PollMilliseconds, PollMilliseconds);
        }
    }

    /// <summary>True when the folder is watched through the system's events, false when it is looked at in turns.</summary>
    public bool UsesEvents => _events != null;

    /// <summary>
    /// True once something changed and nothing more has for <paramref name="quietMilliseconds"/> (monotonic
    /// clock); the changes are then taken, and the next call waits for new ones. <paramref name="since"/>
    /// is when the first of them came.
    /// </summary>
    public bool TakeChanges(long quietMilliseconds, out long since)
    {
        lock (_lock)
        {
            since = _firstChange;
            if (_lastChange < 0 || MonotonicClock.Milliseconds - _lastChange < quietMilliseconds) return false;
            _firstChange = _lastChange = -1;
            return true;
        }
    }

    /// <summary>Counts as a change (also what a lost event means).</summary>
    public void Touch()
    {
        lock (_lock)
        {
            _lastChange = MonotonicClock.Milliseconds;
            if (_firstChange < 0) _firstChange = _lastChange;
        }
    }

    private void OnEvent(object sender, FileSystemEventArgs e) => Touch();

    private void Poll()
    {
        long now = Snapshot();
        if (now == Interlocked.Exchange(ref _snapshot, now)) return;
        Touch();
    }

    /// <summary>A digest of every file's path, size and time of writing.</summary>
    private long Snapshot()
    {
        var hash = new HashCode();
        try
        {
            foreach (var f in new DirectoryInfo(_root).EnumerateFiles("*", new EnumerationOptions { RecurseSubdirectories = true, IgnoreInaccessible = true, AttributesToSkip = 0 }))
            {
                hash.Add(f.FullName);
                hash.Add(f.Length);
                hash.Add(f.LastWriteTimeUtc.Ticks);
            }
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { hash.Add(e.GetType()); }
        return hash.ToHashCode();
    }

    public void Dispose()
    {
        _events?.Dispose();
        _poll?.Dispose();
    }
}
