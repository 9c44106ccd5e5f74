using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>
/// What the engine reads from the data folder (the settings, bundles, files asked for by "file://", digests
/// of downloaded files) may be replaced there by a pipe or a link to a device: each is refused at once, as
/// a file that cannot be read, rather than waiting for a writer or reading without end.
/// </summary>
public sealed class SpecialDataFileTests : IDisposable
{
    private readonly string _root = Directory.CreateTempSubdirectory("gh-special-").FullName;

    public SpecialDataFileTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        Directory.Delete(_root, true);
    }

    private string Place(string name, string kind)
    {
        string path = Path.Combine(_root, name);
        if (kind == "pipe") SpecialFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, SpecialFiles.Zeros);
        return path;
    }

    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "settings", "bundle", "file request", "digest" })
            foreach (var kind in new[] { "pipe", "device" })
                data.Add(reader, kind);
        return data;
    }

    [Theory, MemberData(nameof(Readers))]
    public void A_pipe_or_a_device_where_a_data_file_should_be_is_refused_at_once(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        Func<bool> refused = reader switch
        {
            "settings" => () =>
            {
                Place(Settings.FileName, kind);
                Settings.DataFolder = _root;
                return Settings.GetString("key", "none") == "none";
            },
            "bundle" => () => AssetBundle.LoadFromFile(Place("b.dat", kind), PackageLayout.DataPrefixLength, out string? error) == null
                && error!.Contains("not a regular file"),
            "file request" => () =>
            {
                using var request = WebRequest.Get(new Uri(Place("v.txt", kind)).AbsoluteUri);
                request.Wait();
                return request.Error!.Contains("not a regular file") && request.Bytes == null;
            },
            "digest" => () => PackageLayout.Md5OfFile(Place("f.dat", kind)) == "",
            _ => throw new ArgumentException(reader),
        };
        // A bound for a reader that hangs, not a measure: a refusal takes no time at all.
        bool ok = false;
        var read = new Thread(() => ok = refused()) { IsBackground = true };
        read.Start();
        Assert.True(read.Join(TimeSpan.FromSeconds(30)), $"reading the {reader} waits on a {kind}");
        Assert.True(ok, $"the {reader} was not refused");
    }
}
