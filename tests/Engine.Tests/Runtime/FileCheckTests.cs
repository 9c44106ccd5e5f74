/*
 * Checks how FileCheck tells regular files from folders, pipes and devices, and how it opens them
 * for reading. A theory builds the same set of entries in a fresh temporary folder for each case,
 * then puts one path through KindOf, IsRegular, OpenRead and ReadAll. A second test pins down the
 * sharing of the opened stream. Dispose removes the folder with all it holds after each case.
 */
using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class FileCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-kind-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Each case names what it makes under the root; the kind is told without opening anything, and a pipe
    // with no writer is opened without waiting, so every case answers at once.
    [Theory]
    [InlineData("file", FileKind.Regular, null)]
    [InlineData("big", FileKind.Regular, "5 bytes, more than the 4 it may take")]
    [InlineData("missing", FileKind.Missing, null)]
    [InlineData("missing/below", FileKind.Missing, null)]
    [InlineData("file/below", FileKind.Missing, null)]
    [InlineData("folder", FileKind.Directory, "not a regular file")]
    [InlineData("pipe", FileKind.Special, "not a regular file")]
    [InlineData("link-to-pipe", FileKind.Special, "not a regular file")]
    [InlineData("link-to-file", FileKind.Regular, null)]
    [InlineData("/dev/zero", FileKind.Special, "not a regular file")]
    public void Regular_files_are_told_from_folders_pipes_and_devices(string name, FileKind kind, string? why)
    {
        File.WriteAllText(Path.Combine(_root, "file"), "1234");
        File.WriteAllText(Path.Combine(_root, "big"), "12345");
        Directory.CreateDirectory(Path.Combine(_root, "folder"));
        TestKit.SpecialFiles.MakeFifo(Path.Combine(_root, "pipe"));
        File.CreateSymbolicLink(Path.Combine(_root, "link-to-pipe"), Path.Combine(_root, "pipe"));
        File.CreateSymbolicLink(Path.Combine(_root, "link-to-file"), Path.Combine(_root, "file"));
        string path = name.StartsWith('/') ? name : Path.Combine(_root, name);

        Assert.Equal(kind, FileCheck.KindOf(path));
        Assert.Equal(kind == FileKind.Regular, FileCheck.IsRegular(path));
        // The limit is inclusive: "file" holds exactly 4 bytes and opens, while "big" with 5 is
        // refused for its length though its kind is still Regular.
        using var fs = FileCheck.OpenRead(path, maxLength: 4, out long length, out string? reason);
        Assert.Equal(why, reason);
        // A missing path gives neither a stream nor a reason, so a null reason alone does not mean
        // the file opened; the kind has to be checked as well.
        bool opens = kind == FileKind.Regular && why == null;
        Assert.Equal(opens, fs != null);
        if (fs != null) Assert.Equal("1234"u8.ToArray(), FileCheck.ReadAll(fs, length));
    }

    [Fact]
    public void A_file_opened_for_reading_is_held_shared_as_by_its_path()
    {
        string path = Path.Combine(_root, "file");
        File.WriteAllText(path, "1234");
        using (var fs = FileCheck.OpenRead(path, 4, out _, out _))
        {
            Assert.NotNull(fs);
            Assert.Throws<IOException>(() => new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None).Dispose());
            using var other = new FileStream(path, FileMode.Open, FileAccess.Read, FileShare.Read);
        }
        // This exclusive open also shows that disposing the stream above let go of the file.
        using (new FileStream(path, FileMode.Open, FileAccess.ReadWrite, FileShare.None))
        {
            Assert.Null(FileCheck.OpenRead(path, 4, out _, out string? why));
            Assert.Equal("in use by a writer", why);
        }
    }
}
