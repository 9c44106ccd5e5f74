/*
 * Turns pointer input into a bounded number and shows it by moving the anchors of two optional
 * rectangles. A press or drag goes through MoveTo, which converts the screen point to a share of
 * the track and assigns NormalizedValue; that ends in Set, which clamps, redraws and then raises
 * the event. Range and whole-number changes pass the stored value through Set again, so they can
 * raise the event too. Drags rely on the grab offset that the preceding press stored.
 */
using System.Numerics;
using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

public enum SliderDirection { LeftToRight, RightToLeft, BottomToTop, TopToBottom }

/// <summary>
/// A value between <see cref="MinValue"/> and <see cref="MaxValue"/> set by pressing or dragging along the
/// slider. The fill rectangle's anchors grow from the start to the value; the handle's anchors sit at the
/// value. The track the pointer is measured against is the parent of the handle (or of the fill).
/// </summary>
public class Slider : Selectable, IDragHandler, IInitializePotentialDragHandler
{
    private float _min, _max = 1, _value;
    private bool _whole;
    private SliderDirection _direction;
    private Vector2 _grabOffset;

    /// <summary>
    /// Assigning either rectangle moves nothing by itself; its anchors are written at the next
    /// UpdateVisuals, for example on enable.
    /// </summary>
    public RectTransform? FillRect { get; set; }
    public RectTransform? HandleRect { get; set; }

    public SliderDirection Direction
    {
        get => _direction;
        set { if (_direction != value) { _direction = value; UpdateVisuals(); } }
    }

    public float MinValue
    {
        get => _min;
        // UpdateVisuals is called besides Set because Set returns early when the value survives
        // the new range, yet its share changes: 5 in 0..10 sits at 0.5, in 0..20 at 0.25.
        set { if (float.IsFinite(value) && value != _min) { _min = value; Set(_value, notify: true); UpdateVisuals(); } }
    }

    public float MaxValue
    {
        get => _max;
        set { if (float.IsFinite(value) && value != _max) { _max = value; Set(_value, notify: true); UpdateVisuals(); } }
    }

    public bool WholeNumbers
    {
        get => _whole;
        set { if (value != _whole) { _whole = value; Set(_value, notify: true); UpdateVisuals(); } }
    }

    public float Value
    {
        get => Clamp(_value);
        set => Set(value, notify: true);
    }

    /// <summary>The value as a share of the range (0 with an empty range).</summary>
    public float NormalizedValue
    {
        // Also works with the minimum above the maximum: for 10 to 0, a value of 7.5 gives -2.5 /
        // -10 = 0.25.
        get => _max == _min ? 0 : Math.Clamp((Value - _min) / (_max - _min), 0, 1);
        set => Value = _min + (_max - _min) * (float.IsFinite(value) ? Math.Clamp(value, 0, 1) : 0);
    }

    public UiEvent<float> OnValueChanged { get; } = new();

    public void SetValueWithoutNotify(float value) => Set(value, notify: false);

    private float Clamp(float v)
    {
        if (!float.IsFinite(v)) v = _min;
        // Math.Clamp throws when its lower bound exceeds the upper, so the bounds are ordered
        // first.
        float lo = MathF.Min(_min, _max), hi = MathF.Max(_min, _max);
        v = Math.Clamp(v, lo, hi);
        // Halves round away from zero, so 2.5 becomes 3; the default rounding would give 2.
        return _whole ? MathF.Round(v, MidpointRounding.AwayFromZero) : v;
    }

    private void Set(float value, bool notify)
    {
        float old = _value;
        _value = Clamp(value);
        // Compared after clamping, so pushing further past an end raises nothing. Visuals come
        // before the event, so listeners see the moved anchors.
        if (_value == old) return;
        UpdateVisuals();
        if (notify) OnValueChanged.Invoke(_value);
    }

    private bool Vertical => _direction is SliderDirection.BottomToTop or SliderDirection.TopToBottom;
    private bool Reversed => _direction is SliderDirection.RightToLeft or SliderDirection.TopToBottom;

    protected internal override void OnEnable()
    {
        base.OnEnable();
        UpdateVisuals();
    }

    private void UpdateVisuals()
    {
        float n = NormalizedValue;
        int axis = Vertical ? 1 : 0;
        if (FillRect is { IsAlive: true } fill)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            // At a share of 0.25 the fill spans 0 to 0.25, or 0.75 to 1 when reversed.
            if (Reversed) Set(ref amin, axis, 1 - n); else Set(ref amax, axis, n);
            fill.AnchorMin = amin;
            fill.AnchorMax = amax;
        }
        if (HandleRect is { IsAlive: true } handle)
        {
            var amin = Vector2.Zero;
            var amax = Vector2.One;
            float at = Reversed ? 1 - n : n;
            Set(ref amin, axis, at);
            Set(ref amax, axis, at);
            handle.AnchorMin = amin;
            handle.AnchorMax = amax;
        }

        // Hides the instance method Set inside UpdateVisuals, so these calls only write one vector
        // component.
        static void Set(ref Vector2 v, int axis, float x)
        {
            if (axis == 0) v.X = x; else v.Y = x;
        }
    }

    public void OnInitializePotentialDrag(PointerEventData e) { }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        if (!IsInteractable()) return;
        // Cleared first, so a press beside the handle centres it on the pointer instead of reusing
        // an earlier grab.
        _grabOffset = Vector2.Zero;
        var cam = RectTransformUtility.EventCamera(this);
        if (HandleRect is { IsAlive: true } h && RectTransformUtility.RectangleContainsScreenPoint(h, e.Position, cam))
        {
            // Keeps the grabbed point under the pointer during the drag; the press itself leaves
            // the value alone.
            if (RectTransformUtility.ScreenPointToLocalPoint(h, e.Position, cam, out var local)) _grabOffset = local - h.Rect.Center;
            return;
        }
        MoveTo(e.Position);
    }

    public virtual void OnDrag(PointerEventData e)
    {
        if (!IsInteractable()) return;
        MoveTo(e.Position);
    }

    private void MoveTo(Vector2 screen)
    {
        var track = (HandleRect?.Parent ?? FillRect?.Parent) as RectTransform ?? RectTransform;
        if (track == null) return;
        if (!RectTransformUtility.ScreenPointToLocalPoint(track, screen, RectTransformUtility.EventCamera(this), out var local)) return;
        var r = track.Rect;
        float length = Vertical ? r.Height : r.Width;
        // A track without length would make the division below meaningless, so the value stays.
        if (length <= 0) return;
        // Distance from the rectangle's start, less the grab offset: 105 along a 200 wide track,
        // grabbed 5 past the centre, gives 100 / 200 = 0.5.
        float pos = Vertical ? local.Y - _grabOffset.Y - r.Y : local.X - _grabOffset.X - r.X;
        float n = Math.Clamp(pos / length, 0, 1);
        NormalizedValue = Reversed ? 1 - n : n;
    }
}
