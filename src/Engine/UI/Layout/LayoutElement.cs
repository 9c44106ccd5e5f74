/*
 * Stores size wishes for one object and hands them to layouts through ILayoutElement. Each setter
 * that really changes a value, and each enable or disable, goes through Dirty, which asks
 * LayoutRebuilder to lay out this object's RectTransform again.
 */
using Engine.Scene;

namespace Engine.UI;

/// <summary>Overrides the sizes an object reports to layouts; negative values leave them to the other elements.</summary>
public sealed class LayoutElement : Behaviour, ILayoutElement
{
    private bool _ignoreLayout;
    /// <summary>
    /// All start at -1, meaning no opinion, so a newly added element overrides nothing until a
    /// value is set.
    /// </summary>
    private float _minWidth = -1, _minHeight = -1, _preferredWidth = -1, _preferredHeight = -1, _flexibleWidth = -1, _flexibleHeight = -1;

    public bool IgnoreLayout { get => _ignoreLayout; set { if (_ignoreLayout != value) { _ignoreLayout = value; Dirty(); } } }
    public float MinWidth { get => _minWidth; set { if (_minWidth != value) { _minWidth = value; Dirty(); } } }
    public float MinHeight { get => _minHeight; set { if (_minHeight != value) { _minHeight = value; Dirty(); } } }
    public float PreferredWidth { get => _preferredWidth; set { if (_preferredWidth != value) { _preferredWidth = value; Dirty(); } } }
    public float PreferredHeight { get => _preferredHeight; set { if (_preferredHeight != value) { _preferredHeight = value; Dirty(); } } }
    public float FlexibleWidth { get => _flexibleWidth; set { if (_flexibleWidth != value) { _flexibleWidth = value; Dirty(); } } }
    public float FlexibleHeight { get => _flexibleHeight; set { if (_flexibleHeight != value) { _flexibleHeight = value; Dirty(); } } }

    /// <summary>
    /// Nothing to measure: the sizes are set from outside and do not depend on content.
    /// </summary>
    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }

    protected internal override void OnEnable() => Dirty();
    protected internal override void OnDisable() => Dirty();

    private void Dirty()
    {
        // Values set without a live object or a RectTransform are still stored, only no rebuild is
        // requested.
        if (IsAlive && RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
