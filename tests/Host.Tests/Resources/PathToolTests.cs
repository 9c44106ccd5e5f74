/*
 * Pins the exact results of the path helpers: joining and splitting names, composing the game's
 * folders from the engine's data paths, and creating, listing and copying directories. Joining and
 * splitting work on text alone, while the directory and copy tests use a uniquely named temp
 * folder that Dispose removes. Tests of the composed folders must set Paths before
 * HostState.Reset, because later changes no longer reach the base locations. The copy tests
 * collect the targets announced through a callback and compare them in order.
 */
using Engine.Runtime;
using Host.Tests.Core;

namespace Host.Tests.Resources;

public sealed class PathToolTests : CoreTestBase
{
    /// <summary>
    /// Only a name at this point: each test creates what it needs below it, so Dispose has to check
    /// that the folder exists.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), "pathtool-" + Guid.NewGuid().ToString("N"));

    public override void Dispose()
    {
        if (Directory.Exists(_root)) Directory.Delete(_root, true);
        base.Dispose();
    }

    /// <summary>
    /// The rows follow from one rule: a leading separator is taken off the right piece, then a
    /// slash is added unless the left piece already ends in a separator, and a colon counts as one.
    /// So "file:" and "x" give "file:x", and "abc" and ":d" give "abc/d". Only one character is
    /// removed per join, so "a//" and "//b" keep three slashes. A null or empty piece ends the
    /// joining, and later pieces are dropped.
    /// </summary>
    public static TheoryData<string?[]?, string> CombineCases => new()
    {
        { null, "" },
        { new string?[0], "" },
        { new string?[] { "" , "b" }, "" },
        { new string?[] { null, "b" }, "" },
        { new string?[] { "x" }, "x" },
        { new string?[] { "a", "b" }, "a/b" },
        { new string?[] { "a/", "/b" }, "a/b" },
        { new string?[] { "a/", "b" }, "a/b" },
        { new string?[] { "a", "/b" }, "a/b" },
        { new string?[] { "file:", "x" }, "file:x" },
        { new string?[] { "a//", "//b" }, "a///b" },
        { new string?[] { "abc", ":d" }, "abc/d" },
        { new string?[] { "a\\", "\\b" }, "a\\b" },
        { new string?[] { "x", "", "y" }, "x" },
        { new string?[] { "x", null, "y" }, "x" },
        { new string?[] { "a", "b", "c" }, "a/b/c" },
    };

    [Theory]
    [MemberData(nameof(CombineCases))]
    public void Combine_joins_pieces(string?[]? pieces, string expected)
    {
        Assert.Equal(expected, pathtool.combine(pieces));
    }

    /// <summary>
    /// The caller's array is changed in place: "//b" loses one slash and is stored back as "/b", so
    /// an array used again does not hold its first values.
    /// </summary>
    [Fact]
    public void Combine_writes_the_shortened_piece_back()
    {
        var pieces = new[] { "a", "//b" };
        pathtool.combine(pieces);
        Assert.Equal("/b", pieces[1]);
    }

    [Fact]
    public void Folders_are_composed_from_the_data_folders()
    {
        Paths.DataPath = "/opt/game/package";
        Paths.PersistentDataPath = "/home/u/.local/share/game";
        // The reset has to follow both assignments, since it is what makes the new data folders
        // take effect.
        HostState.Reset();

        Assert.Equal("/opt/game/package!assets", pathtool.loadpackpath);
        Assert.Equal("/opt/game/package!assets/d7b82c2d74cf", pathtool.loadabpackpath);
        Assert.Equal("/opt/game/package!assets/d7b82c2d74cf", pathtool.reqabpackpath);
        Assert.Equal("/home/u/.local/share/game/assets/r81f0c7eb18cf", pathtool.loadabrespath);
        Assert.Equal("file:///home/u/.local/share/game/assets/r81f0c7eb18cf", pathtool.reqabrespath);
        Assert.Equal("/opt/game/package!assets/Audio/GeneratedSoundBanks", pathtool.wwisepackpath);
        Assert.Equal("/home/u/.local/share/game/DecodedBanks", pathtool.wwiserespath);
        Assert.True(new Uri(pathtool.reqabrespath).IsFile);
        // Turning the location back into a local path must give the load path again, so both forms
        // point at the same folder.
        Assert.Equal(pathtool.loadabrespath, new Uri(pathtool.reqabrespath).LocalPath);
    }

    [Fact]
    public void Base_locations_are_kept_once_read()
    {
        Paths.DataPath = "/first";
        HostState.Reset();
        // Assigned after the reset, so it must not show in the result, although nothing has read
        // loadpackpath yet.
        Paths.DataPath = "/second";
        Assert.Equal("/first!assets", pathtool.loadpackpath);
    }

    /// <summary>
    /// Backslashes come out as forward slashes. A file directly under the root keeps "/" as its
    /// directory, and a path ending in a slash has an empty file name.
    /// </summary>
    [Theory]
    [InlineData("a\\b\\c.txt", "a/b", "c.txt")]
    [InlineData("/x/y/z.dat", "/x/y", "z.dat")]
    [InlineData("name.png", "", "name.png")]
    [InlineData("/top", "/", "top")]
    [InlineData("dir/", "dir", "")]
    public void Directory_and_file_names(string path, string dir, string file)
    {
        Assert.Equal(dir, pathtool.getdirectoryname(path));
        Assert.Equal(file, pathtool.getfilename(path));
    }

    [Fact]
    public void Project_paths_are_relative_to_the_folder_of_the_data_path()
    {
        // No reset is needed here, unlike for the composed folders: these two helpers follow the
        // current data path, whose parent /proj is the project folder.
        Paths.DataPath = "/proj/Assets";
        Assert.Equal("/proj/cfg/a.txt", pathtool.prjtofullpath("cfg/a.txt"));
        Assert.Equal("cfg/a.txt", pathtool.fulltoprjpath("\\proj\\cfg\\a.txt"));
        // A path outside the project only has its slashes turned and stays absolute.
        Assert.Equal("/else/where/b.txt", pathtool.fulltoprjpath("\\else\\where\\b.txt"));
    }

    [Fact]
    public void Directory_helpers_on_missing_and_existing_folders()
    {
        var dir = Path.Combine(_root, "d");
        Assert.False(pathtool.exists(""));
        Assert.False(pathtool.exists(null));
        Assert.False(pathtool.delete(dir));
        // A missing folder gives null and not an empty array, so callers have to check before they
        // loop.
        Assert.Null(pathtool.getdirectoryfiles(dir));
        Assert.Null(pathtool.getalldirectorys(dir));

        // Takes the path of a file and creates the folders above it, not the file: sub exists
        // afterwards, but the listing of dir below shows only top.txt.
        pathtool.checkfiledirectory(Path.Combine(dir, "sub", "f.txt"));
        Assert.True(pathtool.exists(Path.Combine(dir, "sub")));
        File.WriteAllText(Path.Combine(dir, "top.txt"), "x");
        Assert.Equal(new[] { Path.Combine(dir, "top.txt") }, pathtool.getdirectoryfiles(dir));
        Assert.Equal(new[] { Path.Combine(dir, "sub") }, pathtool.getalldirectorys(dir));

        // The folder holds a file and a subfolder at this point, so the empty listing shows that
        // both were removed.
        pathtool.recreatedirectory(dir);
        Assert.True(pathtool.exists(dir));
        Assert.Empty(Directory.GetFileSystemEntries(dir));

        Assert.True(pathtool.delete(dir));
        Assert.False(Directory.Exists(dir));
    }

    [Fact]
    public void Deep_copy_skips_ignored_suffixes_and_reports_targets()
    {
        var src = Path.Combine(_root, "src");
        var dst = Path.Combine(_root, "dst");
        Directory.CreateDirectory(Path.Combine(src, "inner"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");
        File.WriteAllText(Path.Combine(src, "a.txt.meta"), "meta");
        File.WriteAllText(Path.Combine(src, "inner", "b.bin"), "b");
        Directory.CreateDirectory(Path.Combine(dst));
        // Already there with other content, to show that a copy overwrites files of the same name.
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old");

        var seen = new List<string>();
        // The ignored suffixes come as one comma-separated text and are matched at the end of the
        // name, so a.txt.meta is skipped while a.txt is copied.
        pathtool.DeepCopy(src, dst, seen.Add, ".meta,.bak");

        Assert.Equal("a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.False(File.Exists(Path.Combine(dst, "a.txt.meta")));
        Assert.Equal("b", File.ReadAllText(Path.Combine(dst, "inner", "b.bin")));
        // dst existed: only the new inner folder is announced, before its file.
        Assert.Equal(new[]
        {
            Path.Combine(dst, "a.txt"),
            Path.Combine(dst, "inner"),
            Path.Combine(dst, "inner", "b.bin"),
        }, seen);
    }

    [Fact]
    public void Deep_copy_announces_a_new_target_first_and_copes_with_a_missing_source()
    {
        var src = Path.Combine(_root, "src");
        var dst = Path.Combine(_root, "new");
        Directory.CreateDirectory(src);
        File.WriteAllText(Path.Combine(src, "a.txt"), "a");

        var seen = new List<string>();
        pathtool.DeepCopy(src, dst, seen.Add, "");
        // A target folder that did not exist is announced before its content, so a listener can
        // rely on the folder coming first.
        Assert.Equal(new[] { dst, Path.Combine(dst, "a.txt") }, seen);

        seen.Clear();
        var other = Path.Combine(_root, "other");
        pathtool.DeepCopy(Path.Combine(_root, "missing"), other, seen.Add, null);
        Assert.Equal(new[] { other }, seen);
        Assert.True(Directory.Exists(other));

        // No source at all behaves like a missing one: the target is still announced and created.
        seen.Clear();
        var fromNothing = Path.Combine(_root, "fromnothing");
        pathtool.DeepCopy("", fromNothing, seen.Add, null);
        Assert.Equal(new[] { fromNothing }, seen);
        Assert.True(Directory.Exists(fromNothing));
    }

    [Fact]
    public void A_deep_copy_that_cannot_read_its_source_leaves_the_target_as_it_was()
    {
        // Creating a symbolic link on Windows can need extra rights, so the test ends there
        // without checking anything.
        if (OperatingSystem.IsWindows()) return;
        var src = Path.Combine(_root, "src");
        var dst = Path.Combine(_root, "dst");
        Directory.CreateDirectory(Path.Combine(src, "inner"));
        File.WriteAllText(Path.Combine(src, "a.txt"), "new a");
        File.WriteAllText(Path.Combine(src, "inner", "b.txt"), "new b");
        // A link to nowhere shows up in the folder listing but fails when opened, which makes the
        // copy fail partway through the tree.
        File.CreateSymbolicLink(Path.Combine(src, "inner", "gone.txt"), Path.Combine(_root, "nowhere"));   // cannot be read
        Directory.CreateDirectory(dst);
        File.WriteAllText(Path.Combine(dst, "a.txt"), "old a");
        File.WriteAllText(Path.Combine(dst, "keep.txt"), "kept");

        var seen = new List<string>();
        pathtool.DeepCopy(src, dst, seen.Add, null);

        // The failure is logged and not thrown, and no target is announced, so a listener never
        // hears of files that did not arrive.
        Assert.Empty(seen);
        Assert.Equal("old a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.False(Directory.Exists(Path.Combine(dst, "inner")));
        // The working folder sits beside the target under the copying suffix and must not outlive
        // a failed copy.
        Assert.False(Directory.Exists(dst + pathtool.CopyingSuffix));
        Assert.True(LogSink.Contains("目标未改动"));

        // Readable again, the copy goes through and keeps the target's other files.
        File.Delete(Path.Combine(src, "inner", "gone.txt"));
        Directory.CreateDirectory(dst + pathtool.CopyingSuffix);   // as an interrupted copy leaves it
        File.WriteAllText(Path.Combine(dst + pathtool.CopyingSuffix, "stale.txt"), "x");
        pathtool.DeepCopy(src, dst, seen.Add, null);
        Assert.Equal("new a", File.ReadAllText(Path.Combine(dst, "a.txt")));
        Assert.Equal("new b", File.ReadAllText(Path.Combine(dst, "inner", "b.txt")));
        Assert.Equal("kept", File.ReadAllText(Path.Combine(dst, "keep.txt")));
        // Content left in the working folder by an interrupted run must be dropped, or it would
        // reach the target with the new files.
        Assert.False(File.Exists(Path.Combine(dst, "stale.txt")));
        Assert.False(Directory.Exists(dst + pathtool.CopyingSuffix));
    }
}
