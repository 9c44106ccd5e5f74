using System.Text.Json;
using System.Text.Json.Nodes;

namespace Engine.Runtime;

/// <summary>
/// Typed key/value store persisted as one JSON file, "settings.json" in the data folder. Values are
/// read lazily on first use. A change is written soon after it is made (<see cref="SaveIfDue"/>, once a
/// frame, coalesces the changes of <see cref="SaveInterval"/>), on quit, and by <see cref="Save"/>;
/// always atomically, so a kill keeps the old file or the new one.
/// </summary>
public static class Settings
{
    public const string FileName = "settings.json";
    private static Dictionary<string, JsonNode?>? s_values;
    private static string? s_folder;
    private static bool s_dirty;
    private static long s_lastSave = long.MinValue / 2;
    private static string? s_saveError;
    // Save may run on another thread (a quit forced while the main thread does not return).
    private static readonly object s_lock = new();

    // A float JSON has no number for (NaN, an infinity) is written as its name in quotes: one such value
    // must not keep the whole store from being written. It reads back as a text, so as no number.
    private static readonly JsonSerializerOptions s_writeOptions = new()
    {
        WriteIndented = true,
        NumberHandling = System.Text.Json.Serialization.JsonNumberHandling.AllowNamedFloatingPointLiterals,
    };

    /// <summary>Most the settings file may hold to be read (a pipe, a device or a larger file is not the store's).</summary>
    public const long MaxFileBytes = 256L << 20;

    /// <summary>Changes made within this time of the last write are written together.</summary>
    public const int SaveInterval = 250;

    /// <summary>Folder of the settings file; defaults to the persistent data folder.</summary>
    public static string DataFolder
    {
        get => s_folder ?? Paths.PersistentDataPath;
        set { s_folder = value; s_values = null; s_size = 0; }
    }

    private static string FilePath => Path.Combine(DataFolder, FileName);

    private static Dictionary<string, JsonNode?> Values => s_values ??= Load();

    private static long s_size;

    /// <summary>
    /// Roughly the characters the store's file holds: every key and text value by its length, a number as
    /// <see cref="NumberSize"/>. Callers that take keys from outside keep the store to a size with it.
    /// </summary>
    public static long Size
    {
        get
        {
            _ = Values;
            return s_size;
        }
    }

    /// <summary>What a number counts for in <see cref="Size"/>.</summary>
    public const int NumberSize = 16;

    /// <summary>What an entry of this key and value counts for in <see cref="Size"/>.</summary>
    public static long SizeOf(string key, string? text) => key.Length + 8 + (text?.Length ?? NumberSize);

    /// <summary>What the key's entry counts for in <see cref="Size"/> now; 0 when there is none.</summary>
    public static long EntrySize(string key) => Values.TryGetValue(key, out var v) ? SizeOf(key, v) : 0;

    private static long SizeOf(string key, JsonNode? node) =>
        SizeOf(key, node is JsonValue v && v.TryGetValue(out string? text) ? text : null);

    private static Dictionary<string, JsonNode?> Load()
    {
        var dict = new Dictionary<string, JsonNode?>(StringComparer.Ordinal);
        s_size = 0;
        try
        {
            if (!File.Exists(FilePath)) return dict;
            var bytes = FileCheck.ReadAllBytes(FilePath, MaxFileBytes, out string? why)
                ?? throw new IOException(why ?? "no access");
            if (JsonNode.Parse(bytes) is JsonObject obj)
                foreach (var kv in obj) dict[kv.Key] = kv.Value?.DeepClone();
            foreach (var kv in dict) s_size += SizeOf(kv.Key, kv.Value);
        }
        catch (Exception e)
        {
            Log.Warning($"settings file '{FilePath}' unreadable, starting empty: {e.Message}");
        }
        return dict;
    }

    public static bool HasKey(string key) => Values.ContainsKey(key);

    public static int GetInt(string key, int fallback = 0) =>
        Values.TryGetValue(key, out var v) && TryNumber(v, out double d) && d is >= int.MinValue and <= int.MaxValue ? (int)d : fallback;

    public static float GetFloat(string key, float fallback = 0f) =>
        Values.TryGetValue(key, out var v) && TryNumber(v, out double d) ? (float)d : fallback;

    // A value read from the file holds its JSON text; one set in this run holds the number it was given.
    private static bool TryNumber(JsonNode? node, out double d)
    {
        d = 0;
        if (node is not JsonValue jv) return false;
        if (jv.TryGetValue(out d)) return true;
        if (jv.TryGetValue(out int i)) { d = i; return true; }
        if (jv.TryGetValue(out float f)) { d = f; return true; }
        if (jv.TryGetValue(out long l)) { d = l; return true; }
        return false;
    }

    public static string GetString(string key, string fallback = "") =>
        Values.TryGetValue(key, out var v) && v is JsonValue jv && jv.TryGetValue(out string? s) ? s : fallback;

    public static void SetInt(string key, int value) => Set(key, JsonValue.Create(value));
    public static void SetFloat(string key, float value) => Set(key, JsonValue.Create(value));
    public static void SetString(string key, string value) => Set(key, JsonValue.Create(value ?? ""));

    private static void Set(string key, JsonNode node)
    {
        ArgumentNullException.ThrowIfNull(key);
        lock (s_lock)
        {
            var values = Values;
            if (values.TryGetValue(key, out var old)) s_size -= SizeOf(key, old);
            values[key] = node;
            s_size += SizeOf(key, node);
            s_dirty = true;
        }
    }

    public static void DeleteKey(string key)
    {
        lock (s_lock)
        {
            if (Values.Remove(key, out var old))
            {
                s_size -= SizeOf(key, old);
                s_dirty = true;
            }
        }
    }

    public static void DeleteAll()
    {
        lock (s_lock)
        {
            Values.Clear();
            s_size = 0;
            s_dirty = true;
        }
    }

    /// <summary>Writes the file atomically (temporary file, then rename).</summary>
    public static void Save()
    {
        lock (s_lock) SaveLocked();
    }

    private static void SaveLocked()
    {
        if (!s_dirty && File.Exists(FilePath)) return;
        try
        {
            Directory.CreateDirectory(DataFolder);
            var obj = new JsonObject();
            foreach (var kv in Values) obj[kv.Key] = kv.Value?.DeepClone();
            s_lastSave = MonotonicClock.Milliseconds;
            AtomicFile.WriteAllText(FilePath, obj.ToJsonString(s_writeOptions));
            s_dirty = false;
            s_saveError = null;
        }
        catch (Exception e)
        {
            // The changes stay pending and are tried again; a fault that stays (a pipe in place of the
            // file, a read-only folder) is logged once, not at every try.
            string line = $"settings could not be saved to '{FilePath}': {e.Message}";
            if (line != s_saveError) Log.Error(line);
            s_saveError = line;
        }
    }

    /// <summary>Writes pending changes when the last write is at least <see cref="SaveInterval"/> ms ago (the frame loop calls it).</summary>
    public static void SaveIfDue()
    {
        if (s_dirty && MonotonicClock.Milliseconds - s_lastSave >= SaveInterval) Save();
    }

    internal static void Reset()
    {
        s_values = null;
        s_size = 0;
        s_folder = null;
        s_dirty = false;
        s_saveError = null;
        s_lastSave = long.MinValue / 2;
    }
}
