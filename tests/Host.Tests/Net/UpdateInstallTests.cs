/*
 * Exercises the install of an update, where files staged in the download folder under a ".new"
 * name are moved to their final names from a list of pairs. A journal in the same folder records
 * the pairs, so that loading the version data can finish an install that was cut off. The tests
 * call UpdateInstall directly, through the Lua function or through the manager's load task, then
 * look at which files are left. They also cover refused lists, signed version data and the removal
 * of leftovers at the first launch.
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

    /// <summary>
    /// A staged copy is the final name plus ".new", so "a.dat" waits as "a.dat.new" beside the file
    /// it will replace.
    /// </summary>
    private static void Stage(string name, string text) => File.WriteAllText(In(name + ".new"), text);

    [Fact]
    public void Installing_moves_every_staged_file_in_order_and_leaves_no_journal()
    {
        // Only a.dat has an older copy, so one install covers both replacing a file and adding
        // one.
        File.WriteAllText(In("a.dat"), "old a");
        Stage("a.dat", "new a");
        Stage("b.dat", "new b");
        Assert.True(UpdateInstall.Install([(In("a.dat.new"), In("a.dat")), (In("b.dat.new"), In("b.dat"))]));
        Assert.Equal(("new a", "new b"), (File.ReadAllText(In("a.dat")), File.ReadAllText(In("b.dat"))));
        // The exact listing shows that no ".new" file and no journal stay behind.
        Assert.Equal(["a.dat", "b.dat"], Directory.GetFiles(DownloadDir).Select(Path.GetFileName).Order());
    }

    /// <summary>
    /// Each pair breaks one rule: a final path outside the folder (absolute or through ".."), a
    /// staged path outside it, a staged file that does not exist, an empty final path, the journal
    /// itself as the target, and a file moved onto itself.
    /// </summary>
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
        // "!/etc/passwd" becomes "/etc/passwd", and other names go under the download folder. The
        // empty path is passed on as it is, because Path.Combine would turn it into the folder's
        // own path.
        static string P(string p) => p.StartsWith('!') ? p[1..] : p == "" ? "" : In(p);
        File.WriteAllText(In("a.dat"), "old a");
        Stage("a.dat", "new a");
        Stage("b.dat", "new b");
        // The good pair comes first on purpose: if pairs were moved as they were checked, b.dat
        // would already be in place when the bad one is met.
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
        // The helper writes only to the final name, so version 2 is written there, renamed to its
        // staged name, and version 1 then written as the data still installed.
        File.Move(data, data + ".new");
        WriteVersion(DownloadDir, 1);
        Stage("b.dat", "new b");
        File.WriteAllText(In("a.dat"), "new a"); // moved in before the kill; its staged copy is gone
        // The journal is a JSON array of [staged, final] pairs. The first pair has a final file
        // but no staged one, which must count as done and not as a missing file; the other two are
        // still to be moved.
        File.WriteAllText(Journal, $$"""[["{{In("a.dat.new")}}","{{In("a.dat")}}"],["{{In("b.dat.new")}}","{{In("b.dat")}}"],["{{data}}.new","{{data}}"]]""");

        var hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
        RunTask(hot.LoadVersionData());

        // Reading 2 and not 1 shows that the install was finished before the version data was
        // read.
        Assert.Equal(2, mwversion.resversion);
        Assert.Equal(("new a", "new b"), (File.ReadAllText(In("a.dat")), File.ReadAllText(In("b.dat"))));
        Assert.False(File.Exists(Journal));
        Assert.Empty(Directory.GetFiles(DownloadDir, "*.new"));
    }

    [Theory]
    [InlineData("not json")]
    [InlineData("""[["/etc/hostname","OUTSIDE"]]""")]
    public void A_journal_that_cannot_be_trusted_is_dropped_and_moves_nothing(string journal)
    {
        // a target outside the download folder, and one no other file on the machine can stand for
        string outside = Path.Combine(Path.GetTempPath(), "gh-journal-" + Guid.NewGuid().ToString("N"));
        WriteVersion(PackedDir, 1);
        // Only the second case contains the word to replace. Its journal is well-formed JSON, so
        // it has to be refused for its paths and not for its syntax.
        File.WriteAllText(Journal, journal.Replace("OUTSIDE", outside));
        var hot = new SceneObject("hot").AddComponent<HotUpdateManager>();
        RunTask(hot.LoadVersionData());
        // The load still succeeds with the packed version, so a bad journal does not block the
        // launch.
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
        // A backslash starts an escape in a Lua string, so Windows paths are given with forward
        // slashes.
        string a = In("a.dat").Replace("\\", "/");
        // The bad calls pass nil, an entry that is not a pair, a pair without its final path and a
        // target outside the folder. They run before the good call, which can succeed only if they
        // left the staged file alone.
        lua.Run($$"""
            bad = { hotupdatemgr.installupdate(nil), hotupdatemgr.installupdate({ 5 }), hotupdatemgr.installupdate({ { "{{a}}.new" } }),
                    hotupdatemgr.installupdate({ { "{{a}}.new", "/tmp/elsewhere" } }) }
            ok = hotupdatemgr.installupdate({ { "{{a}}.new", "{{a}}" } })
            """);
        Assert.Equal(true, lua.Eval1("ok"));
        // The chain of "or" gives true if any of the four calls returned true.
        Assert.Equal(false, lua.Eval1("bad[1] or bad[2] or bad[3] or bad[4]"));
        Assert.Equal("new a", File.ReadAllText(In("a.dat")));
    }
    private static readonly (string Private, string Public) Key = Engine.Assets.Bundles.ContentSignature.NewKeyPair();

    /// <summary>With signing on, only files the signed version data lists, with the digest they arrived with, go in.</summary>
    public static TheoryData<string, string> Coverage => new()
    {
        // what is wrong with the update, and the log's word for it ("" installs)
        { "", "" },
        { "a file the data does not list", "签名的版本数据中没有此文件: c.dat" },
        { "a file with another digest", "文件摘要与签名的版本数据不符: " + Engine.Assets.Bundles.PackageLayout.Md5FileName("a.dat") },
        { "version data without a signature", "版本数据没有签名" },
        { "version data signed by another key", "签名与预期的密钥不符" },
        { "the version data not last", "最后一项不是版本数据" },
    };

    [Theory, MemberData(nameof(Coverage))]
    public void With_signing_on_every_installed_file_is_covered_by_the_signed_version_data(string wrong, string says)
    {
        VersionDataTrust.PublicKey = Key.Public;
        try
        {
            // the bundle "a.dat" of the list lies in the download folder under the MD5 of its name
            string a = Engine.Assets.Bundles.PackageLayout.Md5FileName("a.dat");
            // The signed list holds the MD5 of "new a", so staging "swapped a" breaks the digest
            // while the list and its signature stay valid.
            Stage(a, wrong == "a file with another digest" ? "swapped a" : "new a");
            // c.dat is staged in every case but joins the moves in only one; the signed list names
            // a.dat alone.
            Stage("c.dat", "new c");
            string md5 = Engine.Assets.Bundles.PackageLayout.Md5Hex("new a"u8);
            string json = $$"""{ "split": false, "canupdate": true, "lanstr": "cn", "ver": 2, "lualist": [], "reslist": [["a.dat", "{{md5}}", 5]] }""";
            // The signature is made over these encoded bytes, the same ones written to the staged
            // file, and not over the JSON text.
            byte[] data = filetool.onstringencry(json);
            string staged = In(mwconfig.recordfile + ".new"), final = In(mwconfig.recordfile);
            File.WriteAllBytes(staged, data);
            var signer = wrong == "version data signed by another key" ? Engine.Assets.Bundles.ContentSignature.NewKeyPair().PrivatePem : Key.Private;
            if (wrong != "version data without a signature") File.WriteAllText(staged + ".sig", Engine.Assets.Bundles.ContentSignature.Sign(data, signer));
            // The accepted order is the bundle, the signature, then the version data. Reversing
            // the list puts the version data first, which is the fault of the last case.
            var moves = new List<(string, string)> { (In(a + ".new"), In(a)) };
            if (wrong == "a file the data does not list") moves.Add((In("c.dat.new"), In("c.dat")));
            if (File.Exists(staged + ".sig")) moves.Add((staged + ".sig", final + ".sig"));
            moves.Add((staged, final));
            if (wrong == "the version data not last") moves.Reverse();

            bool installed = UpdateInstall.Install(moves);

            Assert.Equal(says == "", installed);
            // A refusal must leave neither the version data nor the bundle under its final name,
            // whichever pair was at fault.
            Assert.Equal(says == "", File.Exists(final));
            Assert.Equal(says == "", File.Exists(In(a)));
            if (says != "") Assert.True(LogSink.Contains("更新安装被拒绝: " + says), string.Join("\n", LogSink.Lines.Select(l => l.Message)));
        }
        finally
        {
            // The key is static and this class has no Dispose of its own, so it is reset here even
            // when an assertion fails.
            VersionDataTrust.ResetState();
        }
    }

    [Fact]
    public void The_first_launch_removes_what_an_unfinished_update_left_and_nothing_else()
    {
        WriteVersion(PackedDir, 1);
        Directory.CreateDirectory(In("ui"));
        int gone = DeadProcessId();
        // The two helpers build temporary names with this process's id. It is replaced by the id
        // of no running process, so that the files look left behind by a run that has ended.
        string[] leftovers =
        [
            In("a.dat.new"), In(mwconfig.recordfile + ".new"), In(mwconfig.recordfile + ".new.sig"), In("ui/b.dat.new"),
            Engine.Runtime.AtomicFile.TempPathFor(In("settings.json")).Replace("." + Environment.ProcessId + "-", "." + gone + "-"),
            DownLoadLeftovers.TemporaryName(In("c.dat"), 3).Replace(".download" + Environment.ProcessId, ".download" + gone),
        ];
        // These are near misses: final names, ".new" in the middle of a name, and a ".tmp" name
        // without a process id.
        string[] kept = [In("a.dat"), In("ui/b.dat"), In("notes.new.txt"), In("c.dat.tmp")];
        foreach (var f in leftovers.Concat(kept)) File.WriteAllText(f, "x");

        mwlogic.logincount = 2;   // a reload inside the run leaves them to the scripts
        // The load with a count of 2 has to come first, since the one with a count of 1 deletes
        // the files both checks look at.
        RunTask(new SceneObject("hot").AddComponent<HotUpdateManager>().LoadVersionData());
        Assert.All(leftovers, f => Assert.True(File.Exists(f), f));

        mwlogic.logincount = 1;
        RunTask(new SceneObject("hot2").AddComponent<HotUpdateManager>().LoadVersionData());
        Assert.All(leftovers, f => Assert.False(File.Exists(f), f));
        Assert.All(kept, f => Assert.True(File.Exists(f), f));
    }

    [Fact]
    public void Staged_files_an_unfinished_install_still_needs_are_kept_for_the_next_try()
    {
        Stage("a.dat", "new a");
        // Even an empty list makes the install pending, and while it is pending the clean-up must
        // spare the ".new" files.
        File.WriteAllText(Journal, "[]");
        Assert.True(UpdateInstall.Pending);
        UpdateLeftovers.Remove();
        Assert.True(File.Exists(In("a.dat.new")));
    }

    /// <summary>A process id no process has now.</summary>
    private static int DeadProcessId()
    {
        // GetProcessById throws ArgumentException when no process has the id, so the first id that
        // throws is returned. A live process is only disposed of as an object, and the search goes
        // on downwards.
        for (int id = 4_000_000; ; id--)
        {
            try { using var p = System.Diagnostics.Process.GetProcessById(id); }
            catch (ArgumentException) { return id; }
        }
    }
}
