namespace Host;

/// <summary>
/// Reads a file of the packaged folder by its request form (a plain path or a "file://" location) off the
/// main thread. Poll <see cref="IsDone"/>; on failure <see cref="Error"/> holds a text.
/// </summary>
internal sealed class PackageRequest
{
    private readonly Task _task;
    private byte[]? _bytes;
    private string? _error;
    private volatile bool _done;

    public string Url { get; }
    public bool IsDone => _done;
    public string? Error => _done ? _error : null;
    public byte[]? Bytes => _done ? _bytes : null;

    private PackageRequest(string url)
    {
        Url = url ?? "";
        _task = Task.Run(Read);
    }

    public static PackageRequest Get(string url) => new(url);

    private void Read()
    {
        try
        {
            var path = LocalPath(Url);
            if (path == null) _error = "not a local location: " + Url;
            else if (!File.Exists(path)) _error = "Cannot open file: " + path;
            else _bytes = File.ReadAllBytes(path);
        }
        catch (Exception e) { _error = e.Message; }
        _done = true;
    }

    private static string? LocalPath(string url)
    {
        if (url.Length == 0) return null;
        if (url.StartsWith("file:", StringComparison.OrdinalIgnoreCase))
            return Uri.TryCreate(url, UriKind.Absolute, out var u) && u.IsFile ? u.LocalPath : null;
        if (url.Contains("://", StringComparison.Ordinal)) return null;
        return url;
    }
}
