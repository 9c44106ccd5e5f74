/*
 * Checks ziptool from C# and, in one test, from Lua: gzip blocks are packed and unpacked in
 * memory, and zip archives are built and extracted below Root, the folder inherited from the test
 * base. The zip calls report through two callbacks, passed as OnFile and OnAll; these append to
 * _seen, and the assertions compare its paths and result codes with what is on disk. A run that
 * succeeds ends with code 200, the refusals and failures tested here with 1205 to 1208. xUnit
 * makes a new instance for each test case, so _seen starts empty.
 */
using System.Text;
using ICSharpCode.SharpZipLib.Zip;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Files;

public class ZipToolTests : ResourcesTestBase
{
    /// <summary>
    /// Replaced as a whole between the steps of one test; the callbacks read the field when they
    /// run, so they then fill the new lists.
    /// </summary>
    private (List<string> files, List<int> codes) _seen = (new(), new());
    private void OnFile(string p) => _seen.files.Add(p);
    private void OnAll(int c) => _seen.codes.Add(c);

    [Fact]
    public void Gzip_round_trip_and_bad_input()
    {
        var data = Encoding.UTF8.GetBytes(string.Concat(Enumerable.Repeat("gzip me ", 2000)));
        var packed = ziptool.onpressstream(data);
        Assert.Equal(0x1f, packed[0]);
        Assert.Equal(0x8b, packed[1]);
        Assert.Equal(data, ziptool.unpressstream(packed));
        // Four bytes without the gzip header, like the null below, give an empty array instead of
        // an exception.
        Assert.Empty(ziptool.unpressstream([1, 2, 3, 4]));
        Assert.Empty(ziptool.unpressstream(null));
    }

    [Fact]
    public void A_gzip_block_that_inflates_past_what_the_scripts_may_hold_gives_nothing()
    {
        // 64 << 20 is 64 MiB, so the script's own 16 MiB string fits, while the 64 joined gzip
        // members would inflate to 64 × 16 MiB = 1 GiB.
        using var lua = new LuaTestState(hostClasses: true, options: new Host.Lua.LuaStateOptions { MemoryLimit = 64 << 20 });
        // 1 GiB of zeros in about 1 MiB: one packed 16 MiB block, repeated
        lua.Run("""
            local one = ziptool.onpressstream(string.rep("\0", 16 << 20))
            out = ziptool.unpressstream(string.rep(one, 64))
            """);
        Assert.Equal("", lua.Eval1("out"));
        // The logged size message tells a refusal for size apart from a block that merely failed
        // to unpack, which also gives an empty result.
        Assert.True(LogSink.Contains("解压后超过", Engine.Runtime.LogLevel.Error));
    }

    /// <summary>
    /// Makes three files but returns only the data folder; c.txt lies beside it, so a test can
    /// archive a folder and a single file together.
    /// </summary>
    private string MakeTree()
    {
        string data = Path.Combine(Root, "tree", "data");
        Directory.CreateDirectory(Path.Combine(data, "sub"));
        File.WriteAllText(Path.Combine(data, "a.txt"), "A");
        File.WriteAllText(Path.Combine(data, "sub", "b.txt"), "B");
        File.WriteAllText(Path.Combine(Root, "tree", "c.txt"), "C");
        return data;
    }

    [Theory]
    [InlineData(null)]
    [InlineData("s3cret")]
    public void Zip_and_unzip_round_trip(string? password)
    {
        string data = MakeTree();
        string zip = Path.Combine(Root, "out.zip");
        // The missing path in the middle is passed over: the run still ends with 200 and reports
        // the three real files, folders not among them.
        ziptool.OnZipArray([data, Path.Combine(Root, "missing.txt"), Path.Combine(Root, "tree", "c.txt")], zip, password, OnFile, OnAll);
        Assert.Equal([200], _seen.codes);
        Assert.Equal(3, _seen.files.Count);

        // Names start at the archived folder itself, not at Root, and folders get entries of their
        // own that end in a slash.
        using (var zf = new ZipFile(zip))
            Assert.Equal(["c.txt", "data/", "data/a.txt", "data/sub/", "data/sub/b.txt"], zf.Cast<ZipEntry>().Select(e => e.Name).Order());

        _seen = (new(), new());
        string outDir = Path.Combine(Root, "x");
        ziptool.UnzipPath(zip, outDir, password, OnFile, OnAll);
        Assert.Equal([200], _seen.codes);
        Assert.Equal("B", File.ReadAllText(Path.Combine(outDir, "data", "sub", "b.txt")));
        Assert.Equal("C", File.ReadAllText(Path.Combine(outDir, "c.txt")));
        Assert.Equal(3, _seen.files.Count);

        _seen = (new(), new());
        ziptool.UnzipBytes(File.ReadAllBytes(zip), Path.Combine(Root, "y"), password, OnFile, OnAll);
        Assert.Equal([200], _seen.codes);
        Assert.Equal("A", File.ReadAllText(Path.Combine(Root, "y", "data", "a.txt")));
    }

    /// <summary>
    /// Each case takes the test instance as a parameter, because this static data is built without
    /// one and the callbacks must write into the running test's _seen.
    /// </summary>
    public static TheoryData<string, Action<ZipToolTests>> BadArguments => new()
    {
        { "no paths", t => ziptool.OnZipArray(null, Path.Combine(t.Root, "o.zip"), null, t.OnFile, t.OnAll) },
        { "no output", t => ziptool.OnZipPath(t.Root, "", null, t.OnFile, t.OnAll) },
        { "no archive path", t => ziptool.UnzipPath("", Path.Combine(t.Root, "o"), null, t.OnFile, t.OnAll) },
        { "no archive bytes", t => ziptool.UnzipBytes(null, Path.Combine(t.Root, "o"), null, t.OnFile, t.OnAll) },
        { "no output folder", t => ziptool.UnzipBytes([1], "", null, t.OnFile, t.OnAll) },
    };

    [Theory]
    [MemberData(nameof(BadArguments))]
    public void Bad_arguments_report_1207_once(string _, Action<ZipToolTests> call)
    {
        call(this);
        Assert.Equal([1207], _seen.codes);
    }

    [Fact]
    public void Wrong_password_and_damaged_archives_end_with_a_code_not_an_exception()
    {
        string data = MakeTree();
        string zip = Path.Combine(Root, "p.zip");
        // Both callbacks may be null; _seen therefore holds only the seven extractions that
        // follow.
        ziptool.OnZipPath(data, zip, "right", null, null);

        ziptool.UnzipPath(zip, Path.Combine(Root, "w"), "wrong", OnFile, OnAll);
        ziptool.UnzipPath(zip, Path.Combine(Root, "w2"), null, OnFile, OnAll);
        var bytes = File.ReadAllBytes(zip);
        // Cutting the archive in half removes the central directory, which a zip keeps at its end.
        ziptool.UnzipBytes(bytes[..(bytes.Length / 2)], Path.Combine(Root, "t"), null, OnFile, OnAll);
        ziptool.UnzipBytes(Encoding.UTF8.GetBytes("not a zip at all"), Path.Combine(Root, "n"), null, OnFile, OnAll);
        ziptool.UnzipPath(Path.Combine(Root, "missing.zip"), Path.Combine(Root, "m"), null, OnFile, OnAll);
        File.WriteAllBytes(Path.Combine(Root, "empty.zip"), []);
        ziptool.UnzipPath(Path.Combine(Root, "empty.zip"), Path.Combine(Root, "e"), null, OnFile, OnAll);
        ziptool.UnzipBytes([], Path.Combine(Root, "e2"), null, OnFile, OnAll);

        Assert.Equal(7, _seen.codes.Count);
        // The last two codes belong to the empty file and the empty array; the first, checked
        // below, to the wrong password.
        Assert.Equal([1208, 1208], _seen.codes[5..]);
        Assert.All(_seen.codes, c => Assert.True(c is 1208 or 1205, $"code {c}"));
        Assert.Equal(1208, _seen.codes[0]);
        Assert.Empty(_seen.files);
    }

    [Fact]
    public void An_archive_over_its_own_input_is_refused_and_the_input_kept()
    {
        string data = MakeTree();
        string file = Path.Combine(data, "a.txt");
        ziptool.OnZipPath(file, file, null, OnFile, OnAll);
        ziptool.OnZipPath(data, Path.Combine(data, "sub", "inside.zip"), null, OnFile, OnAll);
        Assert.Equal([1207, 1207], _seen.codes);
        Assert.Equal("A", File.ReadAllText(file));
        Assert.False(File.Exists(Path.Combine(data, "sub", "inside.zip")));
    }

    [Fact]
    public void An_entry_past_the_size_limit_stops_the_extraction_with_1206_and_leaves_no_file()
    {
        var ms = new MemoryStream();
        using (var za = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            using (var s = za.CreateEntry("small.txt").Open()) s.Write("x"u8);
            using (var s = za.CreateEntry("big.bin").Open()) s.Write(new byte[200_000]);
        }
        long limit = ziptool.MaxExtractBytes;
        // The limit is static, so the finally block must put it back for other tests; 200,000 zero
        // bytes exceed it, the one byte of small.txt does not.
        ziptool.MaxExtractBytes = 100_000;
        try
        {
            string outDir = Path.Combine(Root, "bomb");
            ziptool.UnzipBytes(ms.ToArray(), outDir, null, OnFile, OnAll);
            Assert.Equal([1206], _seen.codes);
            Assert.True(File.Exists(Path.Combine(outDir, "small.txt")));
            Assert.Equal(["small.txt"], Directory.GetFiles(outDir).Select(Path.GetFileName));
        }
        finally
        {
            ziptool.MaxExtractBytes = limit;
        }
    }

    [Fact]
    public void A_failed_write_is_reported_for_its_entry_and_stops_the_extraction()
    {
        var ms = new MemoryStream();
        using (var za = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
            foreach (var name in new[] { "a.txt", "blocked.txt", "c.txt" })
            {
                // Closed at the end of each pass, since a ZipArchive being created allows one open
                // entry at a time.
                using var s = za.CreateEntry(name).Open();
                s.Write("x"u8);
            }
        string outDir = Path.Combine(Root, "out");
        Directory.CreateDirectory(Path.Combine(outDir, "blocked.txt")); // a folder where the file should go
        ziptool.UnzipBytes(ms.ToArray(), outDir, null, OnFile, OnAll);
        Assert.Equal([1205], _seen.codes);
        // The failing entry is reported too, but nothing after it is, and c.txt is not written.
        Assert.Equal([pathtool.combine(outDir, "a.txt"), pathtool.combine(outDir, "blocked.txt")], _seen.files);
        Assert.False(File.Exists(Path.Combine(outDir, "c.txt")));
    }

    [Theory]
    [InlineData("../evil.txt")]
    [InlineData("sub/../../evil.txt")]
    [InlineData("/tmp/evil_abs.txt")]
    public void Entries_leaving_the_folder_are_skipped_the_rest_extracted_and_the_refusal_reported(string badName)
    {
        // Written with the platform's ZIP writer, which keeps names exactly as given.
        var ms = new MemoryStream();
        using (var za = new System.IO.Compression.ZipArchive(ms, System.IO.Compression.ZipArchiveMode.Create, leaveOpen: true))
        {
            foreach (var name in new[] { badName, "good.txt" })
            {
                using var s = za.CreateEntry(name).Open();
                s.Write("x"u8);
            }
        }
        // Two levels deep, so that both relative names would land in Root/out, where the check
        // below looks: sub/../../evil.txt goes one down and two up from inner.
        string outDir = Path.Combine(Root, "out", "inner");
        ziptool.UnzipBytes(ms.ToArray(), outDir, null, OnFile, OnAll);
        Assert.Equal([1207], _seen.codes);
        Assert.Equal([pathtool.combine(outDir, "good.txt")], _seen.files);
        Assert.Equal("x", File.ReadAllText(Path.Combine(outDir, "good.txt")));
        Assert.False(File.Exists(Path.Combine(Root, "out", "evil.txt")));
        Assert.False(File.Exists("/tmp/evil_abs.txt"));
    }
}
