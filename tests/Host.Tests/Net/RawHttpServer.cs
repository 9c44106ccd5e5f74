using System.Net;
using System.Net.Sockets;
using System.Text;

namespace Host.Tests.Net;

/// <summary>
/// An HTTP server on 127.0.0.1 that answers whatever its handler writes on the connection, byte for byte:
/// lengths it never sends, bodies without end, answers held until the test lets them go. One request per
/// connection; the handler's writes fail (and end it) once the client has gone.
/// </summary>
public sealed class RawHttpServer : IDisposable
{
    private readonly TcpListener _listener = new(IPAddress.Loopback, 0);
    private readonly Action<string, Stream, CancellationToken> _handler;
    private readonly CancellationTokenSource _stop = new();
    private readonly List<Thread> _threads = new();
    private readonly List<string> _requests = new();

    /// <param name="handler">Writes the answer to the request for the path (with its query).</param>
    public RawHttpServer(Action<string, Stream, CancellationToken> handler)
    {
        _handler = handler;
        _listener.Start();
        Start(AcceptLoop);
    }

    public string BaseUrl => "http://127.0.0.1:" + ((IPEndPoint)_listener.LocalEndpoint).Port;

    public string Url(string path) => BaseUrl + "/" + path.TrimStart('/');

    /// <summary>The paths asked for so far, in order.</summary>
    public string[] Requests
    {
        get { lock (_requests) return [.. _requests]; }
    }

    /// <summary>The status line and headers of an answer, ending with the blank line.</summary>
    public static byte[] Head(string status, params string[] headers) =>
        Encoding.ASCII.GetBytes("HTTP/1.1 " + status + "\r\n" + string.Concat(headers.Select(h => h + "\r\n")) + "Connection: close\r\n\r\n");

    /// <summary>Writes zeros (as chunks when <paramref name="chunked"/>) until the client goes or the server stops.</summary>
    public static void Endless(Stream s, bool chunked, CancellationToken stop)
    {
        var piece = new byte[16 * 1024];
        var chunkHead = Encoding.ASCII.GetBytes(piece.Length.ToString("x") + "\r\n");
        var crlf = "\r\n"u8.ToArray();
        while (!stop.IsCancellationRequested)
        {
            if (chunked) s.Write(chunkHead);
            s.Write(piece);
            if (chunked) s.Write(crlf);
        }
    }

    private void AcceptLoop()
    {
        while (!_stop.IsCancellationRequested)
        {
            TcpClient client;
            try { client = _listener.AcceptTcpClient(); }
            catch (Exception e) when (e is SocketException or ObjectDisposedException or InvalidOperationException) { return; }
            Start(() => Serve(client));
        }
    }

    private void Serve(TcpClient client)
    {
        using (client)
        using (_stop.Token.Register(client.Close))
        {
            try
            {
                var stream = client.GetStream();
                string? path = ReadRequestPath(stream);
                if (path == null) return;
                lock (_requests) _requests.Add(path);
                _handler(path, stream, _stop.Token);
                stream.Flush();
            }
            catch (Exception e) when (e is IOException or SocketException or ObjectDisposedException or OperationCanceledException) { }
        }
    }

    private static string? ReadRequestPath(Stream s)
    {
        var head = new StringBuilder();
        int b;
        while ((b = s.ReadByte()) >= 0)
        {
            head.Append((char)b);
            if (head.Length >= 4 && head[^1] == '\n' && head[^2] == '\r' && head[^3] == '\n' && head[^4] == '\r') break;
            if (head.Length > 16 * 1024) return null;
        }
        var parts = head.ToString().Split(' ', 3);
        return parts.Length >= 2 ? parts[1] : null;
    }

    private void Start(ThreadStart run)
    {
        var t = new Thread(run) { IsBackground = true, Name = "raw http" };
        lock (_threads) _threads.Add(t);
        t.Start();
    }

    public void Dispose()
    {
        _stop.Cancel();
        _listener.Stop();
        Thread[] threads;
        lock (_threads) threads = [.. _threads];
        foreach (var t in threads) t.Join(5000);
        _stop.Dispose();
    }
}
