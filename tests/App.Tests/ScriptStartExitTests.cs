using Engine.Runtime;

namespace App.Tests;

/// <summary>
/// A run whose scripts could not start (the entry module raised while loading, or its start function
/// raised) goes on as a player would see it, stuck on the start-up screen, but ends with exit code 3, so a
/// smoke run of a broken build does not pass.
/// </summary>
public sealed class ScriptStartExitTests : IDisposable
{
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-startexit-{Guid.NewGuid():N}");

    public ScriptStartExitTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    [Theory]
    [InlineData(TinyGame.StartsAndClearsTheLaunch, 0)]
    [InlineData("error('the entry module cannot load') startup = {} return startup", 3)]
    [InlineData("startup = {} function startup.lauchgame() error('the start fails') end return startup", 3)]
    public void A_run_whose_scripts_did_not_start_ends_with_3(string startup, int expected)
    {
        string package = TinyGame.Build(_root, startup);
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            code = Program.Main(["--headless", "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "30", "--fixed-step"]);
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.Equal(expected, code);
        Assert.Equal(expected == 3, errors.ToString().Contains("the game's scripts did not start"));
    }
}
