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

    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "settings", "bundle", "file request", "digest" })
            foreach (var kind in SpecialFiles.Kinds)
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
                SpecialFiles.Place(Path.Combine(_root, Settings.FileName), kind);
                Settings.DataFolder = _root;
                return Settings.GetString("key", "none") == "none";
            },
            "bundle" => () => AssetBundle.LoadFromFile(SpecialFiles.Place(Path.Combine(_root, "b.dat"), kind), PackageLayout.DataPrefixLength, out string? error) == null
                && error!.Contains("not a regular file"),
            "file request" => () =>
            {
                using var request = WebRequest.Get(new Uri(SpecialFiles.Place(Path.Combine(_root, "v.txt"), kind)).AbsoluteUri);
                request.Wait();
                return request.Error!.Contains("not a regular file") && request.Bytes == null;
            },
            "digest" => () => PackageLayout.Md5OfFile(SpecialFiles.Place(Path.Combine(_root, "f.dat"), kind)) == "",
            _ => throw new ArgumentException(reader),
        };
        bool refusedAtOnce = SpecialFiles.Answer(refused, TimeSpan.FromSeconds(30), out bool answered);
        Assert.True(answered, $"reading the {reader} waits on a {kind}");
        Assert.True(refusedAtOnce, $"the {reader} was not refused");
    }
}
