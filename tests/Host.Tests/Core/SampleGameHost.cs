using Engine.Render;
using Engine.Runtime;
using TestKit;

namespace Host.Tests.Core;

/// <summary>
/// The host's folders laid out below a temporary root with the sample game packed into them, as the App
/// lays them out for its built-in content: a fresh engine, a 1280 x 720 screen, the headless backend.
/// </summary>
public static class SampleGameHost
{
    public static void Prepare(string root)
    {
        Game.Reset();
        string content = RepoPaths.SampleContent;
        Paths.DataPath = Path.Combine(root, "app", "package");
        Paths.BuiltinPath = Path.Combine(content, "builtin");
        Paths.PersistentDataPath = Path.Combine(root, "data");
        Settings.DataFolder = Path.Combine(root, "settings");
        ContentBuild.Builder.Build(content, Paths.StreamingAssetsPath);
        Screen.SetSize(1280, 720);
        RenderBackend.Current = new HeadlessBackend();
    }
}
