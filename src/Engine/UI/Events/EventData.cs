using System.Numerics;
using Engine.Scene;

namespace Engine.UI.Events;

/// <summary>A graphic under a screen point.</summary>
public struct RaycastResult
{
    public Graphic? Graphic;
    public SceneObject? SceneObject;
    public Vector2 ScreenPosition;
    /// <summary>Sorting order of the canvas the graphic is drawn in.</summary>
    public int SortingOrder;
    /// <summary>0 for the topmost graphic drawn, growing downwards.</summary>
    public int Depth;
    /// <summary>Place in the result list.</summary>
    public int Index;

    public readonly bool IsValid => SceneObject != null && SceneObject.IsAlive;

    public override readonly string ToString() => SceneObject == null ? "(nothing)" : $"{SceneObject.Name} order {SortingOrder} depth {Depth}";
}

public enum PointerButton { Left, Right, Middle }

/// <summary>
/// The state of one pointer (a touch, or the mouse as touch 0) handed to the handlers. It is the pointer's
/// for as long as the pointer is down or over the UI, and the event system hands the same object to every
/// handler of that pointer; once the pointer is gone the object is cleared and serves a later press. A
/// handler reads what it needs during its call and keeps values, never the event (a test makes sure no
/// type of the engine or the host holds one in a field, a closure or an iterator).
/// </summary>
public sealed class PointerEventData
{
    public int PointerId { get; internal set; }
    public PointerButton Button { get; internal set; }

    /// <summary>Screen pixels, origin bottom-left, y up.</summary>
    /// <summary>Settable so that a handler can hand a changed event on (a damped drag, say); it puts the
    /// real values back before it returns, since the next frame's movement is measured from them.</summary>
    public Vector2 Position { get; set; }
    public Vector2 Delta { get; set; }
    public Vector2 PressPosition { get; internal set; }
    public Vector2 ScrollDelta { get; internal set; }

    /// <summary>What the pointer is over now, and what it was over when it went down.</summary>
    public RaycastResult PointerCurrentRaycast { get; internal set; }
    public RaycastResult PointerPressRaycast { get; internal set; }

    /// <summary>The object that received the press (the one handling down or click), if any.</summary>
    public SceneObject? PointerPress { get; internal set; }

    /// <summary>The object hit when the pointer went down, whether or not it handles anything.</summary>
    public SceneObject? RawPointerPress { get; internal set; }

    /// <summary>The object that handles the drag, if any.</summary>
    public SceneObject? PointerDrag { get; internal set; }

    /// <summary>The object the pointer is over (topmost hit).</summary>
    public SceneObject? PointerEnter { get; internal set; }

    public bool IsPressed { get; internal set; }
    public bool Dragging { get; internal set; }

    /// <summary>Cleared once a drag starts; a release then gives no click.</summary>
    public bool EligibleForClick { get; set; }

    /// <summary>Set by a handler to mark the event handled.</summary>
    public bool Used { get; private set; }
    public void Use() => Used = true;
    internal void Reset() => Used = false;

    public int ClickCount { get; internal set; }
    public float ClickTime { get; internal set; }

    /// <summary>True while the event system keeps it for a later pointer.</summary>
    internal bool Pooled;

    /// <summary>Back to the state of a new event, for pointer <paramref name="pointerId"/>: nothing held, nothing pressed.</summary>
    internal void Clear(int pointerId)
    {
        PointerId = pointerId;
        Button = PointerButton.Left;
        Position = Delta = PressPosition = ScrollDelta = Vector2.Zero;
        PointerCurrentRaycast = PointerPressRaycast = default;
        PointerPress = RawPointerPress = PointerDrag = PointerEnter = null;
        IsPressed = Dragging = EligibleForClick = Used = false;
        ClickCount = 0;
        ClickTime = 0;
    }

    public override string ToString() => $"pointer {PointerId} at {Position} press {PointerPress?.Name ?? "-"} drag {PointerDrag?.Name ?? "-"}";
}

public interface IEventSystemHandler { }
public interface IPointerDownHandler : IEventSystemHandler { void OnPointerDown(PointerEventData e); }
public interface IPointerUpHandler : IEventSystemHandler { void OnPointerUp(PointerEventData e); }
public interface IPointerClickHandler : IEventSystemHandler { void OnPointerClick(PointerEventData e); }
public interface IPointerEnterHandler : IEventSystemHandler { void OnPointerEnter(PointerEventData e); }
public interface IPointerExitHandler : IEventSystemHandler { void OnPointerExit(PointerEventData e); }
public interface IInitializePotentialDragHandler : IEventSystemHandler { void OnInitializePotentialDrag(PointerEventData e); }
public interface IBeginDragHandler : IEventSystemHandler { void OnBeginDrag(PointerEventData e); }
public interface IDragHandler : IEventSystemHandler { void OnDrag(PointerEventData e); }
public interface IEndDragHandler : IEventSystemHandler { void OnEndDrag(PointerEventData e); }
public interface IDropHandler : IEventSystemHandler { void OnDrop(PointerEventData e); }
public interface IScrollHandler : IEventSystemHandler { void OnScroll(PointerEventData e); }
