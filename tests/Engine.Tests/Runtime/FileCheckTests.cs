using Engine.Runtime;

namespace Engine.Tests.Runtime;

public sealed class FileCheckTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-kind-").FullName;

    public void Dispose() => Directory.Delete(_root, true);

    // Each case names what it makes under the root; the kind is told without opening anything, so a pipe
    // with no writer answers at once.
    [Theory]
    [InlineData("file", FileKind.Regular, null)]
    [InlineData("big", FileKind.Regular, "more than the 4 allowed")]
    [InlineData("missing", FileKind.Missing, "no such file")]
    [InlineData("missing/below", FileKind.Missing, "no such file")]
    [InlineData("file/below", FileKind.Missing, "no such file")]
    [InlineData("folder", FileKind.Directory, "is a folder")]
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
        string? reason = FileCheck.WhyNotReadable(path, maxBytes: 4);
        if (why == null) Assert.Null(reason);
        else Assert.Contains(why, reason);
    }
}
