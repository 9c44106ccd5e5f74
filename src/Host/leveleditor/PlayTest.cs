using Engine.Runtime;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

/// <summary>
/// Trying the current level in the game at once: its map file exported into a folder of its own and the game
/// started on it beside the editor, by whoever runs the editor (<see cref="Launcher"/>; the App starts a second
/// App on the packaged game, which hands the file to the scripts as the settings value <see cref="SettingKey"/>).
/// </summary>
public static class PlayTest
{
    /// <summary>The settings value that holds the map file a play-test run plays (a text: its full path).</summary>
    public const string SettingKey = "playmapfile";

    public const string NoLevelMessage = "请先新建或打开关卡", NoGameMessage = "这里不能启动游戏试玩";

    /// <summary>Starts the game on a map file, with a data folder of its own; null when it started, else why not.</summary>
    public static Func<string, string, string?>? Launcher { get; set; }

    /// <summary>The folder of the last play-test (its map file and the game's data folder).</summary>
    public static string? LastFolder { get; private set; }

    /// <summary>The map file the last play-test played.</summary>
    public static string? LastMapFile { get; private set; }

    public static void Start(Transform rootui) => UIController.OnClick(rootui, "up/btn_play", () =>
    {
        if (EditStart.mIns?.nowLevel is { } level) Run(level);
        else UIController.ShowEroor(NoLevelMessage);
    });

    /// <summary>Exports the level into a fresh folder and starts the game on it; false (and said) when either fails.</summary>
    public static bool Run(LevelView level)
    {
        if (Launcher == null)
        {
            UIController.ShowEroor(NoGameMessage);
            return false;
        }
        string folder;
        try
        {
            folder = Directory.CreateTempSubdirectory("gamehost-play-").FullName;
        }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException)
        {
            UIController.ShowEroor("试玩失败：" + e.Message);
            return false;
        }
        if (!SaveTool.SaveLevelCfg(level.data, folder, out string message))
        {
            // a level that does not export (a wave outside 0 to 19, a bad object state) is said as the export says it
            UIController.ShowEroor(message);
            TryDelete(folder);
            return false;
        }
        string map = Path.Combine(folder, SaveTool.MapFileName(level.data));
        string data = Path.Combine(folder, "data");
        Directory.CreateDirectory(data);
        string? error = Launcher(map, data);
        if (error != null)
        {
            UIController.ShowEroor("试玩失败：" + error);
            TryDelete(folder);
            return false;
        }
        if (LastFolder != null && LastFolder != folder) TryDelete(LastFolder);
        LastFolder = folder;
        LastMapFile = map;
        // the tool bar's note names the file (a fresh folder's path does not fit it and says nothing); the log has the path
        UIController.ShowStatus("试玩：" + Path.GetFileName(map));
        Log.Info($"level editor: playing {map}");
        return true;
    }

    private static void TryDelete(string folder)
    {
        try { Directory.Delete(folder, true); }
        catch (Exception e) when (e is IOException or UnauthorizedAccessException) { }
    }
}
