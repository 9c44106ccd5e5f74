/*
 * Exercises UpdateInstall, which moves files staged as name.new to their final names, with a
 * journal in the download folder to resume from. The tests cover a plain install, lists that are
 * refused, an install resumed from its journal, journals that are dropped, and the call as Lua
 * scripts make it. Resuming happens inside HotUpdateManager.LoadVersionData, before the version is
 * read, so those tests build the folder by hand and then run that task.
 */
using Engine.Scene;
using Host.Tests.Lua;
using Host.Tests.Resources;

namespace Host.Tests.Net;

/// <summary>An update's staged files moved in as one step that a kill cannot leave half done.</summary>
public class UpdateInstallTests : ResourcesTestBase
{
    private static string In(string name) => Path.Combine(DownloadDir, name);
    private static string Journal => In(UpdateInstall.JournalName);

    private static void Stage(string name, string text) => File.WriteAllText(In(name + ".new"), text);

    [Fact]
    public void Installing_moves_every_staged_file_in_order_and_leaves_no_journal()
    {
        File.WriteAllText(In("a.dat"), "old a");
        Stage("a.dat", "new a");
        Stage("b.dat", "new b");
        Assert.True(UpdateInstall.Install([(In("a.dat.new"), In("a.dat")), (In("b.dat.new"), In("b.dat"))]));
        Assert.Equal(("new a", "new b"), (File.ReadAllText(In("a.dat")), File.ReadAllText(In("b.dat"))));
        // The full listing shows that the staged copies and the journal are gone. It is sorted
        // because GetFiles promises no order.
        Assert.Equal(["a.dat", "b.dat"], Directory.GetFiles(DownloadDir).Select(Path.GetFileName).Order());
    }

    public static TheoryData<string, string> Refused => new()
    {
        // staged, final (relative to the download folder; "!" marks a path given as it stands)
        { "a.dat.new", "!/etc/passwd" },
        { "a.dat.new", "../a.dat" },
        { "!/etc/hostname", "a.dat" },
        { "missing.new", "a.dat" },
        { "a.dat.new", "" },
        { "a.dat.new", UpdateInstall.JournalName },
        { "a.dat.new", "a.dat.new" },
    };

    [Theory, MemberData(nameof(Refused))]
    public void A_bad_list_moves_nothing(string staged, string final)
    {
        // An empty path stays empty; Path.Combine would otherwise turn it into the download folder
        // itself.
        static string P(string p) => p.StartsWith('!') ? p[1..] : p == "" ? "" : In(p);
        File.WriteAllText(In("a.dat"), "old a");
        Stage("a.dat", "new a");
        Stage("b.dat", "new b");
        // The good pair comes first on purpose. That b.dat is still missing afterwards shows the
        // whole list is checked before the first move.
        Assert.False(UpdateInstall.Install([(In("b.dat.new"), In("b.dat")), (P(staged), P(final))]));
        Assert.Equal("old a", File.ReadAllText(In("a.dat")));
        Assert.False(File.Exists(In("b.dat")));
        Assert.False(File.Exists(Journal));
    }

    [Fact]
    public void An_install_cut_off_by_a_kill_is_finished_before_the_next_launch_reads_the_version_data()
    {
        WriteVersion(PackedDir, 1);
        WriteVersion(DownloadDir, 2);
        string data = In(mwconfig.recordfile);
        // Builds the state at the kill: the version 2 data goes back to its staged name, and
        // version 1 is written in its place as the data still in use.
        File.Move(data, data + ".new");
        WriteVersion(DownloadDir, 1);
        Stage("b.dat", "new b");
        File.WriteAllText(In("a.dat"), "new a"); // moved in before the kill; its staged copy is gone
        // The journal is a JSON array of [staged, final] pairs. The first pair's staged file no
        // longer exists, which has to count as already moved and not as a broken journal; the
        // other two are still to do.
        File.WriteAllText(Journal, $$"""[["{{In("a.dat.new")}}","{{In("a.dat")}}"],["{{In("b.dat.new")}}","{{In("b.dat")}}"],["{{data}}.new","{{data}}"]]""");

        var hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
        RunTask(hot.LoadVersionData());

        // Reading 2 and not 1 shows the install was finished before the version data was read.
        Assert.Equal(2, mwversion.resversion);
        Assert.Equal(("new a", "new b"), (File.ReadAllText(In("a.dat")), File.ReadAllText(In("b.dat"))));
        Assert.False(File.Exists(Journal));
        Assert.Empty(Directory.GetFiles(DownloadDir, "*.new"));
    }

    /// <summary>
    /// One journal does not parse; the other parses but names paths outside the download folder.
    /// Both must be deleted, or each later launch would meet them again.
    /// </summary>
    [Theory]
    [InlineData("not json")]
    [InlineData("""[["/etc/hostname","OUTSIDE"]]""")]
    public void A_journal_that_cannot_be_trusted_is_dropped_and_moves_nothing(string journal)
    {
        // a target outside the download folder, and one no other file on the machine can stand for
        string outside = Path.Combine(Path.GetTempPath(), "gh-journal-" + Guid.NewGuid().ToString("N"));
        WriteVersion(PackedDir, 1);
        File.WriteAllText(Journal, journal.Replace("OUTSIDE", outside));
        var hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
        RunTask(hot.LoadVersionData());
        // Startup carries on with the packed version in spite of the bad journal.
        Assert.Equal(1, mwversion.resversion);
        Assert.False(File.Exists(Journal));
        Assert.False(File.Exists(outside));
        Assert.True(LogSink.Contains("更新安装记录无法使用"));
    }

    [Fact]
    public void Scripts_install_pairs_and_get_false_for_anything_else()
    {
        Stage("a.dat", "new a");
        using var lua = new LuaTestState(hostClasses: true);
        // Forward slashes, since a backslash would start an escape inside the Lua string.
        string a = In("a.dat").Replace("\\", "/");
        // The refused calls pass nil, a number instead of a pair, a pair with no target, and a
        // target outside the folder. They run before the good call, which can only succeed if none
        // of them moved the staged file.
        lua.Run($$"""
            bad = { hotupdatemgr.installupdate(nil), hotupdatemgr.installupdate({ 5 }), hotupdatemgr.installupdate({ { "{{a}}.new" } }),
                    hotupdatemgr.installupdate({ { "{{a}}.new", "/tmp/elsewhere" } }) }
            ok = hotupdatemgr.installupdate({ { "{{a}}.new", "{{a}}" } })
            """);
        Assert.Equal(true, lua.Eval1("ok"));
        // The chain yields the first true entry, so a single accepted list would show up here.
        Assert.Equal(false, lua.Eval1("bad[1] or bad[2] or bad[3] or bad[4]"));
        Assert.Equal("new a", File.ReadAllText(In("a.dat")));
    }
}
