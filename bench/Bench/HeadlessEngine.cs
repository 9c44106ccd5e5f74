using Engine.Render;
using Engine.Runtime;

namespace Bench;

/// <summary>A fresh engine for a headless benchmark: nothing in the scene, the headless backend drawing, the screen 1280 x 720 unless said.</summary>
internal static class HeadlessEngine
{
    public static HeadlessBackend Start(int width = 1280, int height = 720)
    {
        Game.Reset();
        var backend = new HeadlessBackend();
        RenderBackend.Current = backend;
        Screen.SetSize(width, height);
        return backend;
    }
}
