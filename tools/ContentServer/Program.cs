/*
 * Parses the command line, starts a ContentHost over the chosen folder and holds the process open
 * until a stop signal arrives, then disposes the host. Bad options end with exit code 2, a missing
 * folder or a failed start with 1.
 */
namespace ContentServer;

public static class Program
{
    public static async Task<int> Main(string[] args)
    {
        var o = ServerOptions.Parse(args, out var error);
        if (o == null)
        {
            Console.Error.WriteLine("ContentServer: " + error);
            Console.Error.WriteLine("Try --help.");
            return 2;
        }
        // Help is tested before the folder, because Parse lets --help through with Root still
        // empty.
        if (o.Help)
        {
            Console.WriteLine(ServerOptions.Usage);
            return 0;
        }
        if (!Directory.Exists(o.Root))
        {
            Console.Error.WriteLine("ContentServer: no such folder: " + o.Root);
            return 1;
        }
        ContentHost host;
        try
        {
            host = await ContentHost.StartAsync(o.Root, o.Port, o.MakeFaults(), o.Verbose ? Console.Out : null, o.VoiceDir);
            host.VoiceCode = o.VoiceCode;
        }
        catch (IOException e)
        {
            Console.Error.WriteLine($"ContentServer: cannot listen on 127.0.0.1:{o.Port}: {e.Message}");
            return 1;
        }
        Console.WriteLine($"Serving {Path.GetFullPath(o.Root)} at {host.BaseUrl}/ (Ctrl+C stops)");
        var stop = new TaskCompletionSource();
        // Cancelling the key press keeps the runtime from ending the process at once, so the
        // dispose below still runs. Several stop signals can arrive, hence TrySetResult, which
        // tolerates repeats.
        Console.CancelKeyPress += (_, e) => { e.Cancel = true; stop.TrySetResult(); };
        AppDomain.CurrentDomain.ProcessExit += (_, _) => stop.TrySetResult();
        // The web host handles SIGTERM itself and then waits for Main to end: without this a plain
        // `kill` left the server running.
        using var stopping = host.Stopping.Register(() => stop.TrySetResult());
        await stop.Task;
        await host.DisposeAsync();
        return 0;
    }
}
