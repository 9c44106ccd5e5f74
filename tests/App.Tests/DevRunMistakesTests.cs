/*
 * Builds a tiny game from the Startup script and the Panel template, spoils one of the two texts
 * by a single replacement, and runs the App inside the test process to read what it prints on the
 * error stream. BuildGame packs the texts, Program.Main plays 30 frames, and the captured lines
 * are held against what the row of Mistakes expects. A second test runs the unspoilt texts and
 * expects no warning or error. Console.Error and the state behind Game.Reset are shared by the
 * whole process, so the tests rely on the assembly's ban on parallel runs and put both back
 * afterwards.
 */
using Engine.Runtime;

namespace App.Tests;

/// <summary>
/// The mistakes a new game team makes that used to pass in silence (a misspelt template name, a misspelt
/// child path given to ubutton.doclick, a template key in the wrong case, an unknown component type) each
/// give one clear line in a development run of the real App.
/// </summary>
public sealed class DevRunMistakesTests : IDisposable
{
    /// <summary>
    /// xUnit makes a new instance for each row, so each row packs and runs in a folder of its own;
    /// BuildGame creates it.
    /// </summary>
    private readonly string _root = Path.Combine(Path.GetTempPath(), $"app-devrun-{Guid.NewGuid():N}");

    public DevRunMistakesTests() => Game.Reset();

    public void Dispose()
    {
        Game.Reset();
        // A folder that was never made also lands here, as DirectoryNotFoundException is an
        // IOException; failing to tidy up must not fail the test.
        try { Directory.Delete(_root, true); } catch (IOException) { }
    }

    /// <summary>
    /// The rows of Mistakes search for exact pieces of this text, and one expects the place
    /// zstart/startup:6, which is the ubutton.doclick line: a line added above it shifts that
    /// number.
    /// </summary>
    private const string Startup = """
        startup = {}
        function startup.lauchgame()
          mwlogic.bclearlaunch = true
          resmgr.loadsyncassetbundle({ "ui_game" })
          local panel = znode.addrootsync_check("ui_game", "panel", false)
          ubutton.doclick(panel, "btn_ok", function() end)
        end
        return startup
        """;

    private const string Panel = """
        {
          "name": "panel",
          "rect": { "sizeDelta": [400, 300] },
          "children": [
            {
              "name": "btn_ok",
              "rect": { "sizeDelta": [200, 80] },
              "components": [ { "type": "Image" }, { "type": "ButtonEx" } ],
              "children": [ { "name": "label", "rect": { "sizeDelta": [200, 80] }, "components": [ { "type": "Text", "content": "OK", "fontSize": 30 } ] } ]
            }
          ]
        }
        """;

    /// <summary>
    /// A row holds a label, the text to spoil (startup or panel), the piece to find, its
    /// replacement, and the parts that the one error line must contain.
    /// </summary>
    public static TheoryData<string, string, string, string, string[]> Mistakes => new()
    {
        { "misspelt template name", "startup", "\"panel\", false", "\"panle\", false",
            ["asset not found: \"panle\" of bundle \"ui_game\"", "has no asset \"panle\" (did you mean \"panel\"?)"] },
        { "misspelt child path in ubutton.doclick", "startup", "\"btn_ok\", function", "\"btn_okk\", function",
            ["ubutton.doclick:", "has no child \"btn_okk\" (did you mean \"btn_ok\"?)", "(at zstart/startup:6)"] },
        { "misspelt template key", "panel", "\"fontSize\": 30", "\"fontsize\": 30",
            ["ui_game.dat:Assets/allres/ui_game/panel.prefab", "Text's field is written \"fontSize\", not \"fontsize\""] },
        { "unknown component type", "panel", "\"type\": \"ButtonEx\"", "\"type\": \"ButonEx\"",
            ["unknown component 'ButonEx' (did you mean \"ButtonEx\"?)"] },
        { "template bundle never loaded", "startup", "resmgr.loadsyncassetbundle({ \"ui_game\" })", "resmgr.checkloadassetbundle({ \"ui_game\" })",
            ["asset not found: \"panel\" of bundle \"ui_game\"", "bundle \"ui_game\" is not loaded"] },
    };

    [Theory]
    [MemberData(nameof(Mistakes))]
    public void Each_silent_mistake_gives_one_clear_line_in_a_development_run(string _, string file, string from, string to, string[] says)
    {
        string startup = file == "startup" ? Startup.Replace(from, to) : Startup;
        string panel = file == "panel" ? Panel.Replace(from, to) : Panel;
        // Replace returns the text unchanged when it finds nothing, so a row whose piece no longer
        // matches stops here instead of running the good game.
        Assert.NotEqual(Startup + Panel, startup + panel);
        string package = BuildGame(startup, panel);

        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        int code;
        try
        {
            code = Program.Main(["--headless", "--dev", "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "30", "--fixed-step"]);
        }
        finally
        {
            Console.SetError(previous);
        }
        // The mistake is reported but does not end the run, so the exit code is still 0.
        Assert.Equal(0, code);
        // Splitting at the quotes puts the first quoted word at index 1: the first row gives
        // panle, the ButonEx row gives type, and the row with the unloaded bundle gives ui_game.
        string misspelt = to.Split('"')[1];
        var lines = errors.ToString().Split('\n').Where(l => l.Contains(misspelt, StringComparison.Ordinal)).ToList();
        // Fails on no line and on two alike, so a message repeated in later frames is as wrong as
        // silence.
        var line = Assert.Single(lines);
        foreach (var part in says) Assert.Contains(part, line);
    }

    [Fact]
    public void The_good_game_runs_without_a_word()
    {
        string package = BuildGame(Startup, Panel);
        var errors = new StringWriter();
        var previous = Console.Error;
        Console.SetError(errors);
        try
        {
            Assert.Equal(0, Program.Main(["--headless", "--dev", "--package", package, "--data", Path.Combine(_root, "data"), "--frames", "30", "--fixed-step"]));
        }
        finally
        {
            Console.SetError(previous);
        }
        Assert.DoesNotContain("[warn]", errors.ToString());
        Assert.DoesNotContain("[error]", errors.ToString());
    }

    /// <summary>
    /// Packs the game; templates are not checked against the schema here, as the App must speak up about
    /// content that did not come through the content build's check.
    /// </summary>
    private string BuildGame(string startup, string panel)
    {
        string source = Path.Combine(_root, "game");
        Directory.CreateDirectory(Path.Combine(source, "lua", "zstart"));
        Directory.CreateDirectory(Path.Combine(source, "bundles", "ui_game"));
        File.WriteAllText(Path.Combine(source, "version.json"), """{ "ver": 1, "split": false, "canupdate": false, "lanstr": "cn" }""");
        File.WriteAllText(Path.Combine(source, "lua", "zstart", "startup.lua"), startup);
        // The folder and file names must match what Startup asks for: bundle ui_game, asset panel.
        File.WriteAllText(Path.Combine(source, "bundles", "ui_game", "panel.prefab"), panel);
        Directory.CreateDirectory(Path.Combine(source, "package"));
        File.WriteAllText(Path.Combine(source, "package", "channelcfg.txt"), File.ReadAllText(Path.Combine(TestKit.RepoPaths.SampleContent, "package", "channelcfg.txt")));
        string anySchema = Path.Combine(_root, "any.schema.json");
        File.WriteAllText(anySchema, """{ "definitions": {} }""");
        string package = Path.Combine(_root, "package!assets");
        ContentBuild.Builder.Build(source, package, schemaPath: anySchema);
        return package;
    }
}
