using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Sizes its rectangle to its own minimum or preferred size on each fitted axis, at most <see cref="m_MaxSize"/>;
/// again when a property changes and when the rectangle's size changes from outside (a stretched rectangle
/// whose parent was resized: a text then wraps anew).
/// </summary>
public class ContentSizeFilterChild : Behaviour, ILayoutSelfController
{
    public enum FitMode { Unconstrained = 0, MinSize = 1, PreferredSize = 2 }

    public FitMode m_HorizontalFit = FitMode.Unconstrained;
    public FitMode m_VerticalFit = FitMode.Unconstrained;
    public float m_MaxSize = 100;

    /// <summary>
    /// Assigning an unchanged value requests no rebuild; writing the public field directly requests
    /// none either, so code should go through the property.
    /// </summary>
    public FitMode horizontalFit { get => m_HorizontalFit; set { if (m_HorizontalFit != value) { m_HorizontalFit = value; Dirty(); } } }
    public FitMode verticalFit { get => m_VerticalFit; set { if (m_VerticalFit != value) { m_VerticalFit = value; Dirty(); } } }
    public float maxSize { get => m_MaxSize; set { if (m_MaxSize != value) { m_MaxSize = value; Dirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, m_HorizontalFit);

    public void SetLayoutVertical()
    {
        Fit(1, m_VerticalFit);
        if (RectTransform is { } rt) _fittedSize = rt.Rect.Size;   // its own fitting is no change from outside
    }

    private System.Numerics.Vector2 _fittedSize = new(float.NaN);

    // Runs before the frame's layout phase: a size changed since the last fitting is fitted in the same frame.
    protected override void LateUpdate()
    {
        if (m_HorizontalFit == FitMode.Unconstrained && m_VerticalFit == FitMode.Unconstrained) return;
        if (RectTransform is { } rt && rt.Rect.Size != _fittedSize)
        {
            _fittedSize = rt.Rect.Size;
            Dirty();
        }
    }

    private void Fit(int axis, FitMode mode)
    {
        var rt = RectTransform;
        if (rt == null || mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        // With a limit of 100, a preferred size of 140 becomes 100 and 60 stays 60. An infinite or
        // NaN limit means no limit, and a negative one ends as size 0 through the Max below.
        if (float.IsFinite(m_MaxSize)) size = MathF.Min(size, m_MaxSize);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, MathF.Max(0, size));
    }

    protected override void OnEnable() => Dirty();
    protected override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (IsAlive && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
