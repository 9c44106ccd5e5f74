using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace Host;

/// <summary>Converts JSON values of the version data to plain values; an absent value gives the type's zero.</summary>
public static class MiniJsonCast
{
    private const string DateTemplate = "1990-10-10 00:00:00";
    private static readonly CultureInfo EnUs = GetEnUs();

    // Builds with invariant globalisation have no "en-us" data; its numeric date formats are the invariant ones.
    private static CultureInfo GetEnUs()
    {
        try { return CultureInfo.GetCultureInfo("en-us"); }
        catch (CultureNotFoundException) { return CultureInfo.InvariantCulture; }
    }

    /// <summary>A JSON string's own text, a number's decimal form, other values as JSON.</summary>
    public static string ToString(JsonNode? data)
    {
        if (data == null) return "";
        if (data is JsonValue v)
        {
            if (v.TryGetValue(out string? s)) return s ?? "";
            if (v.GetValueKind() == JsonValueKind.Number) return v.ToJsonString();
        }
        return data.ToJsonString();
    }

    public static short ToInt16(JsonNode? data) => data == null ? (short)0 : short.Parse(ToString(data), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static int ToInt32(JsonNode? data) => data == null ? 0 : int.Parse(ToString(data), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static long ToInt64(JsonNode? data) => data == null ? 0 : long.Parse(ToString(data), NumberStyles.Integer, CultureInfo.InvariantCulture);
    public static double ToDouble(JsonNode? data) => data == null ? 0 : double.Parse(ToString(data), NumberStyles.Float, CultureInfo.InvariantCulture);
    public static float ToSingle(JsonNode? data) => data == null ? 0 : float.Parse(ToString(data), NumberStyles.Float, CultureInfo.InvariantCulture);

    /// <summary>A JSON integer is true exactly when it is 1; other values must read "true" or "false" as JSON text.</summary>
    public static bool ToBoolean(JsonNode? data)
    {
        if (data == null) return false;
        if (data is JsonValue v && v.GetValueKind() == JsonValueKind.Number)
        {
            if (v.TryGetValue(out long l)) return l == 1;
            if (v.TryGetValue(out double d) && d == Math.Floor(d)) return d == 1;
        }
        return bool.Parse(data.ToJsonString());
    }

    /// <summary>"yyyy-MM-dd HH:mm:ss" or "yyyy-MM-dd" (first 19 characters); now when it does not parse.</summary>
    public static DateTime ToDate(JsonNode? data)
    {
        if (data == null) return DateTime.MinValue;
        var now = DateTime.Now;
        string text = ToString(data);
        if (text.Length > DateTemplate.Length) text = text[..DateTemplate.Length];
        if (text.Length == 0) text = DateTemplate;
        string format = text.Length > 10 ? "yyyy-MM-dd HH:mm:ss" : "yyyy-MM-dd";
        return DateTime.TryParseExact(text, format, EnUs, DateTimeStyles.AllowWhiteSpaces, out var r) ? r : now;
    }
}
