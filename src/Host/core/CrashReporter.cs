using System.Buffers;
using System.Globalization;
using System.Text;
using System.Text.Encodings.Web;
using System.Text.Json;
using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>
/// The crash-reporting SDK's component. A desktop has no crash service: reports are appended, one JSON
/// object a line, to "crash.log" in the data folder (time, name, message, language, channel). The
/// application key is kept for the service and never written anywhere. The log keeps to
/// <see cref="MaxLogBytes"/>: a full log becomes "crash.log.1" (replacing the one before) and a new one
/// starts, so a script reporting in a loop cannot fill the disk.
/// </summary>
public sealed class CrashReporter : Behaviour
{
    public const string LogName = "crash.log";
    public const long MaxLogBytes = 1 << 20;
    /// <summary>Longest message kept in a report (characters); the rest is cut.</summary>
    public const int MaxMessageLength = 16 * 1024;

    private string? _appKey;

    /// <summary>The distribution channel reports carry; empty before the start.</summary>
    public string ChannelId { get; private set; } = "";

    /// <summary>True once <see cref="StartService"/> gave the SDK its key.</summary>
    public bool Started => _appKey != null;

    /// <summary>Reports written since the object was made (tests and diagnostics).</summary>
    public int Reported { get; private set; }

    public static string LogPath => Path.Combine(Paths.PersistentDataPath, LogName);

    /// <summary>Gives the SDK its application key and channel.</summary>
    public void StartService(string? appKey, string? channelId)
    {
        _appKey = appKey ?? "";
        ChannelId = channelId ?? "";
        mwlogger.log("崩溃上报已启动, 渠道 " + ChannelId);
    }

    /// <summary>Appends a report of an exception; false when it could not be written (logged).</summary>
    public bool ReportException(string name, string message, string language)
    {
        if (message.Length > MaxMessageLength) message = message[..MaxMessageLength] + "...";
        // a lone half of a surrogate pair has no UTF-8 form: it is written as U+FFFD
        if (message.AsSpan().IndexOfAnyInRange('\uD800', '\uDFFF') >= 0) message = Encoding.UTF8.GetString(Encoding.UTF8.GetBytes(message));
        var line = new ArrayBufferWriter<byte>(message.Length + 128);
        using (var w = new Utf8JsonWriter(line, new JsonWriterOptions { Encoder = JavaScriptEncoder.UnsafeRelaxedJsonEscaping }))
        {
            w.WriteStartObject();
            w.WriteString("time", DateTime.UtcNow.ToString("yyyy-MM-ddTHH:mm:ss.fffZ", CultureInfo.InvariantCulture));
            w.WriteString("name", name);
            w.WriteString("message", message);
            w.WriteString("language", language);
            w.WriteString("channel", ChannelId);
            w.WriteEndObject();
        }
        "\n"u8.CopyTo(line.GetSpan(1));
        line.Advance(1);
        try
        {
            string path = LogPath;
            var kind = FileCheck.KindOf(path);
            if (kind is not (FileKind.Missing or FileKind.Regular))
            {
                mwlogger.logwarning("崩溃上报写入失败: " + path + " 不是普通文件");
                return false;
            }
            Directory.CreateDirectory(Path.GetDirectoryName(path)!);
            var bytes = line.WrittenSpan;
            if (kind == FileKind.Regular && new FileInfo(path).Length + bytes.Length > MaxLogBytes)
                File.Move(path, path + ".1", overwrite: true);
            using (var f = new FileStream(path, FileMode.Append, FileAccess.Write, FileShare.Read))
            {
                f.Write(bytes);
                f.Flush(flushToDisk: true);
            }
            Reported++;
            return true;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            mwlogger.logwarning("崩溃上报写入失败: " + e.Message);
            return false;
        }
    }
}
