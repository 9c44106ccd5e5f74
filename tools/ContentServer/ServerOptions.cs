/*
 * Turns the argument array into checked settings, and those settings into the FaultPlan that the
 * server draws from. Parse walks the arguments once and gives up at the first bad one, returning
 * null with a message; otherwise the field initialisers stand for whatever was not given.
 * MakeFaults is meant for an instance Parse has accepted, since it copies the values without
 * checking them again, apart from the probabilities, which the plan's indexer checks.
 */
using System.Globalization;

namespace ContentServer;

/// <summary>The command line of the content server.</summary>
public sealed class ServerOptions
{
    /// <summary>
    /// Empty means not given; Parse accepts that only together with --help.
    /// </summary>
    public string Root = "";
    public int Port = 8080;
    public int Seed = 1;
    public bool Verbose;
    public bool Help;
    /// <summary>
    /// Holds only the kinds named on the command line; a missing kind counts as 0 in the plan. The
    /// rates are tried one after another, not shared out: with --drop 0.5 and --stall 0.5, half the
    /// requests drop, and half of the remainder stall, which is a quarter of the total.
    /// </summary>
    public readonly Dictionary<FaultKind, double> Rates = new();
    public int Status = 500;
    public int SlowBytes = 4096;
    public int SlowPause = 20;
    public int Delay;
    /// <summary>
    /// Null makes the host create a temporary folder and delete it on dispose; a folder named here
    /// is kept.
    /// </summary>
    public string? VoiceDir;
    public int VoiceCode = 1;

    /// <summary>
    /// Braces are interpolated in this text, so the body limit follows the constant: 1 &lt;&lt; 20
    /// bytes shifted right by 20 prints as 1 MiB.
    /// </summary>
    public static readonly string Usage = $"""
        Usage: ContentServer --root DIR [options]

        Serves a packaged folder (the --out of ContentBuild) or a folder of versions (its --version-root)
        over HTTP on 127.0.0.1, and answers the game's test requests.

          --root DIR          folder to serve. When it holds version data, it is also served below
                              /v<ver>/ (the content version it describes)
          --port N            port on 127.0.0.1 (default 8080; 0 picks a free one and prints it)
          --verbose           one line per request: method, path, status, bytes, time, fault
          --seed N            seed of the fault generator (default 1): the same seed gives the same faults
          --truncate P        probability of a body cut off after half its announced length
          --no-length P       probability of a body sent without a length
          --status CODE       status sent by the status fault (default 500)
          --status-rate P     probability of answering with that status
          --stall P           probability of never answering
          --slow P            probability of a body sent in small pieces with pauses
          --slow-bytes N      size of those pieces (default 4096)
          --slow-pause MS     pause after each piece (default 20)
          --drop P            probability of dropping the connection without an answer
          --delay MS          every answer waits this long before it starts (default 0)
          --voice-dir DIR     where voice uploads are stored (default: a temporary folder, removed at the end)
          --voice-code N      the "code" voice uploads are answered with (default 1, accepted; 0 rejects them)
          --help              show this text

        Routes: /echo answers the request's parameters (the body of a POST, else the query) enciphered
        as the host expects; /echo/gzip gzip-coded instead; /report answers its method, query and body as plain
        text, one per line; a POST to /voice (a form of "uid", "zoneid" and a WAV "file") stores the voice and
        answers with code 1 and data.path (its address) in the game reply coding; the stored voices are served below /voice/. A request body over {ContentHost.MaxRequestBody >> 20} MiB is answered 413. Every other path is a file below the root.
        Exit codes: 0 done, 1 the server could not run, 2 bad options.
        """;

    /// <summary>The options, or null and the message naming the bad one.</summary>
    public static ServerOptions? Parse(string[] args, out string error)
    {
        var o = new ServerOptions();
        error = "";
        for (int i = 0; i < args.Length; i++)
        {
            string a = args[i];
            string? inline = null;
            int eq = a.IndexOf('=');
            // Only the first "=" splits, so "--root=/a=b" gives the option "--root" and the value
            // "/a=b".
            if (a.StartsWith("--", StringComparison.Ordinal) && eq > 0) { inline = a[(eq + 1)..]; a = a[..eq]; }
            string? Value()
            {
                if (inline != null) return inline;
                // Taking the next argument advances the loop's own index, so each option must call
                // Value at most once; a second call would swallow the following option. At the end
                // of the arguments it returns null, which the number parsers refuse like any other
                // bad text.
                return i + 1 < args.Length ? args[++i] : null;
            }
            switch (a)
            {
                case "--help": case "-h": o.Help = true; break;
                case "--verbose": o.Verbose = true; break;
                case "--root":
                    o.Root = Value() ?? "";
                    if (o.Root.Length == 0) { error = "--root needs a folder"; return null; }
                    break;
                case "--port":
                    // NumberStyles.None admits digits only, so "-1" already fails to parse and
                    // just the upper bound needs a test. Port 0 passes and lets the system pick a
                    // free one.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Port) || o.Port > 65535) { error = "--port needs a number from 0 to 65535"; return null; }
                    break;
                case "--seed":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.Seed)) { error = "--seed needs an integer"; return null; }
                    break;
                case "--status":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Status) || o.Status < 100 || o.Status > 999) { error = "--status needs an HTTP status from 100 to 999"; return null; }
                    break;
                case "--slow-bytes":
                    // Zero is refused because a piece must carry at least one byte for the body to
                    // advance.
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.SlowBytes) || o.SlowBytes < 1) { error = "--slow-bytes needs a positive number"; return null; }
                    break;
                case "--delay":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.Delay)) { error = "--delay needs milliseconds"; return null; }
                    break;
                case "--voice-dir":
                    o.VoiceDir = Value();
                    if (string.IsNullOrEmpty(o.VoiceDir)) { error = "--voice-dir needs a folder"; return null; }
                    break;
                case "--voice-code":
                    if (!int.TryParse(Value(), NumberStyles.AllowLeadingSign, CultureInfo.InvariantCulture, out o.VoiceCode)) { error = "--voice-code needs an integer"; return null; }
                    break;
                case "--slow-pause":
                    if (!int.TryParse(Value(), NumberStyles.None, CultureInfo.InvariantCulture, out o.SlowPause)) { error = "--slow-pause needs milliseconds"; return null; }
                    break;
                case "--truncate": case "--no-length": case "--status-rate": case "--stall": case "--slow": case "--drop":
                    // The case labels above admit six names, so the default arm can only be
                    // --drop. A name added there needs its own arm here, or it would count as a
                    // drop.
                    var kind = a switch
                    {
                        "--truncate" => FaultKind.Truncate, "--no-length" => FaultKind.NoLength, "--status-rate" => FaultKind.Status,
                        "--stall" => FaultKind.Stall, "--slow" => FaultKind.Slow, _ => FaultKind.Drop,
                    };
                    // Written as a negated range so that "NaN", which parses as a double, is
                    // refused too: each comparison with it is false.
                    if (!double.TryParse(Value(), NumberStyles.Float, CultureInfo.InvariantCulture, out var p) || !(p >= 0 && p <= 1))
                    {
                        error = a + " needs a probability from 0 to 1";
                        return null;
                    }
                    // Giving an option twice keeps the last value.
                    o.Rates[kind] = p;
                    break;
                default:
                    error = "unknown option " + a;
                    return null;
            }
        }
        // Checked after the loop, since --root may stand anywhere. Help lifts only this demand: a
        // bad option beside --help is still an error.
        if (!o.Help && o.Root.Length == 0) { error = "--root is required"; return null; }
        return o;
    }

    public FaultPlan MakeFaults()
    {
        // Each call seeds a new generator, so the sequence of faults starts over with each plan.
        var plan = new FaultPlan(Seed) { Status = Status, SlowChunk = SlowBytes, SlowPauseMilliseconds = SlowPause, DelayMilliseconds = Delay };
        // The order of this loop has no effect on the draws, because the plan tries the kinds in
        // its own fixed order.
        foreach (var (k, p) in Rates) plan[k] = p;
        return plan;
    }
}
