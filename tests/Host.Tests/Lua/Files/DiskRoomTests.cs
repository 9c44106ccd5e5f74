using Host.Tests.Resources;

namespace Host.Tests.Lua.Files;

/// <summary>
/// The file tools that write a copy or unpack an archive leave the disk the room the downloads leave: a
/// faked free-space probe says how much there is. Too little from the start fails before a byte is
/// written; a disk that fills meanwhile stops the write where it stands. Either way the tool gives its
/// failure value (false, 1206), the old target stays, and no temporary file is left.
/// </summary>
public sealed class DiskRoomTests : ResourcesTestBase
{
    private readonly List<int> _codes = new();
    private int _looks;

    /// <summary>Plenty of room at the first look when <paramref name="roomAtFirst"/>, then (or from the start) 1 MiB over the reserve.</summary>
    private void Disk(bool roomAtFirst) =>
        DiskRoom.FreeSpace = _ => roomAtFirst && Interlocked.Increment(ref _looks) == 1 ? 1L << 40 : DiskRoom.ReserveBytes + (1 << 20);

    private string Random(string name, int size)
    {
        var bytes = new byte[size];
        new Random(size).NextBytes(bytes);
        string path = Path.Combine(Root, name);
        File.WriteAllBytes(path, bytes);
        return path;
    }

    private string[] FilesUnderRoot() => Directory.GetFiles(Root, "*", SearchOption.AllDirectories).Select(f => Path.GetRelativePath(Root, f)).Order().ToArray();

    public static TheoryData<string, bool> Writers()
    {
        var data = new TheoryData<string, bool>();
        foreach (var tool in new[] { "copy", "zip", "unzip" })
        {
            data.Add(tool, false);   // too little room from the start
            data.Add(tool, true);    // the room runs out while the bytes go in
        }
        return data;
    }

    [Theory, MemberData(nameof(Writers))]
    public void A_write_that_would_fill_the_disk_fails_as_a_full_disk_and_leaves_nothing_behind(string tool, bool midway)
    {
        // Larger than the stretch between two looks, and not compressible: the archive grows as the file does.
        string source = Random("big.bin", 12 << 20);
        string target = Path.Combine(Root, "out", "big.bin");
        Directory.CreateDirectory(Path.GetDirectoryName(target)!);
        string archive = Path.Combine(Root, "big.zip");
        if (tool == "unzip") ziptool.OnZipPath(source, archive, null, null, _codes.Add);
        if (tool == "copy") File.WriteAllText(target, "old");
        var before = FilesUnderRoot();
        _codes.Clear();
        Disk(midway);

        switch (tool)
        {
            case "copy":
                Assert.False(filetool.copy(source, target));
                Assert.Equal("old", File.ReadAllText(target));
                Assert.True(LogSink.Contains("磁盘空间不足"));
                break;
            case "zip":
                ziptool.OnZipPath(source, archive, null, null, _codes.Add);
                Assert.Equal([StatusCodes.DiskFull], _codes);
                break;
            case "unzip":
                ziptool.UnzipPath(archive, Path.GetDirectoryName(target), null, null, _codes.Add);
                Assert.Equal([StatusCodes.DiskFull], _codes);
                break;
        }
        Assert.Equal(before, FilesUnderRoot());
        if (midway) Assert.True(_looks >= 2, "the room was looked at only once");
    }

    [Fact]
    public void A_copy_of_a_50_GB_sparse_file_onto_a_smaller_disk_fails_before_it_writes()
    {
        string sparse = Path.Combine(Root, "sparse.bin");
        using (var fs = File.Create(sparse)) fs.SetLength(50L << 30);
        DiskRoom.FreeSpace = _ =>
        {
            _looks++;
            return 10L << 30;
        };
        var before = FilesUnderRoot();
        Assert.False(filetool.copy(sparse, Path.Combine(Root, "copy.bin")));
        Assert.Equal(before, FilesUnderRoot());
        Assert.Equal(1, _looks);
    }

    [Fact]
    public void With_room_to_spare_the_tools_write_whole()
    {
        string source = Random("big.bin", 12 << 20);
        string copy = Path.Combine(Root, "copy.bin");
        Assert.True(filetool.copy(source, copy));
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(copy));
        string archive = Path.Combine(Root, "big.zip");
        ziptool.OnZipPath(source, archive, null, null, _codes.Add);
        ziptool.UnzipPath(archive, Path.Combine(Root, "x"), null, null, _codes.Add);
        Assert.Equal([StatusCodes.Ok, StatusCodes.Ok], _codes);
        Assert.Equal(File.ReadAllBytes(source), File.ReadAllBytes(Path.Combine(Root, "x", "big.bin")));
    }
}
