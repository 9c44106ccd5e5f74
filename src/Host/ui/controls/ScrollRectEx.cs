using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host;

/// <summary>A scroll view that also tells scripts when a drag starts, moves and ends (after its own handling).</summary>
public class ScrollRectEx : ScrollRect
{
    public UiEvent onDragStart { get; } = new();
    public UiEvent onDragIn { get; } = new();
    public UiEvent onDragEnd { get; } = new();

    public override void OnBeginDrag(PointerEventData e)
    {
        base.OnBeginDrag(e);
        onDragStart.Invoke();
    }

    public override void OnDrag(PointerEventData e)
    {
        base.OnDrag(e);
        onDragIn.Invoke();
    }

    public override void OnEndDrag(PointerEventData e)
    {
        base.OnEndDrag(e);
        onDragEnd.Invoke();
    }
}
