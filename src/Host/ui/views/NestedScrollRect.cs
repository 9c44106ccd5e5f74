using System.Numerics;
using Engine.Scene;
using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host;

/// <summary>
/// Lets a scroll view live inside another that scrolls the other way: the first movement of each drag
/// decides which of the two takes it, and the other is switched off until the drag ends.
/// </summary>
public class NestedScrollRect : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? anotherScrollRect;
    public bool thisIsUpAndDown = true;

    private ScrollRect? thisScrollRect;
    private int moveState;
    private static readonly List<ScrollRect> s_found = new();

    /// <summary>0 no drag decided, 1 horizontal, 2 vertical.</summary>
    public int MoveState => moveState;
    public ScrollRect? ThisScrollRect => thisScrollRect;

    protected override void Awake()
    {
        thisScrollRect = GetComponent<ScrollRect>();
        if (anotherScrollRect != null) return;
        // the nearest enclosing scroll view: the second one found from this object upwards
        s_found.Clear();
        for (var t = Transform; t != null && s_found.Count < 2; t = t.Parent)
            if (t.SceneObject.GetComponent<ScrollRect>() is { } s) s_found.Add(s);
        if (s_found.Count >= 2) anotherScrollRect = s_found[1];
        s_found.Clear();
    }

    private ScrollRect? Other => anotherScrollRect is { IsAlive: true } o && o != thisScrollRect ? o : null;

    public void OnBeginDrag(PointerEventData e) => Other?.OnBeginDrag(e);

    public void OnDrag(PointerEventData e)
    {
        var other = Other;
        other?.OnDrag(e);
        if (moveState != 0) return;
        var d = e.Delta;
        if (d == Vector2.Zero) return;
        // angle between the movement and straight up, 0 to 180 degrees
        float a = MathF.Acos(Math.Clamp(d.Y / d.Length(), -1f, 1f)) * (180f / MathF.PI);
        bool vertical = a <= 45 || a >= 135;
        if (vertical)
        {
            SetEnabled(other, !thisIsUpAndDown);
            SetEnabled(thisScrollRect, thisIsUpAndDown);
            moveState = 2;
        }
        else
        {
            SetEnabled(thisScrollRect, !thisIsUpAndDown);
            SetEnabled(other, thisIsUpAndDown);
            moveState = 1;
        }
    }

    public void OnEndDrag(PointerEventData e)
    {
        Other?.OnEndDrag(e);
        Release();
    }

    /// <summary>Switched off mid-drag: both views work again.</summary>
    protected override void OnDisable() => Release();

    private void Release()
    {
        SetEnabled(Other, true);
        SetEnabled(thisScrollRect, true);
        moveState = 0;
    }

    private static void SetEnabled(ScrollRect? s, bool on)
    {
        if (s != null && s.IsAlive) s.Enabled = on;
    }
}
