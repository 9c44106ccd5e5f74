using Engine.Assets.Bundles;
using Host.Tests.Resources;

namespace Host.Tests.Net;

/// <summary>
/// What the host reads back from the data folder (downloaded version data and its signature, the journal
/// of an install a kill interrupted, the last voice message) may be replaced there by a pipe or a link to
/// a device: each is refused at once as unreadable, rather than waiting for a writer or reading without end.
/// </summary>
public sealed class SpecialHostFileTests : ResourcesTestBase
{
    public override void Dispose()
    {
        VersionDataTrust.ResetState();
        base.Dispose();
    }

    private static string Place(string path, string kind)
    {
        if (kind == "pipe") SpecialFiles.MakeFifo(path);
        else File.CreateSymbolicLink(path, SpecialFiles.Zeros);
        return path;
    }

    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "version data", "signature", "install journal", "voice clip" })
            foreach (var kind in new[] { "pipe", "device" })
                data.Add(reader, kind);
        return data;
    }

    [Theory, MemberData(nameof(Readers))]
    public void A_pipe_or_a_device_where_a_data_file_should_be_is_refused_at_once(string reader, string kind)
    {
        if (!OperatingSystem.IsLinux()) return;
        string version = Path.Combine(DownloadDir, PackageLayout.VersionDataName);
        Func<bool> refused = reader switch
        {
            "version data" => () => VersionDataTrust.Check(Place(version, kind), out var data) != null && data == null,
            "signature" => () =>
            {
                VersionDataTrust.PublicKey = "any key: the signature is read before it is checked";
                File.WriteAllBytes(version, PackageLayout.AddDataPrefix("{}"u8));
                Place(version + PackageLayout.SignatureSuffix, kind);
                return VersionDataTrust.Problem(version) is { } why && why.Contains("签名无法读取");
            },
            "install journal" => () =>
            {
                Place(Path.Combine(DownloadDir, UpdateInstall.JournalName), kind);
                UpdateInstall.Resume();
                return LogSink.Contains("更新安装记录无法使用") && !UpdateInstall.Pending;
            },
            "voice clip" => () => zvoicedata.LoadClip(Place(Path.Combine(Root, "new1.wav"), kind), "voice") == null,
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
