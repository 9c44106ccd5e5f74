using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>Files that matter: replaced atomically, and the settings written soon after a change.</summary>
public sealed class PersistenceTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), "persist_" + Guid.NewGuid().ToString("N"));

    public PersistenceTests()
    {
        Game.Reset();
        Directory.CreateDirectory(_root);
        Settings.DataFolder = _root;
    }

    public void Dispose()
    {
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string[] Leftovers() => Directory.GetFiles(_root, "*" + AtomicFile.TempSuffix, SearchOption.AllDirectories);

    [Fact]
    public void An_atomic_write_replaces_the_file_follows_links_and_leaves_no_temporary_file()
    {
        string file = Path.Combine(_root, "save.dat");
        AtomicFile.WriteAllText(file, "one");
        AtomicFile.WriteAllText(file, "two");
        Assert.Equal("two", File.ReadAllText(file));

        string link = Path.Combine(_root, "link.dat");
        File.CreateSymbolicLink(link, file);
        AtomicFile.WriteAllText(link, "three");
        Assert.NotNull(new FileInfo(link).LinkTarget);     // the link stays a link
        Assert.Equal("three", File.ReadAllText(file));

        // A failed write (no such folder) throws and leaves nothing behind.
        Assert.ThrowsAny<IOException>(() => AtomicFile.WriteAllText(Path.Combine(_root, "no", "such", "f"), "x"));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_streamed_write_replaces_the_file_only_once_complete()
    {
        string file = Path.Combine(_root, "level.txt");
        AtomicFile.Write(file, s => s.Write("first"u8));
        Assert.Equal("first", File.ReadAllText(file));

        // The writer fails after part of its output reached the temporary file: the target is as it was.
        Assert.Throws<InvalidDataException>(() => AtomicFile.Write(file, s =>
        {
            s.Write("half of the second"u8);
            throw new InvalidDataException("stopped");
        }));
        Assert.Equal("first", File.ReadAllText(file));
        Assert.Empty(Leftovers());
    }

    [Fact]
    public void A_device_takes_the_bytes_and_is_not_replaced()
    {
        if (!OperatingSystem.IsLinux() || !File.Exists("/dev/null")) return;
        AtomicFile.WriteAllText("/dev/null", "gone");
        Assert.Equal(0, new FileInfo("/dev/null").Length);
        Assert.Empty(Directory.GetFiles("/dev", "null.*" + AtomicFile.TempSuffix));
    }

    [Fact]
    public void Settings_are_written_soon_after_a_change_coalesced_and_on_quit()
    {
        using var clock = MonotonicClock.UseManual(10_000);
        string file = Path.Combine(_root, Settings.FileName);

        Settings.SetInt("a", 1);
        Game.Step(1f / 60f);
        Assert.Contains("\"a\": 1", File.ReadAllText(file));     // the first change is written at the frame's end

        Settings.SetInt("a", 2);
        Game.Step(1f / 60f);
        Assert.Contains("\"a\": 1", File.ReadAllText(file));     // within the interval: waits

        clock.Advance(Settings.SaveInterval);
        Settings.SetInt("a", 3);
        Game.Step(1f / 60f);
        Assert.Contains("\"a\": 3", File.ReadAllText(file));     // both changes in one write

        Settings.SetString("b", "x");
        Game.Quit();
        Assert.Contains("\"b\": \"x\"", File.ReadAllText(file));
        Assert.Empty(Leftovers());
    }
}
