using App.Watch;
using Engine.Runtime;

namespace App.Tests;

/// <summary>
/// Changes below a content folder, through the system's events or, where it gives none, by looking at the
/// files in turns; taken once the folder has been quiet for a while (an editor's save is several events).
/// </summary>
public sealed class ContentWatcherTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-watcher-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    [Theory]
    [InlineData(true)]
    [InlineData(false)]
    public void A_change_anywhere_below_the_folder_is_noticed(bool systemEvents)
    {
        Directory.CreateDirectory(Path.Combine(_root, "lua", "zstart"));
        using var watcher = new ContentWatcher(_root, systemEvents);
        Assert.Equal(systemEvents, watcher.UsesEvents);
        Assert.False(watcher.TakeChanges(0, out _));
        File.WriteAllText(Path.Combine(_root, "lua", "zstart", "startup.lua"), "return {}");
        // Taken once every event of the write is in (quiet for 300 ms): nothing more until the next change.
        Assert.True(SpinWait.SpinUntil(() => watcher.TakeChanges(300, out _), 20_000), "the new file was not noticed");
        Thread.Sleep(2 * ContentWatcher.PollMilliseconds);
        Assert.False(watcher.TakeChanges(0, out _));
        File.Delete(Path.Combine(_root, "lua", "zstart", "startup.lua"));
        Assert.True(SpinWait.SpinUntil(() => watcher.TakeChanges(0, out _), 20_000), "the removal was not noticed");
    }

    [Fact]
    public void Changes_are_taken_once_the_folder_has_been_quiet_and_say_when_the_first_came()
    {
        using var clock = MonotonicClock.UseManual(1000);
        using var watcher = new ContentWatcher(_root, systemEvents: false);
        watcher.Touch();
        clock.Advance(60);
        watcher.Touch();   // the second event of the same save
        clock.Advance(99);
        Assert.False(watcher.TakeChanges(100, out _));
        clock.Advance(1);
        Assert.True(watcher.TakeChanges(100, out long since));
        Assert.Equal(1000, since);
        Assert.False(watcher.TakeChanges(100, out _));
    }
}
