using System.Numerics;
using Engine.Scene;
using Engine.UI.Events;

namespace Host;

public enum PageMode { None = 0, Left = 1, Right = 2 }

public enum DragDir { None = 0, Left = 1, Right = 2 }

/// <summary>
/// The component on a book's page template: the page's node id, a per-page cache for the scripts, and
/// the swipe that turns pages (leftwards on a right page turns forward, rightwards on a left page back).
/// </summary>
public class BookItem : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    /// <summary>Pointer travel, in screen pixels, before a swipe counts.</summary>
    public const float SwipeDistance = 80;

    private readonly Dictionary<string, object?> savedata = new(StringComparer.Ordinal);
    private PageMode pageMode;
    private BookView? bookView;
    private Vector3 _startTouchPos;
    private DragDir dragDir;
    private RectTransform? rect;
    private int t_objid = -1;

    public PageMode Mode => pageMode;
    public DragDir Direction => dragDir;
    public RectTransform? Rect => rect ??= RectTransform;

    public int m_objid => ItemIds.Get(ref t_objid, SceneObject);

    public void Init(BookView book, PageMode mode)
    {
        bookView = book;
        pageMode = mode;
    }

    public void SetSaveData(string? key, object? obj)
    {
        if (key != null) savedata[key] = obj;
    }

    public object? GetSaveData(string? key) => key != null && savedata.TryGetValue(key, out var v) ? v : null;

    private bool CanDrag => bookView is { IsAlive: true, canDrag: true };

    public void OnBeginDrag(PointerEventData e)
    {
        if (!CanDrag) return;
        // from where the finger went down: the drag itself only begins a few pixels later
        _startTouchPos = new Vector3(e.PressPosition, 0);
    }

    public void OnDrag(PointerEventData e)
    {
        if (!CanDrag) return;
        float dx = e.Position.X - _startTouchPos.X;
        if (dx > SwipeDistance) dragDir = DragDir.Right;
        else if (dx < -SwipeDistance) dragDir = DragDir.Left;
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!CanDrag) return;
        if (dragDir == DragDir.Left && pageMode == PageMode.Right) bookView!.NextPage();
        else if (dragDir == DragDir.Right && pageMode == PageMode.Left) bookView!.LastPage();
        dragDir = DragDir.None;
    }

    protected override void OnDestroy()
    {
        foreach (var v in savedata.Values)
            if (v is Host.Lua.LuaRef r) r.Release();
        savedata.Clear();
    }
}
