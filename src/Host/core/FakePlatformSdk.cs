using System.Globalization;
using System.Text.Json;
using System.Text.Json.Nodes;
using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>
/// The platform SDK's desktop stand-in, read from a JSON file (the App's --sdk FILE): per method number
/// an immediate result and the answers it sends later, each after its delay on the engine's monotonic
/// clock, as the platform message <see cref="SdkManager.AnswerMessage"/> to the receiver the call named.
/// <code>
/// { "callSdk": { "101": { "result": "ok",
///                         "answers": [ { "after": 500, "answer": { "GameMethod": 101, "code": 0 } } ] } },
///   "getSdkInfo": { "1": "desktop" } }
/// </code>
/// An answer given as an object is sent as its JSON text, a text as it is (so faulty answers can be tried
/// too). A method the file does not list gives null and no answer.
/// </summary>
public sealed class FakePlatformSdk : IPlatformSdk
{
    /// <summary>Largest file read.</summary>
    public const long MaxFileBytes = 4 << 20;
    /// <summary>Longest delay of an answer: a day.</summary>
    public const long MaxDelayMilliseconds = 24L * 3600 * 1000;

    // an object answer goes out as the file wrote it: its characters as they are, not escaped
    private static readonly JsonSerializerOptions s_compact = new() { Encoder = System.Text.Encodings.Web.JavaScriptEncoder.UnsafeRelaxedJsonEscaping };

    private readonly record struct Answer(long After, string Text);
    private readonly record struct Method(string? Result, Answer[] Answers);

    private readonly Dictionary<int, Method> _calls = new();
    private readonly Dictionary<int, string?> _infos = new();

    /// <summary>Calls kept in <see cref="Calls"/>.</summary>
    public const int MaxCallsKept = 256;

    private readonly List<(int Method, string Param)> _made = new();

    /// <summary>The last calls made, in order (what the game asked the SDK).</summary>
    public IReadOnlyList<(int Method, string Param)> Calls => _made;

    /// <summary>Reads the file; throws <see cref="FormatException"/> naming the place of what is wrong.</summary>
    public static FakePlatformSdk Load(string path)
    {
        using var file = FileCheck.OpenRead(path, MaxFileBytes, out long length, out string? why)
            ?? throw new FormatException($"{path}: {why ?? "cannot be read"}");
        string text;
        try { text = System.Text.Encoding.UTF8.GetString(FileCheck.ReadAll(file, length)); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { throw new FormatException($"{path}: {e.Message}"); }
        return Parse(text, path);
    }

    /// <summary>Reads the JSON text; <paramref name="source"/> names it in messages.</summary>
    public static FakePlatformSdk Parse(string json, string source = "sdk")
    {
        JsonNode? root;
        try { root = JsonNode.Parse(json, documentOptions: new JsonDocumentOptions { AllowTrailingCommas = true, CommentHandling = JsonCommentHandling.Skip, AllowDuplicateProperties = false }); }
        catch (JsonException e) { throw new FormatException($"{source}: not JSON: {e.Message}"); }
        if (root is not JsonObject obj) throw new FormatException($"{source}: the file holds one JSON object");
        var sdk = new FakePlatformSdk();
        foreach (var (key, value) in obj)
        {
            switch (key)
            {
                case "callSdk":
                    foreach (var (num, entry) in Members(value, source, key))
                        sdk._calls[MethodNumber(num, source, key)] = ReadMethod(entry, $"{source}: {key}.{num}");
                    break;
                case "getSdkInfo":
                    foreach (var (num, entry) in Members(value, source, key))
                        sdk._infos[MethodNumber(num, source, key)] = TextOrNull(entry, $"{source}: {key}.{num}");
                    break;
                default:
                    throw new FormatException($"{source}: unknown key \"{key}\" (\"callSdk\" and \"getSdkInfo\" are read)");
            }
        }
        return sdk;
    }

    private static IEnumerable<KeyValuePair<string, JsonNode?>> Members(JsonNode? node, string source, string key) =>
        node as JsonObject ?? throw new FormatException($"{source}: \"{key}\" is an object of method numbers");

    private static int MethodNumber(string key, string source, string section) =>
        int.TryParse(key, NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out int n)
            ? n : throw new FormatException($"{source}: {section}.{key}: a method number is a 32-bit integer");

    private static Method ReadMethod(JsonNode? node, string where)
    {
        if (node is not JsonObject m) throw new FormatException($"{where}: an object with \"result\" and \"answers\"");
        string? result = null;
        var answers = new List<Answer>();
        foreach (var (key, value) in m)
        {
            switch (key)
            {
                case "result":
                    result = TextOrNull(value, where + ".result");
                    break;
                case "answers":
                    if (value is not JsonArray list) throw new FormatException($"{where}.answers: a list of {{ \"after\": ms, \"answer\": ... }}");
                    for (int i = 0; i < list.Count; i++) answers.Add(ReadAnswer(list[i], $"{where}.answers[{i}]"));
                    break;
                default:
                    throw new FormatException($"{where}: unknown key \"{key}\"");
            }
        }
        return new Method(result, answers.ToArray());
    }

    private static Answer ReadAnswer(JsonNode? node, string where)
    {
        if (node is not JsonObject a || !a.ContainsKey("answer")) throw new FormatException($"{where}: an object with \"answer\" (and \"after\" in ms)");
        long after = 0;
        if (a["after"] is { } delay)
        {
            if (delay is not JsonValue v || !v.TryGetValue(out double d) || d < 0 || d > MaxDelayMilliseconds || d != Math.Floor(d))
                throw new FormatException($"{where}.after: whole milliseconds from 0 to {MaxDelayMilliseconds}");
            after = (long)d;
        }
        foreach (var (key, _) in a)
            if (key is not ("after" or "answer")) throw new FormatException($"{where}: unknown key \"{key}\"");
        var answer = a["answer"];
        string text = answer is JsonValue s && s.GetValueKind() == JsonValueKind.String ? s.GetValue<string>() : answer?.ToJsonString(s_compact) ?? "null";
        return new Answer(after, text);
    }

    private static string? TextOrNull(JsonNode? node, string where) => node switch
    {
        null => null,
        JsonValue v when v.GetValueKind() == JsonValueKind.String => v.GetValue<string>(),
        _ => throw new FormatException($"{where}: a text or null"),
    };

    public string? CallSdk(string className, int method, string param, string receiver)
    {
        if (_made.Count == MaxCallsKept) _made.RemoveAt(0);
        _made.Add((method, param));
        if (!_calls.TryGetValue(method, out var m)) return null;
        foreach (var a in m.Answers) PlatformMessages.Send(receiver, SdkManager.AnswerMessage, a.Text, a.After);
        return m.Result;
    }

    public string? GetSdkInfo(string className, int method) => _infos.TryGetValue(method, out var v) ? v : null;
}
