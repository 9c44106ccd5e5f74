using System.IO.Compression;
using System.Text;
using System.Text.Json;

namespace Host;

/// <summary>
/// The voice server's answer to an upload: a gzip stream of the program's coding of URL-escaped UTF-8
/// JSON, { "code": 1, "data": { "path": "..." } }. Anything else is refused with the reason, for the log.
/// </summary>
public static class VoiceReply
{
    /// <summary>Most bytes the reply may unpack to: it carries a code and a path, nothing like this much.</summary>
    public const int MaxUnpacked = 64 * 1024;

    public readonly record struct Answer(int Code, string? Path);

    /// <summary>The code and path of a reply, or null and why it cannot be read.</summary>
    public static Answer? Read(byte[] body, out string? error)
    {
        error = null;
        byte[]? coded;
        try { coded = GzipInflate.Inflate(body, MaxUnpacked); }
        catch (InvalidDataException e)
        {
            error = "not gzip data: " + e.Message;
            return null;
        }
        if (coded == null)
        {
            error = $"unpacks to more than {MaxUnpacked} bytes";
            return null;
        }
        string text;
        try { text = nettool.unescapeurl(new UTF8Encoding(false, true).GetString(nettool.DecodeBytes(coded))); }
        catch (Exception e) when (e is FormatException or ArgumentException)
        {
            error = "not in the reply coding: " + e.Message;
            return null;
        }
        try
        {
            using var doc = JsonDocument.Parse(text, new JsonDocumentOptions { MaxDepth = 16 });
            var root = doc.RootElement;
            if (root.ValueKind != JsonValueKind.Object || !root.TryGetProperty("code", out var code)
                || code.ValueKind != JsonValueKind.Number || !code.TryGetInt32(out int c))
            {
                error = "no whole-number \"code\"";
                return null;
            }
            if (c != 1) return new Answer(c, null);
            if (!root.TryGetProperty("data", out var data) || data.ValueKind != JsonValueKind.Object
                || !data.TryGetProperty("path", out var path) || path.ValueKind != JsonValueKind.String)
            {
                error = "accepted without a \"data\".\"path\" text";
                return null;
            }
            return new Answer(c, path.GetString());
        }
        catch (JsonException e)
        {
            error = "not JSON: " + e.Message;
            return null;
        }
    }

    /// <summary>The reply a server sends for <paramref name="code"/> and <paramref name="path"/> (null: no data).</summary>
    public static byte[] Write(int code, string? path)
    {
        var json = new System.Text.Json.Nodes.JsonObject { ["code"] = code };
        if (path != null) json["data"] = new System.Text.Json.Nodes.JsonObject { ["path"] = path };
        var coded = nettool.encodebyte(Encoding.UTF8.GetBytes(nettool.doescapeurl(json.ToJsonString())));
        using var ms = new MemoryStream();
        using (var gz = new GZipStream(ms, CompressionLevel.Fastest, leaveOpen: true)) gz.Write(coded);
        return ms.ToArray();
    }
}
