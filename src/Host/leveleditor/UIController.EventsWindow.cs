using System.Globalization;
using Engine.Scene;
using Host.LevelEdit;

namespace Host.LevelEditor;

// The events window ("mid/insertwnd"): the level's music and its events, one row each.
public static partial class UIController
{
    private static Transform? EventRows => GetChild(insertwnd, "wnd/sv/v/c");

    /// <summary>Shows the window with the current level's music and one row per event (empty without a level).</summary>
    public static void ShowInsertWnd()
    {
        if (insertwnd == null) return;
        insertwnd.SceneObject.SetActive(true);
        ClearEventRows();
        SetInputText(insertwnd, "wnd/bgm/input", "");
        if (Editor.nowLevel is not { } level) return;
        SetInputText(insertwnd, "wnd/bgm/input", level.data.BGM);
        foreach (var e in level.data.events) AddEventRow(e);
    }

    /// <summary>A row, filled from the event or empty.</summary>
    public static SceneObject? AddEventRow(LevelEvent? e)
    {
        var row = AddChild(GetChild(insertwnd, "wnd/sv/v/item")?.SceneObject, EventRows);
        if (row == null || e == null) return row;
        var t = row.Transform;
        SetInputText(t, "name", e.name);
        SetInputText(t, "id", Number(e.id));
        SetInputText(t, "waveid", Number(e.waveIdx));
        SetInputText(t, "wait", Number(e.eventTime));
        SetDropDownVale(t, "start", e.eventType);
        return row;
    }

    public static void ClearEventRows()
    {
        foreach (var row in GetChildren(EventRows, "")) SceneObject.DestroyImmediate(row.SceneObject);
    }

    /// <summary>The rows, in order, become the level's events (numbers that do not read are 0); the music is taken; the window hides.</summary>
    public static void GetInsertData()
    {
        if (insertwnd == null) return;
        if (Editor.nowLevel is { } level)
        {
            var events = new List<LevelEvent>();
            foreach (var row in GetChildren(EventRows, ""))
            {
                events.Add(new LevelEvent
                {
                    name = GetInputText(row, "name"),
                    id = ReadInt(GetInputText(row, "id"), out int id) ? id : 0,
                    waveIdx = ReadInt(GetInputText(row, "waveid"), out int wave) ? wave : 0,
                    eventTime = ReadInt(GetInputText(row, "wait"), out int wait) ? wait : 0,
                    eventType = GetDropDownValue(row, "start"),
                });
            }
            string bgm = GetInputText(insertwnd, "wnd/bgm/input");
            Editor.Edit("事件", LevelEditScope.Events, () =>
            {
                level.data.events.Clear();
                level.data.events.AddRange(events);
                level.data.BGM = bgm;
            });
        }
        insertwnd.SceneObject.SetActive(false);
    }
}
