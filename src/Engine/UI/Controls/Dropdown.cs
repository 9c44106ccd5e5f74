/*
 * Keeps a chosen index into a list of options and mirrors it in a caption text and picture. A left
 * click runs Show, which puts a full-canvas blocker and then the list under the root canvas; the
 * list is cloned from the template or built row by row, then placed against the control. Picking a
 * row ends in Choose, which closes the list and goes through the same setter as outside code, so
 * clamping, caption refresh and notification happen in one place. The rows are built afresh at
 * each opening, so an open list does not follow later edits of the options.
 */
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI.Events;

namespace Engine.UI.Controls;

/// <summary>
/// A button that shows its chosen option and, when clicked, opens a list of all options above everything
/// else on its canvas; a click on an option chooses it (raising <see cref="OnValueChanged"/> with its
/// 0-based index when that changed) and closes the list, a click beside the list closes it. The list is
/// built from <see cref="Template"/> when one is set (a hidden object holding one item with a
/// <see cref="Toggle"/>; its parent is the content the items are stacked in), otherwise as a plain list in
/// the caption's font.
/// </summary>
public class Dropdown : Selectable, IPointerClickHandler
{
    private int _value;
    /// <summary>
    /// Both hang under the root canvas rather than under this object, so they do not disappear with
    /// it; Hide has to destroy them.
    /// </summary>
    private SceneObject? _list, _blocker;

    public Text? CaptionText { get; set; }
    public Image? CaptionImage { get; set; }
    public RectTransform? Template { get; set; }
    public Text? ItemText { get; set; }
    /// <summary>
    /// Nothing watches this list: after editing it directly, call RefreshShownValue to bring the
    /// caption up to date.
    /// </summary>
    public List<OptionData> Options { get; set; } = new();

    /// <summary>Options the plain list shows before it scrolls.</summary>
    public int MaxVisibleItems { get; set; } = 6;
    public Color ListColor { get; set; } = new(1, 1, 1, 1);
    public Color ItemColor { get; set; } = new(0.2f, 0.2f, 0.2f, 1);
    public Color HighlightColor { get; set; } = new(0.8f, 0.88f, 1f, 1);

    public UiEvent<int> OnValueChanged { get; } = new();

    /// <summary>
    /// The liveness test covers a list destroyed by something other than Hide, for example together
    /// with its canvas, which leaves the reference set.
    /// </summary>
    public bool IsExpanded => _list != null && _list.IsAlive;

    /// <summary>The chosen option's index; set it to choose another (kept within the options).</summary>
    public int Value
    {
        get => _value;
        set => Set(value, notify: true);
    }

    public void SetValueWithoutNotify(int value) => Set(value, notify: false);

    private void Set(int value, bool notify)
    {
        // With three options 7 becomes 2 and -1 becomes 0; the empty case is split off because
        // Math.Clamp throws when the maximum (-1) is below the minimum.
        int v = Options.Count == 0 ? 0 : Math.Clamp(value, 0, Options.Count - 1);
        // An unchanged index raises no event, but the caption is still refreshed because the
        // option behind that index may have been replaced.
        if (v == _value) { RefreshShownValue(); return; }
        _value = v;
        RefreshShownValue();
        // Raised last, so listeners already see the new value and caption.
        if (notify) OnValueChanged.Invoke(v);
    }

    /// <summary>
    /// Keeps the chosen index and raises no event; the first option added to an empty list shows up
    /// at once because the index is then 0.
    /// </summary>
    public void AddOptions(IEnumerable<string> texts)
    {
        foreach (var t in texts) Options.Add(new OptionData(t));
        RefreshShownValue();
    }

    /// <summary>
    /// Resets the index without notifying, even when it was not 0 before.
    /// </summary>
    public void ClearOptions()
    {
        Options.Clear();
        _value = 0;
        RefreshShownValue();
    }

    /// <summary>Shows the chosen option's text (and picture) in the caption.</summary>
    public void RefreshShownValue()
    {
        // The index can be out of range after direct edits of the options; the caption is then
        // blank and the picture switched off.
        var option = _value >= 0 && _value < Options.Count ? Options[_value] : null;
        if (CaptionText is { IsAlive: true } t) t.Content = option?.Text ?? "";
        if (CaptionImage is { IsAlive: true } img)
        {
            img.Sprite = option?.Image;
            img.Enabled = option?.Image != null;
        }
    }

    protected internal override void Start() => RefreshShownValue();

    public virtual void OnPointerClick(PointerEventData e)
    {
        if (e.Button != PointerButton.Left || !IsActiveAndEnabled || !IsInteractable()) return;
        if (IsExpanded) Hide(); else Show();
    }

    /// <summary>
    /// Closes an open list, which would otherwise stay on the canvas without a working owner.
    /// </summary>
    protected internal override void OnDisable()
    {
        Hide();
        base.OnDisable();
    }

    protected internal override void OnDestroy()
    {
        Hide();
        base.OnDestroy();
    }

    /// <summary>Opens the list (nothing when open already, or without a canvas above).</summary>
    public void Show()
    {
        if (IsExpanded || !IsActiveAndEnabled || !IsInteractable()) return;
        var canvas = SceneObject.GetComponentInParent<Canvas>()?.RootCanvas;
        var self = RectTransform;
        if (canvas == null || self == null || canvas.RectTransform is not { } croot) return;

        // Created before the list and stretched over the whole canvas; its transparent image takes
        // the clicks that land beside the list.
        _blocker = new SceneObject("Blocker", ui: true, parent: croot);
        var brt = _blocker.RectTransform!;
        brt.AnchorMin = Vector2.Zero;
        brt.AnchorMax = Vector2.One;
        brt.SizeDelta = Vector2.Zero;
        brt.AnchoredPosition = Vector2.Zero;
        _blocker.AddComponent<Image>().Color = Color.Clear;
        _blocker.AddComponent<DropdownBlocker>().Owner = this;

        _list = Template is { IsAlive: true } template ? FromTemplate(template, croot) : PlainList(croot);
        // A template without a usable item gives no list; Hide then removes the blocker, which
        // would otherwise go on covering the canvas.
        if (_list == null) { Hide(); return; }
        PlaceBelow(_list.RectTransform!, self, croot);
    }

    /// <summary>Closes the list.</summary>
    public void Hide()
    {
        // Can be called at any time and repeatedly: each object is destroyed only if it still
        // lives, and the references are cleared.
        if (_list != null && _list.IsAlive) SceneObject.Destroy(_list);
        if (_blocker != null && _blocker.IsAlive) SceneObject.Destroy(_blocker);
        _list = _blocker = null;
    }

    /// <summary>
    /// Closes first, so a listener of the value change finds the drop-down collapsed and may open
    /// it again.
    /// </summary>
    internal void Choose(int index)
    {
        Hide();
        Value = index;
    }

    /// <summary>
    /// Clones the template and fills it with one copy of its item per option; null when there is no
    /// toggle or its parent is not a RectTransform.
    /// </summary>
    private SceneObject? FromTemplate(RectTransform template, RectTransform croot)
    {
        var list = SceneObject.Instantiate(template.SceneObject, croot, worldPositionStays: false);
        list.Name = "Dropdown List";
        list.SetActive(true);
        var item = list.GetComponentInChildren<Toggle>(includeInactive: true);
        if (item == null || item.Transform.Parent is not RectTransform content) { SceneObject.Destroy(list); return null; }
        var itemRt = item.RectTransform!;
        float h = itemRt.Rect.Height > 0 ? itemRt.Rect.Height : 20;
        // The item stays in the clone as a hidden pattern, so each copy has to be activated.
        item.SceneObject.SetActive(false);
        for (int i = 0; i < Options.Count; i++)
        {
            var copy = SceneObject.Instantiate(item.SceneObject, content, worldPositionStays: false);
            copy.Name = $"Item {i}: {Options[i].Text}";
            copy.SetActive(true);
            var rt = copy.RectTransform!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            // Rows hang from the top edge of the content: at a height of 20 the third one sits at
            // -40.
            rt.AnchoredPosition = new Vector2(0, -h * i);
            rt.SizeDelta = new Vector2(itemRt.SizeDelta.X, h);
            var toggle = copy.GetComponent<Toggle>()!;
            // Set silently and before the listener is added, so marking the current option does
            // not choose it and close the list.
            toggle.SetIsOnWithoutNotify(i == _value);
            // Each listener needs its own copy: the loop variable is shared, and with three
            // options all of them would report 3.
            int index = i;
            toggle.OnValueChanged.AddListener(_ => Choose(index));
            var label = copy.GetComponentInChildren<Text>(includeInactive: true);
            if (label != null) label.Content = Options[i].Text;
        }
        content.SizeDelta = new Vector2(content.SizeDelta.X, h * Options.Count);
        return list;
    }

    private SceneObject PlainList(RectTransform croot)
    {
        var self = RectTransform!;
        float w = self.Rect.Width, h = MathF.Max(self.Rect.Height, 1);
        // Ten options with a maximum of 6 show 6 rows; no options, or a maximum of 0 or less,
        // still leave one row of height.
        int visible = Math.Clamp(Options.Count, 1, Math.Max(1, MaxVisibleItems));
        var list = new SceneObject("Dropdown List", ui: true, parent: croot);
        var lrt = list.RectTransform!;
        lrt.AnchorMin = lrt.AnchorMax = Vector2.Zero;
        lrt.Pivot = new Vector2(0, 1);
        lrt.SizeDelta = new Vector2(w, h * visible);
        list.AddComponent<Image>().Color = ListColor;
        list.AddComponent<RectMask>();
        var content = new SceneObject("Content", ui: true, parent: lrt).RectTransform!;
        content.AnchorMin = new Vector2(0, 1);
        content.AnchorMax = new Vector2(1, 1);
        content.Pivot = new Vector2(0.5f, 1);
        content.SizeDelta = new Vector2(0, h * Options.Count);
        content.AnchoredPosition = Vector2.Zero;
        // Scrolling is added only when rows are cut off by the mask.
        if (Options.Count > visible)
        {
            var scroll = list.AddComponent<ScrollRect>();
            scroll.Content = content;
            scroll.Horizontal = false;
            scroll.MovementType = MovementType.Clamped;
        }
        var font = CaptionText?.Font;
        int size = CaptionText?.FontSize ?? 14;
        for (int i = 0; i < Options.Count; i++)
        {
            var item = new SceneObject($"Item {i}: {Options[i].Text}", ui: true, parent: content);
            var rt = item.RectTransform!;
            rt.AnchorMin = new Vector2(0, 1);
            rt.AnchorMax = new Vector2(1, 1);
            rt.Pivot = new Vector2(0.5f, 1);
            rt.AnchoredPosition = new Vector2(0, -h * i);
            rt.SizeDelta = new Vector2(0, h);
            var bg = item.AddComponent<Image>();
            bg.Color = i == _value ? HighlightColor : ListColor;
            var di = item.AddComponent<DropdownItem>();
            di.Owner = this;
            di.Index = i;
            di.Background = bg;
            var label = new SceneObject("Label", ui: true, parent: rt);
            var lr = label.RectTransform!;
            lr.AnchorMin = Vector2.Zero;
            lr.AnchorMax = Vector2.One;
            // The anchors stretch the label over its row, so this makes it 16 units narrower than
            // the row.
            lr.SizeDelta = new Vector2(-16, 0);
            lr.AnchoredPosition = Vector2.Zero;
            var text = label.AddComponent<Text>();
            if (font != null) text.Font = font;
            text.FontSize = size;
            text.Color = ItemColor;
            text.Alignment = TextAnchor.MiddleLeft;
            // Pointer hits pass the label and reach the row's background image.
            text.RaycastTarget = false;
            text.Content = Options[i].Text;
        }
        return list;
    }

    /// <summary>Puts the list under the drop-down (above it when there is no room below).</summary>
    private static void PlaceBelow(RectTransform list, RectTransform self, RectTransform croot)
    {
        Span<Vector3> corners = stackalloc Vector3[4];
        self.GetWorldCorners(corners); // bottom-left, top-left, top-right, bottom-right
        var bottomLeft = croot.InverseTransformPoint(corners[0]);
        var topLeft = croot.InverseTransformPoint(corners[1]);
        var r = croot.Rect;
        list.AnchorMin = list.AnchorMax = Vector2.Zero;
        list.Pivot = new Vector2(0, 1);
        // Read after the anchors are collapsed to one point, because the height of a stretched
        // rectangle also depends on its parent.
        float height = list.Rect.Height;
        // Canvas coordinates start at the pivot, while the anchor is the bottom-left corner, so
        // the rectangle's origin is subtracted: with an origin of -300, a y of -200 becomes 100.
        var below = new Vector2(bottomLeft.X - r.X, bottomLeft.Y - r.Y);
        // Flips only if the list fits above. On a canvas 600 high, with the control from 100 to
        // 130 and a list of 120, below would end at -20 and above at 250, so it opens upwards. If
        // neither side fits, it stays below.
        if (below.Y - height < 0 && topLeft.Y - r.Y + height <= r.Height)
        {
            list.Pivot = new Vector2(0, 0);
            below = new Vector2(topLeft.X - r.X, topLeft.Y - r.Y);
        }
        list.AnchoredPosition = below;
        // Siblings draw in hierarchy order, so this puts the list over the blocker and the rest of
        // the root canvas's children.
        list.SetAsLastSibling();
    }
}
