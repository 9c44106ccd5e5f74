using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>How far content may be moved past the edges of the viewport.</summary>
public enum MovementType
{
    /// <summary>Anywhere.</summary>
    Unrestricted,
    /// <summary>Past the edges with growing resistance, springing back when let go.</summary>
    Elastic,
    /// <summary>Never past the edges.</summary>
    Clamped,
}

public enum ScrollbarVisibility
{
    Permanent,
    /// <summary>The bar's object is switched off while the content fits the viewport on its axis.</summary>
    AutoHide,
    /// <summary>As <see cref="AutoHide"/> (the viewport is not resized here).</summary>
    AutoHideAndExpandViewport,
}

/// <summary>
/// A scroll view: drags (and the mouse wheel) over it move its <see cref="Content"/> inside its
/// <see cref="Viewport"/> (its own rectangle when none is set), on the horizontal and/or vertical axis.
/// Let go, the content glides on (inertia, slowed by <see cref="DecelerationRate"/> per second) and springs
/// back inside the viewport (<see cref="MovementType.Elastic"/>, taking about <see cref="Elasticity"/>
/// seconds). <see cref="NormalizedPosition"/> is (0, 0) with the content's left and bottom edges at the
/// viewport's, (1, 1) with its right and top edges there. Scroll bars, when set, follow the content and
/// move it when dragged. Drag handling is virtual so that derived scroll views can add to it; every change
/// of position raises <see cref="OnValueChanged"/> in the late update.
/// </summary>
public class ScrollRect : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
{
    /// <summary>Rows a wheel notch moves, as desktop lists move three lines a notch.</summary>
    public const int WheelRows = 3;

    /// <summary>Share of the viewport taken as a row when nothing tells the rows (a free area, a long text).</summary>
    public const float WheelRowShare = 0.1f;

    private Scrollbar? _horizontalBar, _verticalBar;
    private readonly Action<float> _onHorizontalBar, _onVerticalBar;

    private Vector2 _pointerStart, _contentStart;
    private bool _dragging, _scrolling;
    private Vector2 _velocity;
    private Vector2 _viewMin, _viewMax, _contentMin, _contentMax;
    private Vector2 _prevPosition, _prevViewMin, _prevViewMax, _prevContentMin, _prevContentMax;
    private bool _hasPrev;
    private float _wheelRow;

    public ScrollRect()
    {
        _onHorizontalBar = v => SetNormalizedPosition(v, 0);
        _onVerticalBar = v => SetNormalizedPosition(v, 1);
    }

    public RectTransform? Content { get; set; }
    public RectTransform? Viewport { get; set; }
    public bool Horizontal { get; set; } = true;
    public bool Vertical { get; set; } = true;
    public MovementType MovementType { get; set; } = MovementType.Elastic;

    /// <summary>Seconds the content takes (about) to spring back inside the viewport.</summary>
    public float Elasticity { get; set; } = 0.1f;
    public bool Inertia { get; set; } = true;

    /// <summary>Share of the velocity kept after one second of gliding.</summary>
    public float DecelerationRate { get; set; } = 0.135f;
    public float ScrollSensitivity { get; set; } = 1f;

    /// <summary>
    /// Depth of one row of the content along the scrolled axis, for the wheel; 0 (the default) takes it from
    /// the layout group on the content, else from the viewport (<see cref="WheelRowShare"/>). A list that
    /// places its rows itself sets it.
    /// </summary>
    public float WheelRowExtent { get => _wheelRow; set => _wheelRow = float.IsFinite(value) && value > 0 ? value : 0; }
    public ScrollbarVisibility HorizontalScrollbarVisibility { get; set; }
    public ScrollbarVisibility VerticalScrollbarVisibility { get; set; }

    public Scrollbar? HorizontalScrollbar
    {
        get => _horizontalBar;
        set => SwapBar(ref _horizontalBar, value, _onHorizontalBar);
    }

    public Scrollbar? VerticalScrollbar
    {
        get => _verticalBar;
        set => SwapBar(ref _verticalBar, value, _onVerticalBar);
    }

    /// <summary>Raised with the normalised position whenever the content or the viewport moved.</summary>
    public UiEvent<Vector2> OnValueChanged { get; } = new();

    /// <summary>Units per second the content glides at.</summary>
    public Vector2 Velocity { get => _velocity; set => _velocity = Finite(value); }

    public bool IsDragging => _dragging;

    /// <summary>The viewport's rectangle (its own when no viewport is set).</summary>
    public RectTransform? ViewRect => Viewport != null && Viewport.IsAlive ? Viewport : RectTransform;

    public Vector2 NormalizedPosition
    {
        get => new(HorizontalNormalizedPosition, VerticalNormalizedPosition);
        set { SetNormalizedPosition(value.X, 0); SetNormalizedPosition(value.Y, 1); }
    }

    public float HorizontalNormalizedPosition
    {
        get { UpdateBounds(); return GetNormalized(0); }
        set => SetNormalizedPosition(value, 0);
    }

    public float VerticalNormalizedPosition
    {
        get { UpdateBounds(); return GetNormalized(1); }
        set => SetNormalizedPosition(value, 1);
    }

    /// <summary>Content and viewport bounds in the viewport's space (content at least as large as the viewport).</summary>
    public (Vector2 ViewMin, Vector2 ViewMax, Vector2 ContentMin, Vector2 ContentMax) Bounds
    {
        get { UpdateBounds(); return (_viewMin, _viewMax, _contentMin, _contentMax); }
    }

    public void StopMovement() => _velocity = Vector2.Zero;

    private bool CanScroll => IsActiveAndEnabled && Content != null && Content.IsAlive && ViewRect != null;

    private void SwapBar(ref Scrollbar? field, Scrollbar? value, Action<float> listener)
    {
        if (field == value) return;
        field?.OnValueChanged.RemoveListener(listener);
        field = value;
        field?.OnValueChanged.AddListener(listener);
        _hasPrev = false; // the new bar is brought in step at the next late update
    }

    // ---- drags ----

    public virtual void OnInitializePotentialDrag(PointerEventData e) => _velocity = Vector2.Zero;

    public virtual void OnBeginDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !CanScroll) return;
        UpdateBounds();
        // from the press, not from where the drag threshold was passed: the content stays under the finger
        if (!RectTransformUtility.ScreenPointToLocalPoint(ViewRect!, e.PressPosition, RectTransformUtility.EventCamera(this), out _pointerStart)) return;
        _contentStart = Content!.AnchoredPosition;
        _dragging = true;
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!_dragging || e.Button != PointerButton.Left || !CanScroll) return;
        if (!RectTransformUtility.ScreenPointToLocalPoint(ViewRect!, e.Position, RectTransformUtility.EventCamera(this), out var cursor)) return;
        UpdateBounds();
        var position = _contentStart + (cursor - _pointerStart);
        var offset = CalculateOffset(position - Content!.AnchoredPosition);
        position += offset;
        if (MovementType == MovementType.Elastic)
        {
            // past the edge the content follows the finger less and less
            var size = _viewMax - _viewMin;
            if (offset.X != 0) position.X -= RubberDelta(offset.X, size.X);
            if (offset.Y != 0) position.Y -= RubberDelta(offset.Y, size.Y);
        }
        SetContentAnchoredPosition(position);
    }

    public virtual void OnEndDrag(PointerEventData e)
    {
        if (e.Button != PointerButton.Left) return;
        _dragging = false;
    }

    public virtual void OnScroll(PointerEventData e)
    {
        if (!CanScroll) return;
        UpdateBounds();
        var notches = e.ScrollDelta;
        notches.Y = -notches.Y; // the wheel turned away from the user shows what is above: the content goes down
        if (Vertical && !Horizontal)
        {
            if (MathF.Abs(notches.X) > MathF.Abs(notches.Y)) notches.Y = notches.X;
            notches.X = 0;
        }
        else if (Horizontal && !Vertical)
        {
            if (MathF.Abs(notches.Y) > MathF.Abs(notches.X)) notches.X = notches.Y;
            notches.Y = 0;
        }
        var delta = new Vector2(notches.X == 0 ? 0 : notches.X * WheelStep(0), notches.Y == 0 ? 0 : notches.Y * WheelStep(1));
        var position = Content!.AnchoredPosition + Finite(delta * ScrollSensitivity);
        if (MovementType == MovementType.Clamped) position += CalculateOffset(position - Content.AnchoredPosition);
        SetContentAnchoredPosition(position);
        _scrolling = true;
    }

    /// <summary>
    /// Units one wheel notch moves the content along <paramref name="axis"/> (0 x, 1 y) at a sensitivity of 1:
    /// <see cref="WheelRows"/> rows, but never more than the viewport less one row, so that the row at the
    /// edge stays in sight; at least <see cref="WheelRowShare"/> of the viewport.
    /// </summary>
    public float WheelStep(int axis)
    {
        var view = ViewRect;
        if (view == null || !view.IsAlive) return 0;
        var size = view.Rect.Size;
        float extent = axis == 0 ? size.X : size.Y;
        float row = WheelRowExtent;
        if (row <= 0 && Content is { IsAlive: true } content && content.SceneObject.GetComponent<LayoutGroup>() is { IsAlive: true } group)
            row = group.RowExtent(axis);
        return WheelStepFor(extent, row);
    }

    /// <summary>The wheel's rule on its own: a notch over a viewport <paramref name="viewExtent"/> deep, with rows <paramref name="row"/> deep (0: unknown).</summary>
    public static float WheelStepFor(float viewExtent, float row)
    {
        if (!float.IsFinite(viewExtent) || viewExtent <= 0) return 0;
        float least = viewExtent * WheelRowShare;
        if (!float.IsFinite(row) || row <= 0) row = least;
        return MathF.Max(least, MathF.Min(WheelRows * row, viewExtent - row));
    }

    protected internal override void OnDisable()
    {
        _dragging = _scrolling = false;
        _velocity = Vector2.Zero;
    }

    // ---- gliding and springing back ----

    protected internal override void LateUpdate()
    {
        if (!CanScroll) return;
        UpdateBounds();
        float dt = Time.UnscaledDeltaTime;
        var offset = CalculateOffset(Vector2.Zero);
        var content = Content!;
        if (!_dragging && dt > 0 && (offset != Vector2.Zero || _velocity != Vector2.Zero))
        {
            var position = content.AnchoredPosition;
            for (int axis = 0; axis < 2; axis++)
            {
                float o = axis == 0 ? offset.X : offset.Y;
                float v = axis == 0 ? _velocity.X : _velocity.Y;
                float p = axis == 0 ? position.X : position.Y;
                if (MovementType == MovementType.Elastic && o != 0)
                {
                    float smooth = MathF.Max(Elasticity, 0.0001f) * (_scrolling ? 3 : 1);
                    p = SmoothDamp(p, p + o, ref v, smooth, dt);
                    if (MathF.Abs(v) < 1) v = 0;
                }
                else if (Inertia)
                {
                    v *= MathF.Pow(Math.Clamp(DecelerationRate, 0, 1), dt);
                    if (MathF.Abs(v) < 1) v = 0;
                    p += v * dt;
                }
                else v = 0;
                if (axis == 0) { position.X = p; _velocity.X = v; }
                else { position.Y = p; _velocity.Y = v; }
            }
            if (MovementType == MovementType.Clamped) position += CalculateOffset(position - content.AnchoredPosition);
            SetContentAnchoredPosition(position);
        }
        if (_dragging && Inertia && dt > 0)
        {
            var fresh = (content.AnchoredPosition - _prevPosition) / dt;
            _velocity = Finite(Vector2.Lerp(_velocity, fresh, MathF.Min(dt * 10, 1)));
        }
        if (!_hasPrev || _viewMin != _prevViewMin || _viewMax != _prevViewMax || _contentMin != _prevContentMin
            || _contentMax != _prevContentMax || content.AnchoredPosition != _prevPosition)
        {
            UpdateScrollbars(offset);
            bool moved = _hasPrev;
            RememberState();
            if (moved) OnValueChanged.Invoke(NormalizedPositionFromBounds());
        }
        UpdateScrollbarVisibility();
        _scrolling = false;
    }

    private void RememberState()
    {
        _prevPosition = Content!.AnchoredPosition;
        _prevViewMin = _viewMin; _prevViewMax = _viewMax;
        _prevContentMin = _contentMin; _prevContentMax = _contentMax;
        _hasPrev = true;
    }

    private Vector2 NormalizedPositionFromBounds() => new(GetNormalized(0), GetNormalized(1));

    private void UpdateScrollbars(Vector2 offset)
    {
        var contentSize = _contentMax - _contentMin;
        var viewSize = _viewMax - _viewMin;
        if (_horizontalBar != null && _horizontalBar.IsAlive)
        {
            _horizontalBar.Size = contentSize.X > 0 ? Math.Clamp((viewSize.X - MathF.Abs(offset.X)) / contentSize.X, 0, 1) : 1;
            _horizontalBar.SetValueWithoutNotify(GetNormalized(0));
        }
        if (_verticalBar != null && _verticalBar.IsAlive)
        {
            _verticalBar.Size = contentSize.Y > 0 ? Math.Clamp((viewSize.Y - MathF.Abs(offset.Y)) / contentSize.Y, 0, 1) : 1;
            _verticalBar.SetValueWithoutNotify(GetNormalized(1));
        }
    }

    private void UpdateScrollbarVisibility()
    {
        Show(_horizontalBar, HorizontalScrollbarVisibility, _contentMax.X - _contentMin.X > _viewMax.X - _viewMin.X + 0.001f);
        Show(_verticalBar, VerticalScrollbarVisibility, _contentMax.Y - _contentMin.Y > _viewMax.Y - _viewMin.Y + 0.001f);

        static void Show(Scrollbar? bar, ScrollbarVisibility mode, bool needed)
        {
            if (bar == null || !bar.IsAlive || mode == ScrollbarVisibility.Permanent) return;
            if (bar.SceneObject.ActiveSelf != needed) bar.SceneObject.SetActive(needed);
        }
    }

    // ---- positions ----

    private float GetNormalized(int axis)
    {
        float cMin = axis == 0 ? _contentMin.X : _contentMin.Y, cMax = axis == 0 ? _contentMax.X : _contentMax.Y;
        float vMin = axis == 0 ? _viewMin.X : _viewMin.Y, vMax = axis == 0 ? _viewMax.X : _viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        if (hidden <= 0.0001f) return vMin > cMin + 0.0001f ? 1 : 0;
        return (vMin - cMin) / hidden;
    }

    /// <summary>Moves the content so that its normalised position on <paramref name="axis"/> (0 x, 1 y) is <paramref name="value"/>.</summary>
    public void SetNormalizedPosition(float value, int axis)
    {
        if (!CanScroll || !float.IsFinite(value) || (uint)axis > 1) return;
        UpdateBounds();
        float cMin = axis == 0 ? _contentMin.X : _contentMin.Y, cMax = axis == 0 ? _contentMax.X : _contentMax.Y;
        float vMin = axis == 0 ? _viewMin.X : _viewMin.Y, vMax = axis == 0 ? _viewMax.X : _viewMax.Y;
        float hidden = (cMax - cMin) - (vMax - vMin);
        float wantedMin = vMin - value * hidden;
        float shift = wantedMin - cMin;
        if (MathF.Abs(shift) < 0.0001f) return;
        var content = Content!;
        var p = content.AnchoredPosition;
        var moved = ViewShiftToContent(axis == 0 ? new Vector2(shift, 0) : new Vector2(0, shift));
        content.AnchoredPosition = p + moved;
        if (axis == 0) _velocity.X = 0; else _velocity.Y = 0;
        UpdateBounds();
    }

    /// <summary>Moves the content by a shift measured in the viewport's space.</summary>
    private Vector2 ViewShiftToContent(Vector2 shift)
    {
        var view = ViewRect!;
        var parent = Content!.Parent;
        if (parent == null || parent == view) return shift;
        var world = view.TransformVector(new Vector3(shift, 0));
        var local = parent.InverseTransformVector(world);
        return new Vector2(local.X, local.Y);
    }

    protected virtual void SetContentAnchoredPosition(Vector2 position)
    {
        var content = Content!;
        var p = content.AnchoredPosition;
        if (!Horizontal) position.X = p.X;
        if (!Vertical) position.Y = p.Y;
        position = Finite(position, p);
        if (position == p) return;
        content.AnchoredPosition = position;
        UpdateBounds();
    }

    /// <summary>Recomputes both bounds in the viewport's space; a content smaller than the viewport counts as the viewport's size, placed by its pivot.</summary>
    protected void UpdateBounds()
    {
        var view = ViewRect;
        if (view == null) return;
        var r = view.Rect;
        _viewMin = r.Min;
        _viewMax = r.Max;
        var content = Content;
        if (content == null || !content.IsAlive) { _contentMin = _viewMin; _contentMax = _viewMax; return; }
        Span<Vector3> corners = stackalloc Vector3[4];
        content.GetWorldCorners(corners);
        var w2l = view.WorldToLocal;
        var min = new Vector2(float.MaxValue);
        var max = new Vector2(float.MinValue);
        for (int i = 0; i < 4; i++)
        {
            var p = Vector3.Transform(corners[i], w2l);
            min = Vector2.Min(min, new Vector2(p.X, p.Y));
            max = Vector2.Max(max, new Vector2(p.X, p.Y));
        }
        var size = max - min;
        var center = (min + max) * 0.5f;
        var viewSize = _viewMax - _viewMin;
        var excess = viewSize - size;
        var pivot = content.Pivot;
        if (excess.X > 0) { center.X -= excess.X * (pivot.X - 0.5f); size.X = viewSize.X; }
        if (excess.Y > 0) { center.Y -= excess.Y * (pivot.Y - 0.5f); size.Y = viewSize.Y; }
        _contentMin = center - size * 0.5f;
        _contentMax = center + size * 0.5f;
    }

    /// <summary>How far the content, moved by <paramref name="delta"/>, would have to move back to stay inside the viewport.</summary>
    protected Vector2 CalculateOffset(Vector2 delta)
    {
        var offset = Vector2.Zero;
        if (MovementType == MovementType.Unrestricted) return offset;
        var min = _contentMin + delta;
        var max = _contentMax + delta;
        if (Horizontal)
        {
            if (min.X > _viewMin.X) offset.X = _viewMin.X - min.X;
            else if (max.X < _viewMax.X) offset.X = _viewMax.X - max.X;
        }
        if (Vertical)
        {
            if (min.Y > _viewMin.Y) offset.Y = _viewMin.Y - min.Y;
            else if (max.Y < _viewMax.Y) offset.Y = _viewMax.Y - max.Y;
        }
        return offset;
    }

    private static float RubberDelta(float overStretching, float viewSize)
    {
        if (viewSize <= 0) return overStretching;
        return (1 - 1 / (MathF.Abs(overStretching) * 0.55f / viewSize + 1)) * viewSize * MathF.Sign(overStretching);
    }

    /// <summary>A critically damped spring towards <paramref name="target"/> (the usual game smoothing).</summary>
    internal static float SmoothDamp(float current, float target, ref float velocity, float smoothTime, float dt)
    {
        float omega = 2f / smoothTime;
        float x = omega * dt;
        float exp = 1f / (1f + x + 0.48f * x * x + 0.235f * x * x * x);
        float change = current - target;
        float temp = (velocity + omega * change) * dt;
        velocity = (velocity - omega * temp) * exp;
        float result = target + (change + temp) * exp;
        // never overshoot the target
        if (target - current > 0 == result > target)
        {
            result = target;
            velocity = dt > 0 ? (result - target) / dt : 0;
        }
        return result;
    }

    private static Vector2 Finite(Vector2 v, Vector2 fallback = default) =>
        new(float.IsFinite(v.X) ? v.X : fallback.X, float.IsFinite(v.Y) ? v.Y : fallback.Y);
}
