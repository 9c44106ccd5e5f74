using System.Numerics;
using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

public enum ScrollbarDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A bar with a handle: <see cref="Value"/> (0..1) places the handle along the bar, <see cref="Size"/> (0..1)
/// is the handle's share of the bar. Dragging the handle or pressing the bar beside it moves the value;
/// with <see cref="NumberOfSteps"/> above 1 the value snaps to that many positions. The handle's anchors
/// are driven, so its rectangle follows.
/// </summary>
public class Scrollbar : Selectable, IBeginDragHandler, IDragHandler, IInitializePotentialDragHandler
{
    private float _value, _size = 0.2f;
    private int _steps;
    private ScrollbarDirection _direction;
    private Vector2 _grabOffset;

    public RectTransform? HandleRect { get; set; }

    public ScrollbarDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; UpdateVisuals(); } }
    }

    public float Value
    {
        get => _steps > 1 ? MathF.Round(_value * (_steps - 1)) / (_steps - 1) : _value;
        set => Set(value, notify: true);
    }

    public float Size
    {
        get => _size;
        set { float v = Clamp01(value); if (v != _size) { _size = v; UpdateVisuals(); } }
    }

    public int NumberOfSteps
    {
        get => _steps;
        set { int v = Math.Clamp(value, 0, 11); if (v != _steps) { _steps = v; Set(_value, notify: true); UpdateVisuals(); } }
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    private bool Vertical => _direction is ScrollbarDirection.BottomToTop or ScrollbarDirection.TopToBottom;
    private bool Reversed => _direction is ScrollbarDirection.RightToLeft or ScrollbarDirection.TopToBottom;
    private int Axis => Vertical ? 1 : 0;

    /// <summary>Sets the value without raising <see cref="OnValueChanged"/> (a scroll view keeping its bar in step).</summary>
    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private void Set(float value, bool notify)
    {
        float old = Value;
        _value = Clamp01(value);
        UpdateVisuals();
        if (notify && Value != old) OnValueChanged.Invoke(Value);
    }

    private static float Clamp01(float v) => float.IsNaN(v) ? 0 : Math.Clamp(v, 0, 1);

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    /// <summary>Places the handle: its anchors span its share of the bar at the value's place.</summary>
    protected void UpdateVisuals()
    {
        var h = HandleRect;
        if (h == null || !h.IsAlive) return;
        float movement = Reversed ? 1 - Value : Value;
        float min = (1 - _size) * movement, max = min + _size;
        var amin = Vector2.Zero;
        var amax = Vector2.One;
        if (Axis == 0) { amin.X = min; amax.X = max; }
        else { amin.Y = min; amax.Y = max; }
        h.AnchorMin = amin;
        h.AnchorMax = amax;
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        _grabOffset = Vector2.Zero;
        var h = HandleRect;
        var cam = RectTransformUtility.EventCamera(this);
        if (h != null && h.IsAlive && RectTransformUtility.RectangleContainsScreenPoint(h, e.Position, cam))
        {
            // keep the point of the handle that was grabbed under the pointer
            if (RectTransformUtility.ScreenPointToLocalPoint(h, e.Position, cam, out var local)) _grabOffset = local - h.Rect.Center;
            return;
        }
        MoveTo(e.Position); // a press on the bar beside the handle jumps there
    }

    public void OnBeginDrag(PointerEventData e) { }

    public void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screen)
    {
        var bar = HandleRect?.Parent as RectTransform ?? RectTransform;
        if (bar == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPoint(bar, screen, RectTransformUtility.EventCamera(this), out var local)) return;
        var rect = bar.Rect;
        float length = (Axis == 0 ? rect.Width : rect.Height) * (1 - _size);
        if (length <= 0) return;
        float handleHalf = (Axis == 0 ? rect.Width : rect.Height) * _size * 0.5f;
        float pos = (Axis == 0 ? local.X - _grabOffset.X - rect.X : local.Y - _grabOffset.Y - rect.Y) - handleHalf;
        float v = Clamp01(pos / length);
        Set(Reversed ? 1 - v : v, notify: true);
    }
}
