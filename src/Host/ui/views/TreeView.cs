using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;

namespace Host;

/// <summary>
/// A tree of rows in a scroll view: the rows are copies of "Viewport/Content/TreeNodeTemplate" (a "Text" label
/// indented by depth, an "arrow" for folders and a "select" highlight), one per shown node, in the content's
/// vertical layout. A click highlights a row and opens or closes a folder; a second click on the same row within
/// <see cref="DoubleClickSeconds"/> is a double click, reported instead. A folder's
/// children are listed when it first opens; one of more than <see cref="MaxRowsPerFolder"/> children shows the
/// rest as one summing row.
/// </summary>
public sealed class TreeView : Behaviour
{
    public const int MaxRowsPerFolder = 2000;

    /// <summary>Indent of one level, in the canvas's units.</summary>
    public const float Indent = 14;

    public const string Opened = "▾", Closed = "▸";

    private RectTransform? _content;
    private SceneObject? _template;

    public TreeNode? Root { get; private set; }
    public TreeNode? Selected { get; private set; }

    /// <summary>A single click on a row (after the highlight moved and a folder opened or closed).</summary>
    public event Action<TreeNode>? NodeClicked;

    /// <summary>A double click on a row.</summary>
    public event Action<TreeNode>? NodeDoubleClicked;

    private bool Resolve()
    {
        if (_content != null && _content.IsAlive) return true;
        _content = Transform.Find("Viewport/Content") as RectTransform;
        _template = Transform.Find("Viewport/Content/TreeNodeTemplate")?.SceneObject;
        return _content != null;
    }

    /// <summary>Shows the tree of <paramref name="root"/>, opened one level.</summary>
    public void SetRoot(TreeNode root)
    {
        if (!Resolve()) return;
        Clear();
        Root = root;
        Selected = null;
        ShowRow(root, _content!.ChildCount);
        Expand(root);
    }

    /// <summary>Removes every row.</summary>
    public void Clear()
    {
        if (!Resolve()) return;
        for (int i = _content!.ChildCount - 1; i >= 0; i--)
        {
            var child = _content.GetChild(i).SceneObject;
            if (child != _template) SceneObject.DestroyImmediate(child);
        }
        Root = null;
    }

    /// <summary>The shown node of that path.</summary>
    public TreeNode? Find(string path)
    {
        if (Root == null) return null;
        var pending = new Stack<TreeNode>();
        pending.Push(Root);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (n.Row != null && string.Equals(n.Path, path, StringComparison.Ordinal)) return n;
            if (n.Expanded && n.Children != null) foreach (var c in n.Children) pending.Push(c);
        }
        return null;
    }

    /// <summary>Opens a folder: its children listed (the first time) and shown below it.</summary>
    public void Expand(TreeNode node)
    {
        if (!node.IsFolder || !node.CanExpand || node.Expanded || node.Row == null || !Resolve()) return;
        if (node.Children == null)
        {
            var all = node.LoadChildren?.Invoke(node) ?? [];
            node.Children = all.Count > MaxRowsPerFolder ? all.Take(MaxRowsPerFolder).ToList() : all;
            node.Omitted = Math.Max(0, all.Count - MaxRowsPerFolder);
        }
        node.Expanded = true;
        SetArrow(node);
        int at = node.Row.Transform.GetSiblingIndex() + 1;
        foreach (var child in node.Children) ShowRow(child, at++);
        if (node.Omitted > 0) AddNote(node, at, $"… 还有 {node.Omitted} 项");
    }

    /// <summary>Closes a folder: the rows of everything below it go.</summary>
    public void Collapse(TreeNode node)
    {
        if (!node.Expanded) return;
        node.Expanded = false;
        SetArrow(node);
        var pending = new Stack<TreeNode>();
        if (node.Children != null) foreach (var c in node.Children) pending.Push(c);
        while (pending.Count > 0)
        {
            var n = pending.Pop();
            if (n.Row != null) SceneObject.DestroyImmediate(n.Row);
            n.Row = null;
            if (n.Expanded && n.Children != null) foreach (var c in n.Children) pending.Push(c);
            n.Expanded = false;
            if (Selected == n) Selected = null;
        }
        if (_notes.Remove(node, out var note)) SceneObject.DestroyImmediate(note);
        // notes of folders closed with it
        foreach (var (owner, row) in _notes.Where(p => IsBelow(p.Key, node)).ToList())
        {
            SceneObject.DestroyImmediate(row);
            _notes.Remove(owner);
        }
    }

    private static bool IsBelow(TreeNode n, TreeNode ancestor)
    {
        for (var p = n.Parent; p != null; p = p.Parent) if (p == ancestor) return true;
        return false;
    }

    private readonly Dictionary<TreeNode, SceneObject> _notes = new();

    /// <summary>Moves the highlight to the node's row (none for null).</summary>
    public void Select(TreeNode? node)
    {
        if (Selected?.Row is { IsAlive: true } old) old.Transform.Find("select")?.SceneObject.SetActive(false);
        Selected = node;
        node?.Row?.Transform.Find("select")?.SceneObject.SetActive(true);
    }

    /// <summary>Longest time between the two clicks of a double click, in seconds.</summary>
    public const float DoubleClickSeconds = 0.3f;

    private TreeNode? _lastClicked;
    private float _lastClickTime = float.NegativeInfinity;

    // The pointer's state goes with its release, so the clicks of one row are paired here.
    internal void RowClicked(TreeNode node)
    {
        float now = Engine.Runtime.Time.UnscaledTime;
        bool second = node == _lastClicked && now - _lastClickTime < DoubleClickSeconds;
        _lastClicked = second ? null : node;
        _lastClickTime = now;
        if (second)
        {
            NodeDoubleClicked?.Invoke(node);
            return;
        }
        Select(node);
        if (node.IsFolder)
        {
            if (node.Expanded) Collapse(node);
            else Expand(node);
        }
        NodeClicked?.Invoke(node);
    }

    private SceneObject MakeRow(int at)
    {
        var row = _template != null && _template.IsAlive ? SceneObject.Instantiate(_template, _content) : new SceneObject("row", ui: true, parent: _content);
        row.Transform.SetSiblingIndex(at);
        row.SetActive(true);
        return row;
    }

    private void ShowRow(TreeNode node, int at)
    {
        var row = MakeRow(at);
        row.Name = node.Label;
        node.Row = row;
        row.Transform.Find("select")?.SceneObject.SetActive(false);
        if (row.Transform.Find("Text") is RectTransform text)
        {
            text.OffsetMin = new System.Numerics.Vector2(18 + node.Depth * Indent, text.OffsetMin.Y);
            if (text.SceneObject.GetComponent<Text>() is { } t) t.Content = node.Label;
        }
        if (row.Transform.Find("arrow") is RectTransform arrow) arrow.AnchoredPosition = new System.Numerics.Vector2(node.Depth * Indent, arrow.AnchoredPosition.Y);
        SetArrow(node);
        (row.GetComponent<TreeRow>() ?? row.AddComponent<TreeRow>()).Bind(this, node);
    }

    private void AddNote(TreeNode owner, int at, string text)
    {
        var row = MakeRow(at);
        row.Name = "more";
        if (row.Transform.Find("Text")?.SceneObject.GetComponent<Text>() is { } t) t.Content = text;
        if (row.Transform.Find("Text") is RectTransform rt) rt.OffsetMin = new System.Numerics.Vector2(18 + (owner.Depth + 1) * Indent, rt.OffsetMin.Y);
        _notes[owner] = row;
    }

    private static void SetArrow(TreeNode node)
    {
        if (node.Row?.Transform.Find("arrow")?.SceneObject.GetComponent<Text>() is not { } a) return;
        a.Content = !node.IsFolder ? "" : !node.CanExpand ? "·" : node.Expanded ? Opened : Closed;
    }

    /// <summary>The clicks of one row, handed to its tree.</summary>
    private sealed class TreeRow : Behaviour, IPointerClickHandler
    {
        private TreeView? _tree;
        private TreeNode? _node;

        public void Bind(TreeView tree, TreeNode node)
        {
            _tree = tree;
            _node = node;
        }

        public void OnPointerClick(PointerEventData e)
        {
            if (e.Button != PointerButton.Left || _tree == null || _node == null) return;
            _tree.RowClicked(_node);
        }
    }
}
