using System.Numerics;
using Engine.Runtime;
using Engine.Scene;

namespace Engine.UI.Events;

/// <summary>
/// Turns this frame's touches (the mouse is touch 0) into pointer events on the UI: down, up and click on
/// the object pressed, enter and exit as a pointer moves over objects, begin drag, drag and end drag once a
/// pointer moved past <see cref="PixelDragThreshold"/>, drop on the object under a released drag, and scroll
/// wheel events under the mouse. Each event goes to the hit object or the first ancestor that handles it.
/// One enabled instance does the work, the one enabled last; when it is disabled the one enabled before it takes
/// over. Ray casts are available without one.
/// </summary>
public sealed class EventSystem : Behaviour
{
    private static readonly List<RaycastResult> s_raycast = new();
    private static readonly List<EventSystem> s_enabled = new();
    private readonly Dictionary<int, PointerEventData> _pointers = new();
    private readonly List<int> _released = new();
    // Events of pointers that went, cleared, for the next ones: a press allocates nothing.
    private readonly Stack<PointerEventData> _free = new();
    // The wheel's event while the mouse has no pointer of its own.
    private readonly PointerEventData _wheel = new();

    /// <summary>The enabled event system; null when there is none.</summary>
    public static EventSystem? Current { get; private set; }

    /// <summary>Pixels a pointer must move from its press before a drag begins.</summary>
    public int PixelDragThreshold { get; set; } = 10;

    /// <summary>Fills <paramref name="results"/> (cleared first) with every raycast-target graphic under the point, topmost first.</summary>
    public static void RaycastAll(Vector2 screenPoint, List<RaycastResult> results)
    {
        results.Clear();
        UiFrame.Raycast(screenPoint, results);
    }

    /// <summary>The topmost raycast-target graphic under the point, or an invalid result.</summary>
    public static RaycastResult RaycastFirst(Vector2 screenPoint)
    {
        RaycastAll(screenPoint, s_raycast);
        var r = s_raycast.Count > 0 ? s_raycast[0] : default;
        s_raycast.Clear();
        return r;
    }

    /// <summary>True when a pointer is over a UI graphic that takes ray casts.</summary>
    public static bool IsPointerOverUi(Vector2 screenPoint) => RaycastFirst(screenPoint).IsValid;

    /// <summary>The pointer state for an id, while that pointer is known.</summary>
    public PointerEventData? GetPointer(int pointerId) => _pointers.TryGetValue(pointerId, out var p) ? p : null;

    protected internal override void OnEnable()
    {
        s_enabled.Remove(this);
        s_enabled.Add(this);
        Current = this;
    }

    protected internal override void OnDisable()
    {
        foreach (var p in _pointers.Values)
        {
            Cancel(p);
            Recycle(p);
        }
        _pointers.Clear();
        s_enabled.Remove(this);
        if (Current == this) Current = s_enabled.Count > 0 ? s_enabled[^1] : null;
    }

    private PointerEventData Take(int pointerId)
    {
        var p = _free.Count > 0 ? _free.Pop() : new PointerEventData();
        p.Pooled = false;
        p.Clear(pointerId);
        return p;
    }

    // After the pointer's last handler: an event waiting to be used again holds nothing of the scene. Once
    // only, should a handler have switched the event system off (which gives back every pointer) meanwhile.
    private void Recycle(PointerEventData p)
    {
        p.Clear(-1);
        if (p.Pooled) return;
        p.Pooled = true;
        _free.Push(p);
    }

    protected internal override void Update()
    {
        if (Current != this) return;
        var touches = Input.Touches;
        for (int i = 0; i < touches.Length; i++) Process(touches[i]);
        if (Input.MouseScrollDelta != Vector2.Zero) ProcessScroll(Input.MousePosition, Input.MouseScrollDelta);
        // a pointer that vanished without an end (focus lost, source reset) is cancelled
        if (_pointers.Count > touches.Length)
        {
            _released.Clear();
            foreach (var id in _pointers.Keys)
            {
                bool seen = false;
                for (int i = 0; i < touches.Length && !seen; i++) seen = touches[i].FingerId == id;
                if (!seen) _released.Add(id);
            }
            foreach (var id in _released)
            {
                var p = _pointers[id];
                Cancel(p);
                _pointers.Remove(id);
                Recycle(p);
            }
        }
    }

    private void Process(in Touch t)
    {
        if (!_pointers.TryGetValue(t.FingerId, out var p))
        {
            if (t.Phase is TouchPhase.Ended or TouchPhase.Canceled) return;
            p = Take(t.FingerId);
            _pointers[t.FingerId] = p;
            if (t.Phase != TouchPhase.Began) { p.Position = t.Position; }
        }
        p.Reset();
        p.Delta = t.Position - p.Position;
        if (t.Phase == TouchPhase.Began) p.Delta = Vector2.Zero;
        p.Position = t.Position;
        var hit = RaycastFirst(t.Position);
        p.PointerCurrentRaycast = hit;
        UpdateHover(p, hit.SceneObject);

        switch (t.Phase)
        {
            case TouchPhase.Began:
                if (p.IsPressed) Release(p, default, click: false); // its end never arrived
                Press(p, hit);
                break;
            case TouchPhase.Moved:
            case TouchPhase.Stationary:
                if (!p.IsPressed) break;
                DragStep(p);
                break;
            case TouchPhase.Ended:
                if (p.IsPressed) DragStep(p);
                Release(p, hit, click: true);
                UpdateHover(p, null);
                _pointers.Remove(t.FingerId);
                Recycle(p);
                break;
            case TouchPhase.Canceled:
                Cancel(p);
                _pointers.Remove(t.FingerId);
                Recycle(p);
                break;
        }
    }

    private static void Press(PointerEventData p, RaycastResult hit)
    {
        p.IsPressed = true;
        p.EligibleForClick = true;
        p.Dragging = false;
        p.PressPosition = p.Position;
        p.PointerPressRaycast = hit;
        p.RawPointerPress = hit.SceneObject;
        var pressed = ExecuteEvents.ExecuteHierarchy(hit.SceneObject, p, ExecuteEvents.PointerDown);
        // an object that only handles clicks still takes the press
        pressed ??= ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject);
        float now = Time.UnscaledTime;
        if (pressed != null && pressed == p.PointerPress && now - p.ClickTime < 0.3f) p.ClickCount++;
        else p.ClickCount = 1;
        p.ClickTime = now;
        p.PointerPress = pressed;
        p.PointerDrag = ExecuteEvents.GetEventHandler<IDragHandler>(hit.SceneObject);
        if (p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.InitializePotentialDrag);
    }

    private void DragStep(PointerEventData p)
    {
        if (p.PointerDrag == null || !p.PointerDrag.IsAlive) return;
        if (!p.Dragging)
        {
            if (Vector2.DistanceSquared(p.Position, p.PressPosition) < (float)PixelDragThreshold * PixelDragThreshold) return;
            p.Dragging = true;
            ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.BeginDrag);
            // a press on something else than the dragged object ends: it gets its up, and no click
            if (p.PointerPress != null && p.PointerPress != p.PointerDrag)
            {
                ExecuteEvents.Execute(p.PointerPress, p, ExecuteEvents.PointerUp);
                p.PointerPress = null;
            }
            p.EligibleForClick = false;
        }
        if (p.Delta != Vector2.Zero) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.Drag);
    }

    private static void Release(PointerEventData p, RaycastResult hit, bool click)
    {
        if (!p.IsPressed) return;
        var press = p.PointerPress;
        if (press != null)
        {
            ExecuteEvents.Execute(press, p, ExecuteEvents.PointerUp);
            var clickTarget = ExecuteEvents.GetEventHandler<IPointerClickHandler>(hit.SceneObject);
            if (click && p.EligibleForClick && clickTarget == press) ExecuteEvents.Execute(press, p, ExecuteEvents.PointerClick);
        }
        if (p.Dragging && click && hit.SceneObject != null) ExecuteEvents.ExecuteHierarchy(hit.SceneObject, p, ExecuteEvents.Drop);
        if (p.Dragging && p.PointerDrag != null) ExecuteEvents.Execute(p.PointerDrag, p, ExecuteEvents.EndDrag);
        p.IsPressed = false;
        p.Dragging = false;
        p.EligibleForClick = false;
        p.PointerPress = null;
        p.PointerDrag = null;
        p.RawPointerPress = null;
    }

    private static void Cancel(PointerEventData p)
    {
        Release(p, default, click: false);
        UpdateHover(p, null);
    }

    /// <summary>Exit from objects the pointer left, enter into objects it reached (each once, up the hierarchy).</summary>
    private static void UpdateHover(PointerEventData p, SceneObject? over)
    {
        var old = p.PointerEnter;
        if (old == over) return;
        if (old != null && !old.IsAlive) old = null;
        // common ancestor: neither gets exit/enter
        Transform? common = null;
        if (old != null && over != null)
            for (var t = over.Transform; t != null && common == null; t = t.Parent)
                if (old.Transform.IsChildOf(t)) common = t;
        for (var t = old?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerExit);
        p.PointerEnter = over;
        for (var t = over?.Transform; t != null && t != common; t = t.Parent)
            ExecuteEvents.Execute(t.SceneObject, p, ExecuteEvents.PointerEnter);
    }

    private void ProcessScroll(Vector2 position, Vector2 delta)
    {
        var hit = RaycastFirst(position);
        if (!hit.IsValid) return;
        var p = GetPointer(0);
        if (p == null)
        {
            p = _wheel;
            p.Clear(0);
            p.Position = position;
        }
        p.Reset();
        p.ScrollDelta = delta;
        ExecuteEvents.ExecuteHierarchy(hit.SceneObject, p, ExecuteEvents.Scroll);
        p.ScrollDelta = Vector2.Zero;
        if (p == _wheel) p.Clear(0);
    }

    internal static void ResetStatics()
    {
        Current = null;
        s_enabled.Clear();
        s_raycast.Clear();
    }
}
