using Engine.Scene;

namespace App.Watch;

/// <summary>Runs the development loop's frame step in the engine's frame, so whatever steps the engine (the App, a test) drives it.</summary>
internal sealed class DevLoopTicker : Behaviour
{
    internal DevLoop? Loop;

    protected override void Update() => Loop?.Update();
}
