/*
 * Connects the command line to the level tool's commands and turns the outcome into an exit code.
 * Main only supplies the console, while Run takes its writers as parameters, so a caller can
 * capture what is printed.
 */
using Host.LevelEdit;

namespace LevelTool;

public static class Program
{
    public static int Main(string[] args) => Run(args, Console.Out, Console.Error);

    /// <summary>Runs one command line; 0 done, 1 a file failed, 2 bad options.</summary>
    public static int Run(string[] args, TextWriter stdout, TextWriter stderr)
    {
        var o = ToolOptions.Parse(args, out string error);
        if (o == null)
        {
            stderr.WriteLine("LevelTool: " + error);
            stderr.WriteLine("Try LevelTool --help.");
            return 2;
        }
        if (o.Help)
        {
            stdout.WriteLine(ToolOptions.Usage);
            return 0;
        }
        var run = new LevelCommands(o, stdout, stderr);
        // Parse lets only export, check and new through when help is not asked for, so the last
        // arm stands for new.
        return o.Command switch
        {
            "export" => run.Export(),
            "check" => run.Check(),
            _ => run.New(),
        };
    }
}
