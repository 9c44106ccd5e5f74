using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Net;

/// <summary>
/// An update server on 127.0.0.1 that serves a folder of versions as a plain web server would, except
/// for the paths a test hands a misbehaviour of its own: a length no disk could hold, a body that never
/// ends, a byte now and then, or no answer at all. Requests are answered until it is disposed.
/// </summary>
public sealed class HostileUpdateServer : IDisposable
{
    /// <summary>How one path misbehaves: it writes the whole answer (head included) to the stream.</summary>
    public delegate Task Answer(Stream client, CancellationToken stop);

    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly CancellationTokenSource _stop = new();
    private readonly string _root;
    private readonly Dictionary<string, Answer> _faults;

    public HostileUpdateServer(string root, Dictionary<string, Answer> faults)
    {
        _root = Path.GetFullPath(root).TrimEnd(Path.DirectorySeparatorChar) + Path.DirectorySeparatorChar;
        _faults = faults;
        _listener.Start();
        _ = Task.Run(Accept);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    private async Task Accept()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = await _listener.AcceptTcpClientAsync(_stop.Token); }
            catch (Exception e) when (e is OperationCanceledException or SocketException or ObjectDisposedException) { return; }
            _ = Task.Run(() => Serve(client));
        }
    }

    private async Task Serve(TcpClient client)
    {
        using (client)
        {
            try
            {
                var stream = client.GetStream();
                string path = await ReadRequestPath(stream);
                if (_faults.TryGetValue(path, out var answer)) await answer(stream, _stop.Token);
                else await ServeFile(stream, path);
            }
            catch (Exception e) when (e is IOException or SocketException or OperationCanceledException or ObjectDisposedException) { }
        }
    }

    private static async Task<string> ReadRequestPath(Stream stream)
    {
        var head = new StringBuilder();
        var one = new byte[1];
        while (!head.ToString().EndsWith("\r\n\r\n", StringComparison.Ordinal) && head.Length < 16384)
        {
            if (await stream.ReadAsync(one) == 0) throw new IOException("closed");
            head.Append((char)one[0]);
        }
        var first = head.ToString().Split("\r\n")[0].Split(' ');
        return first.Length > 1 ? first[1] : "/";
    }

    private async Task ServeFile(Stream stream, string path)
    {
        string file = Path.GetFullPath(Path.Combine(_root, Uri.UnescapeDataString(path).TrimStart('/')));
        if (!file.StartsWith(_root, StringComparison.Ordinal) || !File.Exists(file))
        {
            await Head(stream, "404 Not Found", "Content-Length: 0");
            return;
        }
        var bytes = await File.ReadAllBytesAsync(file);
        await Head(stream, "200 OK", "Content-Length: " + bytes.Length);
        await stream.WriteAsync(bytes);
    }

    public static Task Head(Stream stream, string status, string header) =>
        stream.WriteAsync(Encoding.ASCII.GetBytes($"HTTP/1.1 {status}\r\n{header}\r\nConnection: close\r\n\r\n")).AsTask();

    /// <summary>Announces <paramref name="length"/> bytes and sends zeros until the client goes.</summary>
    public static Answer Announcing(long length) => async (s, stop) =>
    {
        await Head(s, "200 OK", "Content-Length: " + length);
        var zeros = new byte[64 * 1024];
        while (!stop.IsCancellationRequested) await s.WriteAsync(zeros, stop);
    };

    /// <summary>A chunked body that never ends.</summary>
    public static Answer Endless => async (s, stop) =>
    {
        await Head(s, "200 OK", "Transfer-Encoding: chunked");
        var chunk = Encoding.ASCII.GetBytes("8000\r\n" + new string('x', 0x8000) + "\r\n");
        while (!stop.IsCancellationRequested) await s.WriteAsync(chunk, stop);
    };

    /// <summary>Announces the real length of <paramref name="body"/> and sends one byte of it every <paramref name="pause"/>.</summary>
    public static Answer Trickle(byte[] body, TimeSpan pause) => async (s, stop) =>
    {
        await Head(s, "200 OK", "Content-Length: " + body.Length);
        foreach (var b in body)
        {
            await s.WriteAsync(new[] { b }, stop);
            await Task.Delay(pause, stop);
        }
    };

    /// <summary>Takes the request and never answers.</summary>
    public static Answer Silent => (_, stop) => Task.Delay(Timeout.Infinite, stop);

    /// <summary>Answers <paramref name="body"/> in full, as an ordinary file.</summary>
    public static Answer Body(byte[] body) => async (s, stop) =>
    {
        await Head(s, "200 OK", "Content-Length: " + body.Length);
        await s.WriteAsync(body, stop);
    };

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
    }
}
