/*
 * Checks the static filetool helpers: the asset prefix, MD5 digests, path splitting, copying,
 * reading and writing, and the remembered export locations. Tests that need real files create them
 * below Root, which the base class provides, and logged errors are looked up in LogSink. The
 * failures covered here are expected as return values (false, an empty string, null, 0 or a
 * numeric code) and not as exceptions.
 */
using System.Text;
using Engine.Runtime;
using Host.Tests.Resources;

namespace Host.Tests.Lua.Files;

public class FileToolTests : ResourcesTestBase
{
    /// <summary>
    /// The data runs 1, 8, 15 and so on, and wraps past 255 in the 300-byte case (index 37 gives
    /// 260, stored as 4). Its first byte is not zero, so a prefix cut off at the wrong length shows
    /// up. Length 0 must yield the prefix alone.
    /// </summary>
    [Theory]
    [InlineData(0)]
    [InlineData(1)]
    [InlineData(300)]
    public void Prefix_round_trip(int length)
    {
        var data = Enumerable.Range(0, length).Select(i => (byte)(i * 7 + 1)).ToArray();
        var withPrefix = filetool.onencry(data);
        Assert.Equal(new byte[filetool.assetoffset], withPrefix[..filetool.assetoffset]);
        Assert.Equal(data, filetool.unencry(withPrefix));
    }

    [Fact]
    public void Unencry_of_input_shorter_than_the_prefix_is_empty() => Assert.Empty(filetool.unencry([1, 2, 3]));

    [Theory]
    [InlineData(null, "")]
    [InlineData("", "")]
    [InlineData("abc", "900150983cd24fb0d6963f7d28e17f72")]
    [InlineData("icon", "0543a8e8d4e1f6a2ac5bd5b8b6e1fd9b")]
    public void String_md5_is_lower_case_hex_and_empty_for_nothing(string? text, string md5)
    {
        if (text == "icon") md5 = Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData("icon"u8));
        Assert.Equal(md5, filetool.getstringmd5(text));
        // Text and its UTF-8 bytes must give the same digest, and null is passed through as null
        // so that both methods are tested with it.
        Assert.Equal(md5, filetool.getbytesmd5(text == null ? null : Encoding.UTF8.GetBytes(text)));
    }

    [Fact]
    public void File_md5_matches_bytes_md5_and_is_empty_when_missing()
    {
        string f = Path.Combine(Root, "big.bin");
        // Three mebibytes of random bytes with a fixed seed, so hashing a sizeable file from disk
        // is compared with hashing the same bytes in memory, and a failure repeats.
        var data = new byte[3 << 20];
        new Random(5).NextBytes(data);
        File.WriteAllBytes(f, data);
        Assert.Equal(filetool.getbytesmd5(data), filetool.getfilemd5(f));
        Assert.Equal("", filetool.getfilemd5(Path.Combine(Root, "none")));
        Assert.Equal(data.Length, filetool.getfilesize(f));
        Assert.Equal(0, filetool.getfilesize(Path.Combine(Root, "none")));
    }

    /// <summary>
    /// The base name runs from after the last slash or backslash to the first dot: "main.tar.gz"
    /// hashes "main" and keeps ".tar.gz". Where that stretch is empty, as in "folder/" and
    /// ".hidden", the path is returned unchanged.
    /// </summary>
    public static TheoryData<string, string> NameDigests => new()
    {
        { "res/ui/icon.png", "res/ui/" + Md5("icon") + ".png" },
        { "comatlas1.dat", Md5("comatlas1") + ".dat" },
        { "ui/main.tar.gz", "ui/" + Md5("main") + ".tar.gz" },
        { "a\\b\\name?v=2", "a\\b\\" + Md5("name") + "?v=2" },
        { "folder/", "folder/" },
        { ".hidden", ".hidden" },
    };

    private static string Md5(string s) => Convert.ToHexStringLower(System.Security.Cryptography.MD5.HashData(Encoding.UTF8.GetBytes(s)));

    [Theory]
    [MemberData(nameof(NameDigests))]
    public void File_name_digest_replaces_only_the_base_name(string path, string expected) =>
        Assert.Equal(expected, filetool.getfilenamemd5(path));

    /// <summary>
    /// The name length stops at the first dot, but the dot index is that of the last one: "a/b.c.d"
    /// gives length 1 and dot 5. The suffix length includes the dot and leaves out a query, so
    /// ".png?v=1" counts 4. Without a dot the index is the end of the path, 4 for "icon".
    /// </summary>
    [Theory]
    [InlineData("res/ui/icon.png", 7, 4, 11, 4)]
    [InlineData("icon", 0, 4, 4, 0)]
    [InlineData("a/b.c.d", 2, 1, 5, 2)]
    [InlineData("x\\y.png?v=1", 2, 1, 3, 4)]
    [InlineData("", 0, 0, 0, 0)]
    public void Path_analysis(string path, int fileIndex, int fileLen, int dotIndex, int suffixLen)
    {
        // No expected value is negative, so an output left unwritten is caught.
        int a = -1, b = -1, c = -1, d = -1;
        filetool.analysepathname(path, ref a, ref b, ref c, ref d);
        Assert.Equal((fileIndex, fileLen, dotIndex, suffixLen), (a, b, c, d));
    }

    [Fact]
    public void Copy_replaces_the_target_and_refuses_a_missing_source()
    {
        string src = Path.Combine(Root, "src.txt"), dst = Path.Combine(Root, "dst.txt");
        File.WriteAllText(src, "new");
        File.WriteAllText(dst, "old");
        Assert.True(filetool.copy(src, dst));
        Assert.Equal("new", File.ReadAllText(dst));

        // The target is rewritten so that the last assertion can prove that none of the three
        // refused copies touched it.
        File.WriteAllText(dst, "kept");
        Assert.False(filetool.copy(Path.Combine(Root, "missing"), dst));
        Assert.False(filetool.copy(src, ""));
        Assert.False(filetool.copy(null, dst));
        Assert.Equal("kept", File.ReadAllText(dst));
    }

    /// <summary>
    /// The folder's name has to match the temporary name that copy builds from the process and
    /// thread ids, so copy must run on this same thread. The failure then comes before the target
    /// is replaced, and is logged as an error.
    /// </summary>
    [Fact]
    public void A_failed_copy_keeps_the_original_target()
    {
        string src = Path.Combine(Root, "src.txt"), dst = Path.Combine(Root, "dst.txt");
        File.WriteAllText(src, "new");
        File.WriteAllText(dst, "original");
        // The copy's temporary file cannot be created: a folder has its name.
        Directory.CreateDirectory(dst + ".tmp" + Environment.ProcessId + "_" + Environment.CurrentManagedThreadId);
        Assert.False(filetool.copy(src, dst));
        Assert.Equal("original", File.ReadAllText(dst));
        Assert.True(LogSink.Contains("拷贝错误", LogLevel.Error));
    }

    /// <summary>
    /// A successful write returns 200, a missing parent folder 1205 and a null path 1208.
    /// </summary>
    [Fact]
    public void Write_codes()
    {
        string ok = Path.Combine(Root, "w.txt");
        Assert.Equal(200, filetool.writealltext(ok, "héllo"));
        Assert.Equal(Encoding.UTF8.GetBytes("héllo"), File.ReadAllBytes(ok)); // no byte-order mark
        Assert.Equal("héllo", filetool.readalltext(ok));

        Assert.Equal(1205, filetool.writeallbytes(Path.Combine(Root, "no", "such", "dir", "x"), [1]));
        Assert.Equal(1208, filetool.writeallbytes(null, [1]));
        Assert.True(LogSink.Contains("写入错误: ", LogLevel.Error));
        // On Linux /dev/full can be opened but fails writes as if the disk were full, which gives
        // 1206, a code apart from that of a path that cannot be opened.
        if (OperatingSystem.IsLinux() && File.Exists("/dev/full"))
            Assert.Equal(1206, filetool.writeallbytes("/dev/full", new byte[1 << 16]));
    }

    /// <summary>
    /// The two readers differ on failure: readalltext returns an empty string, readallbytes returns
    /// null. Deleting a file that is not there returns false.
    /// </summary>
    [Fact]
    public void Missing_and_empty_paths()
    {
        Assert.False(filetool.exists(null));
        Assert.False(filetool.exists(""));
        Assert.False(filetool.delete(Path.Combine(Root, "none")));
        Assert.Equal("", filetool.readalltext(Path.Combine(Root, "none")));
        Assert.Null(filetool.readallbytes(""));
        Assert.Equal("", filetool.getonefolder());

        string f = Path.Combine(Root, "d.txt");
        File.WriteAllText(f, "x");
        Assert.True(filetool.delete(f));
        Assert.False(File.Exists(f));
    }

    /// <summary>
    /// The first assertion relies on a settings store without these entries at the start. Reading
    /// back through Settings proves that the setters store the values under those two keys.
    /// </summary>
    [Fact]
    public void Export_locations_persist_in_the_settings_store()
    {
        Assert.Equal("", filetool.recordfolderpath);
        filetool.recordfolderpath = "/levels";
        filetool.recordfilepath = "/levels/a.json";
        Assert.Equal("/levels", Settings.GetString("exportcfgfolder"));
        Assert.Equal("/levels/a.json", Settings.GetString("exportcfgfile"));
    }
}
