using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// A dimming graphic over the whole screen with a rectangular hole around one control, for guided steps.
/// The hole follows a hole frame laid over the target; presses inside the highlight frame (the target's
/// own area) pass through to the control below, every other press is caught.
/// </summary>
public class HollowOutMask : Graphic
{
    public RectTransform? _recthollcircle;
    public RectTransform? _rectholleffect;
    public Vector3 _targetMin;
    public Vector3 _targetMax;
    public bool _strike = true;

    private bool _canRefresh = true;
    private RectTransform? _cacheTrans;
    private RectTransform? _targetrect;

    public RectTransform? TargetRect => _targetrect;

    protected override void Awake() => _cacheTrans = RectTransform;

    /// <summary>Lays the highlight frame over the target and the hole frame, a little larger, around it.</summary>
    public void SetTargetObj(RectTransform? target)
    {
        _targetrect = target;
        if (target == null || !target.IsAlive) return;
        if (_rectholleffect == null || !_rectholleffect.IsAlive) return;
        var size = target.Rect.Size;
        Place(_rectholleffect, target, size);
        if (_recthollcircle != null && _recthollcircle.IsAlive)
            Place(_recthollcircle, target, new Vector2(HoleSide(size.X), HoleSide(size.Y)));
    }

    /// <summary>A side of the hole frame: half as much again below 100 units, a fifth more from 100 on.</summary>
    public static float HoleSide(float side) => side * (side < 100 ? 1.5f : 1.2f);

    private static void Place(RectTransform frame, RectTransform target, Vector2 size)
    {
        frame.Position = target.Position;
        var lp = frame.LocalPosition;
        frame.LocalPosition = lp with { Z = 0 };
        frame.SetSizeWithCurrentAnchors(RectAxis.Horizontal, size.X);
        frame.SetSizeWithCurrentAnchors(RectAxis.Vertical, size.Y);
        frame.Rotation = target.Rotation;
    }

    public void SetRecthollcircle(RectTransform? frame) => _recthollcircle = frame;

    public void SetStrike(bool strike) => _strike = strike;

    /// <summary>Cuts the hole where the hole frame now is.</summary>
    public void RefreshView()
    {
        _canRefresh = true;
        Refresh();
    }

    private void Refresh()
    {
        if (!_canRefresh) return;
        _canRefresh = false;
        _cacheTrans ??= RectTransform;
        if (_recthollcircle != null && _recthollcircle.IsAlive && _cacheTrans != null)
        {
            Span<Vector3> corners = stackalloc Vector3[4];
            _recthollcircle.GetWorldCorners(corners);
            var w2l = _cacheTrans.WorldToLocal;
            var min = new Vector3(float.MaxValue, float.MaxValue, float.MaxValue);
            var max = new Vector3(float.MinValue, float.MinValue, float.MinValue);
            foreach (var c in corners)
            {
                var l = Vector3.Transform(c, w2l);
                min = Vector3.Min(min, l);
                max = Vector3.Max(max, l);
            }
            SetHole(min, max);
        }
        else
        {
            SetHole(Vector3.Zero, Vector3.Zero);
            SetVerticesDirty();
        }
    }

    private void SetHole(Vector3 min, Vector3 max)
    {
        if (min == _targetMin && max == _targetMax) return;
        _targetMin = min;
        _targetMax = max;
        SetVerticesDirty();
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        if (_targetMin == Vector3.Zero && _targetMax == Vector3.Zero)
        {
            base.OnPopulateMesh(mesh);
            return;
        }
        mesh.Clear();
        var r = LocalRect;
        var c = (Color32)Color;
        float x0 = r.XMin, x1 = r.XMax, y0 = r.YMin, y1 = r.YMax;
        // clamp the hole into the rectangle so that a hole frame reaching past the screen does not fold the frame over
        float hx0 = Math.Clamp(_targetMin.X, x0, x1), hx1 = Math.Clamp(_targetMax.X, x0, x1);
        float hy0 = Math.Clamp(_targetMin.Y, y0, y1), hy1 = Math.Clamp(_targetMax.Y, y0, y1);
        Add(mesh, x0, y1, c); Add(mesh, x1, y1, c); Add(mesh, x1, y0, c); Add(mesh, x0, y0, c);
        Add(mesh, hx0, hy1, c); Add(mesh, hx1, hy1, c); Add(mesh, hx1, hy0, c); Add(mesh, hx0, hy0, c);
        mesh.AddTriangle(4, 0, 1); mesh.AddTriangle(4, 1, 5);
        mesh.AddTriangle(5, 1, 2); mesh.AddTriangle(5, 2, 6);
        mesh.AddTriangle(6, 2, 3); mesh.AddTriangle(6, 3, 7);
        mesh.AddTriangle(7, 3, 0); mesh.AddTriangle(7, 0, 4);
    }

    private static void Add(UiMesh mesh, float x, float y, Color32 c) => mesh.AddVertex(new Vector2(x, y), Vector2.Zero, c);

    /// <summary>With strike on, presses inside the highlight frame go through; everything else is caught.</summary>
    public override bool IsRaycastLocationValid(Vector2 screenPoint, Camera? eventCamera)
    {
        if (_strike && _rectholleffect is { IsAlive: true } frame && _targetrect is { IsAlive: true })
            return !RectTransformUtility.RectangleContainsScreenPoint(frame, screenPoint, eventCamera);
        return true;
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint) => IsRaycastLocationValid(screenPoint, null);
}
