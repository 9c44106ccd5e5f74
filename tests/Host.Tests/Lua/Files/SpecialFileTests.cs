/*
 * Points the Lua file and zip functions at files that cannot sensibly be read whole and checks the
 * failure value of each. Special creates the file for a kind and returns its path, which is pasted
 * into a script run by a Lua state with a small memory limit. Results are left in Lua globals and
 * read back with Eval1. Tests that need a FIFO, /dev/zero or a sparse file return early on systems
 * other than Linux, while the regular-file test runs everywhere.
 */
using System.Runtime.InteropServices;
using Host.Lua;

namespace Host.Tests.Lua.Files;

/// <summary>
/// The file tools read regular files only, within the scripts' memory: a FIFO with no writer, /dev/zero,
/// a 50 GB sparse file and a file larger than the memory left are refused at once with each function's
/// failure value (no wait, no large allocation), and the game goes on.
/// </summary>
public sealed class SpecialFileTests : IDisposable
{
    /// <summary>
    /// A new GUID for each instance keeps test cases and parallel runs out of each other's
    /// directories.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "specialfiles_" + Guid.NewGuid().ToString("N"));
    private readonly LuaTestState _lua;

    /// <summary>
    /// The library is bound at the first call, not when the class loads, so other systems can run
    /// this class as long as they never reach the call.
    /// </summary>
    [DllImport("libc", EntryPoint = "mkfifo", SetLastError = true)]
    private static extern int MkFifo([MarshalAs(UnmanagedType.LPUTF8Str)] string path, uint mode);

    public SpecialFileTests()
    {
        Directory.CreateDirectory(_root);
        // The 16 MiB limit is what makes the 20 MiB file too large. The 20 second budget bounds a
        // call that would otherwise hang the test.
        _lua = new LuaTestState(hostClasses: true, options: new LuaStateOptions { MemoryLimit = 16L << 20, CallBudget = new LuaBudget(TimeSpan.FromSeconds(20), 0) });
    }

    public void Dispose()
    {
        _lua.Dispose();
        // A directory that cannot be removed because of an I/O error does not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    private string Special(string kind)
    {
        string path = Path.Combine(_root, kind);
        switch (kind)
        {
            case "fifo":
                // 0x1B6 is octal 666, read and write for everyone before the umask applies; C# has
                // no octal literals.
                Assert.Equal(0, MkFifo(path, 0x1B6));
                return path;
            case "zero":
                return "/dev/zero";
            case "sparse":
                // Setting the length gives the file its size without writing 50 GiB of data.
                using (var fs = File.Create(path)) fs.SetLength(50L << 30);
                return path;
            case "large":
                File.WriteAllBytes(path, new byte[20 << 20]);   // more than the 16 MB the scripts may hold
                return path;
            default:
                throw new ArgumentException(kind);
        }
    }

    [Theory]
    [InlineData("fifo")]
    [InlineData("zero")]
    [InlineData("sparse")]
    [InlineData("large")]
    public void Reading_a_file_that_is_no_regular_file_or_too_large_is_refused_at_once(string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Special(kind).Replace("\\", "/");
        // Taken after the file is made, so the 20 MiB array for "large" is not counted. The
        // counter is cumulative and does not fall when garbage is collected.
        long before = GC.GetTotalAllocatedBytes(precise: true);
        // The copy runs for the special files alone: sparse and large are regular files, which a
        // copy need not hold in memory.
        _lua.Run($$"""
            local p = "{{path}}"
            text = filetool.readalltext(p)
            bytes = filetool.readallbytes(p)
            special = {{(kind is "fifo" or "zero" ? "true" : "false")}}
            if special then copied = filetool.copy(p, "{{_root}}/copy") end
            ziptool.unzippath(p, "{{_root}}/out", nil, nil, function(c) unzipped = c end)
            ziptool.onzippath(p, "{{_root}}/a.zip", nil, function(f) zipped = f end, function(c) zipcode = c end)
            """);
        Assert.Equal("", _lua.Eval1("text"));
        Assert.Null(_lua.Eval1("bytes"));
        // The unpack code tells the reasons apart: 1207 for something that is no regular file,
        // 1208 for a regular file that is too large.
        Assert.Equal(kind is "fifo" or "zero" ? 1207L : 1208L, _lua.Eval1("unzipped"));
        if (kind is "fifo" or "zero")
        {
            Assert.Equal(false, _lua.Eval1("copied"));
            Assert.False(File.Exists(Path.Combine(_root, "copy")));
            // Still nil, so the callback that receives a file never ran for the special file.
            Assert.Null(_lua.Eval1("zipped"));
        }
        Assert.True(GC.GetTotalAllocatedBytes(precise: true) - before < 64L << 20, "a large allocation");
    }

    [Theory]
    [InlineData("fifo", "")]
    [InlineData("zero", "")]
    public void The_digest_of_a_special_file_is_empty(string kind, string expected)
    {
        if (!OperatingSystem.IsLinux()) return;
        Assert.Equal(expected, _lua.Eval1($"filetool.getfilemd5('{Special(kind)}')"));
    }

    [Fact]
    public void Hashing_a_50_GB_file_is_stopped_by_the_time_limit()
    {
        if (!OperatingSystem.IsLinux()) return;
        string path = Special("sparse");
        // Shortened after the state is built, so this script alone gets 200 ms, far too little to
        // hash 50 GiB. The file is regular and hashing is not refused for its size, which leaves
        // time as the limit that stops it.
        _lua.State.CallBudget = new LuaBudget(TimeSpan.FromMilliseconds(200), 0);
        Assert.False(_lua.State.DoString($"md5 = filetool.getfilemd5('{path}')", "=md5"));
        Assert.Contains(_lua.Errors, e => e.Contains("the script was stopped"));
    }

    [Fact]
    public void A_regular_file_within_the_memory_left_reads_whole()
    {
        string path = Path.Combine(_root, "small.txt");
        File.WriteAllText(path, "\uFEFFhello 名字");
        Assert.Equal("hello 名字", _lua.Eval1($"filetool.readalltext('{path.Replace("\\", "/")}')"));
        // The bytes keep the byte order mark that the text drops: 3 for the mark, 6 for "hello "
        // and 3 for each of the two Chinese characters make 15.
        Assert.Equal(15L, _lua.Eval1($"#filetool.readallbytes('{path.Replace("\\", "/")}')"));
        Assert.Equal(filetool.getbytesmd5(File.ReadAllBytes(path)), _lua.Eval1($"filetool.getfilemd5('{path.Replace("\\", "/")}')"));
    }
}
