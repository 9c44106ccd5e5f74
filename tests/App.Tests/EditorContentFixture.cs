using Host.LevelEditor;

namespace App.Tests;

/// <summary>The level editor's own content, packed once per test run as the App's build packs it beside the App.</summary>
internal static class EditorContentFixture
{
    private static readonly Lazy<string> s_folder = new(() =>
    {
        string folder = Path.Combine(Path.GetTempPath(), $"app-editor-content-{Environment.ProcessId}", EditorContent.FolderName);
        ContentBuild.Builder.Build(Path.Combine(RepoPaths.Root(), "editor"), folder);
        return folder;
    });

    /// <summary>The packed folder (built on first use).</summary>
    public static string Folder => s_folder.Value;
}
