namespace App.Testing;

/// <summary>The outcome of one test function of a test module (or of loading the module).</summary>
public sealed record ScriptTestResult(string Module, string Name, bool Passed, string? Message, int Frames, double Seconds);
