using Engine.Assets;
using Engine.Assets.Bundles;
using Engine.Runtime;

namespace Engine.Tests.Runtime;

/// <summary>
/// What the engine reads from the data folder (the settings, bundles, files asked for by "file://", digests
/// of downloaded files) may be replaced there by a pipe or a link to a device: each is refused at once, as
/// a file that cannot be read, rather than waiting for a writer or reading without end. What is written
/// there is refused as well when a pipe stands in place of the file: a write into a pipe waits on its reader.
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

    public static TheoryData<string, string> Writers()
    {
        var data = new TheoryData<string, string>();
        foreach (var writer in new[] { "settings", "bytes", "stream" })
            foreach (var pipe in new[] { "pipe", "pipe with a reader", "link to a pipe" })
                data.Add(writer, pipe);
        return data;
    }

    [Theory, MemberData(nameof(Writers))]
    public void A_pipe_where_a_data_file_is_written_is_refused_at_once_and_left_as_it_is(string writer, string pipe)
    {
        if (!OperatingSystem.IsLinux()) return;
        string fifo = Path.Combine(_root, Settings.FileName);
        SpecialFiles.MakeFifo(fifo);
        string target = fifo;
        if (pipe == "link to a pipe") File.CreateSymbolicLink(target = Path.Combine(_root, "link.json"), fifo);
        using var reader = pipe == "pipe with a reader" ? SpecialFiles.OpenReader(fifo) : null;
        var log = new MemoryLogSink();
        Log.AddSink(log);
        try
        {
            Func<bool> refused = writer switch
            {
                "settings" => () =>
                {
                    Settings.DataFolder = Path.GetDirectoryName(target)!;
                    Settings.SetInt("key", 1);
                    Settings.Save();
                    Settings.Save();     // a fault that stays is logged once, not at every try
                    return log.Lines.Count(l => l.Level == LogLevel.Error) == 1
                        && log.Contains("settings could not be saved", LogLevel.Error) && log.Contains("a pipe", LogLevel.Error);
                },
                "bytes" => () => Refuses(() => AtomicFile.WriteAllText(target, "{}")),
                "stream" => () => Refuses(() => AtomicFile.Write(target, s => s.Write("{}"u8))),
                _ => throw new ArgumentException(writer),
            };
            bool refusedAtOnce = SpecialFiles.Answer(refused, TimeSpan.FromSeconds(30), out bool answered);
            Assert.True(answered, $"the {writer} write waits on a {pipe}");
            Assert.True(refusedAtOnce, $"the {writer} write into a {pipe} was not refused as it should be");
            Assert.Equal(FileKind.Special, FileCheck.KindOf(fifo));     // not replaced by a rename either
            if (reader != null) Assert.Equal(0, SpecialFiles.ReadWaiting(reader));
            Assert.Empty(Directory.GetFiles(_root, "*" + AtomicFile.TempSuffix));
        }
        finally
        {
            Log.RemoveSink(log);
            // A writer that did wait on the pipe is let go, so the test host can end.
            using var release = SpecialFiles.OpenReader(fifo);
        }
    }

    private static bool Refuses(Action write)
    {
        try { write(); }
        catch (IOException e) { return e.Message.Contains("a pipe") && e.Message.Contains("nothing was written"); }
        return false;
    }
}
