using Engine.Runtime;

namespace ContentBuild;

/// <summary>
/// Walks the content folder for the build. Every name it gives back lies inside the content folder:
/// a symbolic link is followed only when it leads to a place inside it, a link loop or a broken link
/// is an error, and so is a name that is not valid UTF-8, a file too large to be an asset, or a pipe, a
/// device or a socket where a file should be (reading one would wait for a writer, or never end).
/// </summary>
public sealed class ContentTree
{
    /// <summary>The largest asset a bundle can hold (the archive reads each entry into one array).</summary>
    public const long MaxFileBytes = int.MaxValue - 1024;

    private readonly string _root;
    private readonly string _realRoot;

    public ContentTree(string root)
    {
        _root = Path.GetFullPath(root);
        _realRoot = RealPath.Of(_root) ?? _root;
    }

    private string Rel(string full) => Path.GetRelativePath(_root, full).Replace('\\', '/');

    /// <summary>The folders right below <paramref name="dir"/>, sorted by name.</summary>
    public List<string> Folders(string dir)
    {
        var r = new List<string>();
        foreach (var d in Directory.GetDirectories(dir))
        {
            Check(d, isFolder: true);
            r.Add(d);
        }
        r.Sort(StringComparer.Ordinal);
        return r;
    }

    /// <summary>The files right below <paramref name="dir"/>, or in all its folders, sorted by path.</summary>
    public List<string> Files(string dir, bool recursive)
    {
        var r = new List<string>();
        var seen = new HashSet<string>(StringComparer.Ordinal);
        Walk(dir, recursive, r, seen);
        r.Sort(StringComparer.Ordinal);
        return r;
    }

    private void Walk(string dir, bool recursive, List<string> into, HashSet<string> seen)
    {
        string real = RealPath.Of(dir) ?? dir;
        if (!seen.Add(real)) throw new ContentException($"{Rel(dir)}: a link loop (this folder is reached again through a link)");
        foreach (var f in Directory.GetFiles(dir))
        {
            Check(f, isFolder: false);
            into.Add(f);
        }
        if (!recursive) return;
        foreach (var d in Directory.GetDirectories(dir))
        {
            Check(d, isFolder: true);
            Walk(d, true, into, seen);
        }
    }

    /// <summary>Throws unless <paramref name="path"/> (a file the build reads by name, such as version.json) can be read to its end.</summary>
    public void CheckReadable(string path)
    {
        if (FileCheck.KindOf(path) == FileKind.Special)
            throw new ContentException($"{Rel(path)}: a pipe, a device or a socket, not a regular file");
    }

    private void Check(string path, bool isFolder)
    {
        string name = Path.GetFileName(path);
        if (name.Contains('\uFFFD')) throw new ContentException($"{Rel(path)}: the name is not valid UTF-8; rename the {(isFolder ? "folder" : "file")}");
        FileSystemInfo info = isFolder ? new DirectoryInfo(path) : new FileInfo(path);
        if (info.LinkTarget != null)
        {
            string? real = RealPath.Of(path);
            if (real == null || !(isFolder ? Directory.Exists(real) : File.Exists(real)))
                throw new ContentException($"{Rel(path)}: a link to '{info.LinkTarget}', which leads nowhere (missing, or a loop of links)");
            if (!RealPath.IsInside(real, _realRoot))
                throw new ContentException($"{Rel(path)}: a link to '{info.LinkTarget}', outside the content folder");
            if (!isFolder) info = new FileInfo(real);
        }
        if (!isFolder) CheckReadable(path);
        if (!isFolder && ((FileInfo)info).Length > MaxFileBytes)
            throw new ContentException($"{Rel(path)}: {((FileInfo)info).Length} bytes, more than an asset can hold ({MaxFileBytes} bytes)");
    }
}
