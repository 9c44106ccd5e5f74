using Engine.Assets.Bundles;
using Host.Tests.Resources;

namespace Host.Tests.Net;

/// <summary>
/// What the host reads back from the data folder (downloaded version data and its signature, the journal
/// of an install a kill interrupted) may be replaced there by a pipe or a link to a device: each is refused
/// at once as unreadable, rather than waiting for a writer or reading without end. (Voice messages are
/// written there but never read back: the clips come from the bytes sent or received.)
/// </summary>
public sealed class SpecialHostFileTests : ResourcesTestBase
{
    public override void Dispose()
    {
        VersionDataTrust.ResetState();
        base.Dispose();
    }

    public static TheoryData<string, string> Readers()
    {
        var data = new TheoryData<string, string>();
        foreach (var reader in new[] { "version data", "signature", "install journal" })
            foreach (var kind in SpecialFiles.Kinds)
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
            "version data" => () => VersionDataTrust.Check(SpecialFiles.Place(version, kind), out var data) != null && data == null,
            "signature" => () =>
            {
                VersionDataTrust.PublicKey = "any key: the signature is read before it is checked";
                File.WriteAllBytes(version, PackageLayout.AddDataPrefix("{}"u8));
                SpecialFiles.Place(version + PackageLayout.SignatureSuffix, kind);
                return VersionDataTrust.Problem(version) is { } why && why.Contains("签名无法读取");
            },
            "install journal" => () =>
            {
                SpecialFiles.Place(Path.Combine(DownloadDir, UpdateInstall.JournalName), kind);
                UpdateInstall.Resume();
                return LogSink.Contains("更新安装记录无法使用") && !UpdateInstall.Pending;
            },
            _ => throw new ArgumentException(reader),
        };
        bool refusedAtOnce = SpecialFiles.Answer(refused, TimeSpan.FromSeconds(30), out bool answered);
        Assert.True(answered, $"reading the {reader} waits on a {kind}");
        Assert.True(refusedAtOnce, $"the {reader} was not refused");
    }
}
