using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;

namespace Host.LevelEditor;

/// <summary>
/// Opens the level editor: its map world and its screen from the editor's content, an event system, and the
/// editor's root <see cref="EditStart"/>, which starts everything else on its first frame. An editor file given
/// opens as the current level.
/// </summary>
public static class EditorScene
{
    public const string RootName = "EditStart";

    /// <summary>True when the last <see cref="Open"/> found no editor content; <see cref="LastError"/> says why.</summary>
    public static bool LastOpenFailed { get; private set; }
    public static string? LastError { get; private set; }

    /// <summary>The editor's scene root, or null (and the reason logged) when its content is missing.</summary>
    public static EditStart? Open(string? file = null, bool roguelike = false, bool play = false)
    {
        var world = EditorContent.LoadTemplate(EditorContent.WorldBundle, EditorContent.WorldTemplate, out string? error);
        var ui = world == null ? null : EditorContent.LoadTemplate(EditorContent.UiBundle, EditorContent.UiTemplate, out error);
        LastOpenFailed = world == null || ui == null;
        LastError = error;
        if (world == null || ui == null)
        {
            Log.Error("level editor: " + error);
            return null;
        }
        var worldRoot = world.Instantiate();
        worldRoot.Name = roguelike ? RougeEditStart.WorldName : EditorContent.WorldTemplate;

        var events = new SceneObject("EventSystem");
        events.AddComponent<EventSystem>();
        var canvasObj = new SceneObject("editorcanvas", ui: true);
        var canvas = canvasObj.AddComponent<Canvas>();
        canvas.SortingOrder = 10;
        var scaler = canvasObj.AddComponent<CanvasScaler>();
        scaler.UiScaleMode = ScaleMode.ScaleWithScreenSize;
        scaler.ReferenceResolution = new System.Numerics.Vector2(1280, 720);
        scaler.MatchWidthOrHeight = 0;   // the screen is laid out 1280 units wide
        var uiRoot = ui.Instantiate(canvasObj.Transform);
        uiRoot.Name = roguelike ? RougeEditStart.UiName : EditorContent.UiTemplate;

        var rootObj = new SceneObject(RootName);
        var editor = roguelike ? rootObj.AddComponent<RougeEditStart>() : rootObj.AddComponent<EditStart>();
        if (file != null) editor.OpenOnStart = file;
        editor.PlayOnStart = play;
        return editor;
    }
}
