using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;

namespace ContentBuild;

/// <summary>
/// Which values of the version data the App can read: an integer version is a JSON number or a text of
/// an integer ("2"); a flag is true, false or a whole number (1 is true). Anything else stops the launch.
/// </summary>
public static class VersionFlags
{
    public static bool IsInteger(JsonNode? v)
    {
        if (v is not JsonValue value) return false;
        string text = value.TryGetValue(out string? s) ? s ?? "" :
            value.GetValueKind() == JsonValueKind.Number ? value.ToJsonString() : "";
        return int.TryParse(text, NumberStyles.Integer, CultureInfo.InvariantCulture, out _);
    }

    public static bool IsFlag(JsonNode? v)
    {
        if (v == null) return true;   // JSON null reads as false
        if (v is not JsonValue value) return false;
        return value.GetValueKind() switch
        {
            JsonValueKind.True or JsonValueKind.False => true,
            JsonValueKind.Number => value.TryGetValue(out long _) || (value.TryGetValue(out double d) && d == Math.Floor(d)),
            _ => false,
        };
    }
}
