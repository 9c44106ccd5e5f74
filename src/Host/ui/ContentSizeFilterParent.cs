using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// Sizes a container to the sum (<see cref="SizeMode.Add"/>) or the largest (<see cref="SizeMode.Max"/>) of
/// its counted children's preferred sizes, with the padding and spacing of the layout group on the same
/// object (or <see cref="m_Space"/>), between <see cref="m_minWidth"/>/<see cref="m_minHeight"/> and
/// <see cref="m_MaxSize"/>, plus <see cref="interval"/>; and reports that size to layouts above it with
/// priority <see cref="m_layoutPriority"/>. Inactive children and children that ignore layout do not count,
/// and spacing only goes between counted children.
/// </summary>
public class ContentSizeFilterParent : Behaviour, ILayoutElement, ILayoutSelfController, ILayoutPriority
{
    public enum SizeMode { Add = 0, Max = 1 }

    public enum FitMode { Width = 0, Height = 1, Both = 2 }

    public SizeMode m_Size = SizeMode.Add;
    public FitMode m_Fit = FitMode.Height;
    public float interval;
    public float m_MaxSize = 2147483648f;
    public int m_layoutPriority = 1;
    public float m_minWidth = -1;
    public float m_minHeight = -1;
    public float m_Space;
    public HorizontalOrVerticalLayoutGroup? m_LayoutGroup;

    public FitMode fit { get => m_Fit; set => m_Fit = value; }
    public float maxSize { get => m_MaxSize; set => m_MaxSize = value; }
    public int layoutPriority { get => m_layoutPriority; set => m_layoutPriority = value; }
    public float minWidth { get => m_minWidth; set => m_minWidth = value; }
    public float minHeight { get => m_minHeight; set => m_minHeight = value; }

    int ILayoutPriority.LayoutPriority => m_layoutPriority;

    protected override void Awake() => m_LayoutGroup ??= GetComponent<HorizontalOrVerticalLayoutGroup>();

    private bool Fits(int axis) => m_Fit == FitMode.Both || (axis == 0 ? m_Fit == FitMode.Width : m_Fit == FitMode.Height);

    public float PreferredWidth => Fits(0) ? Preferred(0) : -1;
    public float PreferredHeight => Fits(1) ? Preferred(1) : -1;
    public float MinWidth => m_minWidth;
    public float MinHeight => m_minHeight;
    public float FlexibleWidth => -1;
    public float FlexibleHeight => -1;

    /// <summary>The fitted size along an axis (0 width, 1 height).</summary>
    public float Preferred(int axis)
    {
        var rt = RectTransform;
        if (rt == null) return -1;
        var group = m_LayoutGroup is { IsAlive: true } g ? g : GetComponent<HorizontalOrVerticalLayoutGroup>();
        float pad = group == null ? 0 : axis == 0 ? group.Padding.Horizontal : group.Padding.Vertical;
        bool groupSpacing = group != null && (axis == 0 ? group is HorizontalLayoutGroup : group is VerticalLayoutGroup);
        float spacing = groupSpacing ? group!.Spacing : m_Space;
        float total = pad;
        int counted = 0;
        for (int i = 0; i < rt.ChildCount; i++)
        {
            if (rt.GetChild(i) is not RectTransform child || !child.SceneObject.ActiveSelf || LayoutUtility.IgnoresLayout(child)) continue;
            float p = MathF.Max(0, LayoutUtility.GetPreferredSize(child, axis));
            if (m_Size == SizeMode.Add)
            {
                if (counted > 0) total += spacing;
                total += p;
            }
            else total = MathF.Max(total, pad + p);
            counted++;
        }
        float min = axis == 0 ? m_minWidth : m_minHeight;
        return MathF.Max(min, MathF.Min(m_MaxSize, total)) + interval;
    }

    /// <summary>Sets the fitted axes to their preferred sizes.</summary>
    public void AutoSize()
    {
        var rt = RectTransform;
        if (rt == null || !IsActiveAndEnabled) return;
        if (Fits(0)) rt.SetSizeWithCurrentAnchors(RectAxis.Horizontal, MathF.Max(0, Preferred(0)));
        if (Fits(1)) rt.SetSizeWithCurrentAnchors(RectAxis.Vertical, MathF.Max(0, Preferred(1)));
    }

    public void CalculateLayoutInputHorizontal() => AutoSize();
    public void CalculateLayoutInputVertical() => AutoSize();
    public void SetLayoutHorizontal() => AutoSize();
    public void SetLayoutVertical() => AutoSize();

    protected override void OnEnable()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }

    protected override void OnDisable()
    {
        if (RectTransform is { } rt) LayoutRebuilder.MarkLayoutForRebuild(rt);
    }
}
