/*
 * Resizes its own rectangle to what LayoutUtility measures for it. The layout pass calls the two
 * SetLayout methods, which share Fit, while property changes, enabling and disabling go through
 * Dirty to request a new pass.
 */
using Engine.Scene;

namespace Engine.UI;

public enum FitMode { Unconstrained, MinSize, PreferredSize }

/// <summary>Sizes its own rectangle to the minimum or preferred size of its content, per axis.</summary>
public sealed class ContentSizeFitter : Behaviour, ILayoutSelfController
{
    private FitMode _horizontal, _vertical;

    public FitMode HorizontalFit { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; Dirty(); } } }
    public FitMode VerticalFit { get => _vertical; set { if (_vertical != value) { _vertical = value; Dirty(); } } }

    public void SetLayoutHorizontal() => Fit(0, _horizontal);
    public void SetLayoutVertical() => Fit(1, _vertical);

    /// <summary>
    /// The axis is 0 for horizontal and 1 for vertical, and the cast relies on RectAxis using the
    /// same numbers. An unconstrained axis keeps its size.
    /// </summary>
    private void Fit(int axis, FitMode mode)
    {
        var rt = RectTransform;
        if (rt == null || mode == FitMode.Unconstrained) return;
        float size = mode == FitMode.MinSize ? LayoutUtility.GetMinSize(rt, axis) : LayoutUtility.GetPreferredSize(rt, axis);
        rt.SetSizeWithCurrentAnchors((RectAxis)axis, size);
    }

    protected internal override void OnEnable() => Dirty();
    /// <summary>
    /// Disabling also requests a pass, so the layout is worked out again without this fitter.
    /// </summary>
    protected internal override void OnDisable() => Dirty();

    private void Dirty()
    {
        if (IsAlive && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
