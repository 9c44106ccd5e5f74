using Engine.Runtime;

namespace Host.Lua;

/// <summary>
/// What a script test run gives the <c>testtool</c> face: the scripted input that feeds the engine's
/// input pipeline, the manual clock that stands for real time, and a way to save the current frame.
/// Set by the App's test runner for the length of the run; null in every other run.
/// </summary>
public sealed class ScriptTestBench
{
    public ScriptTestBench(ScriptedInput input, ManualClock clock, Func<string, bool> screenshot)
    {
        Input = input;
        Clock = clock;
        Screenshot = screenshot;
    }

    public ScriptedInput Input { get; }
    public ManualClock Clock { get; }
    public Func<string, bool> Screenshot { get; }

    /// <summary>The run in progress, or null.</summary>
    public static ScriptTestBench? Current { get; set; }
}
