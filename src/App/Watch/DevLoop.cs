using System.Diagnostics;
using Engine.Runtime;
using Engine.Scene;

namespace App.Watch;

/// <summary>
/// The live development loop of <c>App --watch</c>: builds a content folder with the content build
/// (incremental: only the bundles whose sources changed), runs the game on the result, and when a file of
/// the folder is saved builds again and reloads the game through its normal reload
/// (<c>mwlogic.reloadgame</c>), so the scripts start fresh on the new content. A build that fails shows
/// its error on the screen and changes nothing: the last good build keeps running. Script errors show on
/// the same screen (<see cref="ErrorOverlay"/>), their chunk names turned into the source files.
/// </summary>
/// <remarks>
/// The App calls the content build's code rather than running the tool: a build then costs no process
/// start or JIT (a one-file change takes milliseconds, warm), its errors come back as text to show, and the
/// App needs no path to the tool. Builds run on a worker thread; the output folder is replaced in one step
/// (see the content build's folder swap), and the reload follows on the main thread.
/// </remarks>
public sealed class DevLoop : IDisposable
{
    /// <summary>How long the folder must be quiet after a change before the build starts (an editor's save is several events).</summary>
    public const int QuietMilliseconds = 100;

    private readonly string _content;
    private readonly string _scratch;
    private readonly Action _startGame;
    private readonly ContentWatcher _watcher;
    private readonly IDisposable _errorHook;
    private Task<Outcome>? _build;
    private long _changedAt;
    private bool _gameStarted;

    /// <summary>Where the builds go: a packaged folder of the run's own, removed at its end.</summary>
    public string PackageDir { get; }

    public SourceFiles Sources { get; }
    public ErrorOverlay Overlay { get; }

    /// <summary>Builds that finished (failed or not); a test waits on it.</summary>
    public int Builds { get; private set; }

    /// <summary>Reloads the loop asked for after a build.</summary>
    public int Reloads { get; private set; }

    private sealed record Outcome(ContentBuild.BuildReport? Report, string? Error, long Milliseconds);

    private DevLoop(string contentDir, Action startGame)
    {
        _content = contentDir;
        _startGame = startGame;
        _scratch = ScratchFolder.Create(ScratchFolder.WatchBuild);
        PackageDir = Path.Combine(_scratch, "package!assets");
        Sources = new SourceFiles(contentDir);
        Overlay = ErrorOverlay.Create();
        _errorHook = Overlay.CatchScriptErrors(Sources.MapLua);
        var ticker = new SceneObject("devloop");
        SceneObject.DontDestroyOnLoad(ticker);
        ticker.AddComponent<DevLoopTicker>().Loop = this;
        // Watching starts before the first build: a save during it is not missed.
        _watcher = new ContentWatcher(contentDir);
    }

    /// <summary>
    /// Builds <paramref name="contentDir"/> and starts the game on it through <paramref name="startGame"/>;
    /// when the first build fails, its error shows and the game starts with the first build that succeeds.
    /// </summary>
    public static DevLoop Start(string contentDir, Action startGame)
    {
        var loop = new DevLoop(contentDir, startGame);
        Log.Info($"watch: building {loop.Sources.Show("")} into {loop.PackageDir}");
        loop.Finish(Build(contentDir, loop.PackageDir));
        return loop;
    }

    /// <summary>The frame step (main thread): a finished build is taken in, a quiet change starts the next one.</summary>
    public void Update()
    {
        if (_build is { IsCompleted: true } done)
        {
            _build = null;
            Finish(done.Result);
        }
        if (_build == null && _watcher.TakeChanges(QuietMilliseconds, out long since))
        {
            _changedAt = since;
            string content = _content, package = PackageDir;
            _build = Task.Run(() => Build(content, package));
        }
    }

    private static Outcome Build(string content, string package)
    {
        var watch = Stopwatch.StartNew();
        try
        {
            var report = ContentBuild.Builder.Build(content, package, warn: w => Log.Warning("watch: content build: warning: " + w));
            return new Outcome(report, null, watch.ElapsedMilliseconds);
        }
        catch (Exception e) when (e is ContentBuild.ContentException or IOException or UnauthorizedAccessException)
        {
            return new Outcome(null, e.Message, watch.ElapsedMilliseconds);
        }
        catch (Exception e)
        {
            return new Outcome(null, $"{e.GetType().Name}: {e.Message}", watch.ElapsedMilliseconds);
        }
    }

    private void Finish(Outcome outcome)
    {
        Builds++;
        if (outcome.Report is not { } report)
        {
            var (text, where) = Sources.MapBuild(outcome.Error ?? "the build failed");
            Overlay.ShowBuildError(text, where);
            Log.Error((_gameStarted ? "watch: the content build failed; the last good build keeps running:\n" : "watch: the content build failed; the game starts once it builds:\n") + text);
            return;
        }
        Overlay.ClearBuildError();
        if (!_gameStarted)
        {
            Log.Info($"watch: built in {outcome.Milliseconds} ms; running it and watching {Sources.Show("")} for changes");
            _gameStarted = true;
            Paths.StreamingAssetsPath = PackageDir;
            _startGame();
            return;
        }
        int changed = report.Built.Count + report.Removed.Count + report.Copied.Count;
        if (changed == 0)
        {
            Log.Info($"watch: nothing to rebuild ({outcome.Milliseconds} ms)");
            return;
        }
        long since = MonotonicClock.Milliseconds - _changedAt;
        Log.Info($"watch: rebuilt {Describe(report)} in {outcome.Milliseconds} ms; reloading the game ({since} ms after the save)");
        Reloads++;
        Host.mwlogic.reloadgame(false, "");
    }

    private static string Describe(ContentBuild.BuildReport report)
    {
        var parts = report.Built.Select(b => b.StartsWith("version data", StringComparison.Ordinal) ? "version data" : b.Split(' ')[0]).Concat(report.Removed.Select(r => "removed " + r.Split(' ')[0])).Concat(report.Copied);
        return string.Join(", ", parts);
    }

    public void Dispose()
    {
        _watcher.Dispose();
        _errorHook.Dispose();
        try { _build?.Wait(TimeSpan.FromSeconds(30)); }
        catch (AggregateException) { }
        ScratchFolder.Delete(_scratch);
    }
}
