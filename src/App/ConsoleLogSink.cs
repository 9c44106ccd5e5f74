using Engine.Runtime;

namespace App;

/// <summary>
/// Writes the log to the console, errors and warnings to standard error. The messages' colour markup
/// becomes terminal colours where a stream reaches a terminal and is stripped where it goes to a file or
/// a pipe (<see cref="ConsoleMarkup"/>).
/// </summary>
public sealed class ConsoleLogSink : ILogSink
{
    private readonly bool _colourOut = ConsoleMarkup.ShowsColours(Console.IsOutputRedirected);
    private readonly bool _colourError = ConsoleMarkup.ShowsColours(Console.IsErrorRedirected);

    public void Write(LogLevel level, string message)
    {
        bool toOut = level == LogLevel.Info;
        bool ansi = toOut ? _colourOut : _colourError;
        string prefix = level switch
        {
            LogLevel.Error => ansi ? "\u001b[31m[error]\u001b[39m " : "[error] ",
            LogLevel.Warning => ansi ? "\u001b[33m[warn]\u001b[39m " : "[warn] ",
            _ => "[info] ",
        };
        string line = prefix + ConsoleMarkup.Render(message, ansi);
        if (toOut) Console.Out.WriteLine(line);
        else Console.Error.WriteLine(line);
    }
}
