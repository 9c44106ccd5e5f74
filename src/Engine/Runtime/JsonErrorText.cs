using System.Text;
using System.Text.Json;

namespace Engine.Runtime;

/// <summary>
/// A JSON parse failure in the words our messages use: the place as 1-based line and column, and
/// the parser's reason without its own 0-based position note, which would contradict ours.
/// </summary>
public static class JsonErrorText
{
    /// <summary>"FILE: is empty" for a blank text, else "FILE:LINE:COLUMN: not valid JSON (reason)".</summary>
    public static string Describe(string file, string text, JsonException e)
    {
        if (string.IsNullOrWhiteSpace(text)) return $"{file}: is empty";
        if (e.LineNumber == null) return $"{file}: not valid JSON ({Reason(e)})";
        return $"{file}:{Line(e)}:{Column(text, e)}: not valid JSON ({Reason(e)})";
    }

    /// <summary>The 1-based line of the failure in the text.</summary>
    public static long Line(JsonException e) => (e.LineNumber ?? 0) + 1;

    /// <summary>The 1-based column of the failure, in characters of its line (the parser counts UTF-8 bytes).</summary>
    public static long Column(string text, JsonException e) => Column(text, e.LineNumber ?? 0, e.BytePositionInLine ?? 0);

    /// <summary>The parser's reason alone: its first line, up to the position note it appends.</summary>
    public static string Reason(JsonException e)
    {
        string s = e.Message;
        int end = s.IndexOf('\n');
        if (end >= 0) s = s[..end];
        int note = s.IndexOf(" LineNumber:", StringComparison.Ordinal);
        if (note >= 0) s = s[..note];
        s = s.Trim();
        if (s.Contains("reached end of data", StringComparison.Ordinal) || s.Contains("Expected depth to be zero", StringComparison.Ordinal)) return "the text ends before the JSON is complete";
        if (s.Contains("does not contain any JSON tokens", StringComparison.Ordinal)) return "no JSON value in it";
        return s.TrimEnd('.');
    }

    private static long Column(string text, long line, long bytePosition)
    {
        int start = 0;
        for (long l = 0; l < line && start >= 0; l++)
        {
            start = text.IndexOf('\n', start);
            if (start >= 0) start++;
        }
        if (start < 0) return bytePosition + 1;
        int stop = text.IndexOf('\n', start);
        string lineText = stop < 0 ? text[start..] : text[start..stop];
        var bytes = Encoding.UTF8.GetBytes(lineText);
        int n = (int)Math.Clamp(bytePosition, 0, bytes.Length);
        return Encoding.UTF8.GetCharCount(bytes, 0, n) + 1;
    }
}
