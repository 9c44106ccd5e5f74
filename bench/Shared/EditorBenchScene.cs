using Engine;
using Engine.Runtime;
using Host.LevelEdit;
using Host.LevelEditor;

namespace Bench;

/// <summary>The editor scene the editor benchmarks open, on its content packed from editor/, and the level file they open in it.</summary>
public static class EditorBenchScene
{
    /// <summary>Packs the editor's content into a folder of the run and points the editor at it.</summary>
    public static void UseContent(string root)
    {
        string folder = Path.Combine(root, EditorContent.FolderName);
        string source = Path.Combine(RepoRoot(), "editor");
        ContentBuild.Builder.Build(source, folder);
        EditorContent.Folder = folder;
    }

    /// <summary>The full 200 x 200 level written as an editor file into the folder.</summary>
    public static string WriteLevel(string root, int side = 200) => SaveTool.WriteEditFile(BenchLevels.Full(side), root);

    /// <summary>The 200 x 200 level of tiles alone written as an editor file into the folder.</summary>
    public static string WriteTiles(string root, int side = 200) => SaveTool.WriteEditFile(BenchLevels.Tiles(side), root);

    /// <summary>The editor opened on a fresh engine (its first frames run), with no level yet.</summary>
    public static EditStart Open(string dataFolder)
    {
        Paths.PersistentDataPath = dataFolder;
        var editor = EditorScene.Open() ?? throw new InvalidOperationException(EditorScene.LastError);
        Game.StepFrames(2);
        return editor;
    }

    /// <summary>The repository: above the program, or (a bench built into a folder of its own) above the working folder.</summary>
    private static string RepoRoot()
    {
        foreach (var start in new[] { AppContext.BaseDirectory, Directory.GetCurrentDirectory() })
            for (var d = new DirectoryInfo(start); d != null; d = d.Parent)
                if (File.Exists(Path.Combine(d.FullName, "GameHost.slnx"))) return d.FullName;
        throw new InvalidOperationException($"the repository is not above {AppContext.BaseDirectory} nor the working folder");
    }
}
