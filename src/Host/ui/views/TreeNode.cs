namespace Host;

/// <summary>
/// One entry of a <see cref="TreeView"/>: a label, the path it stands for and, for a folder, children that are
/// listed the first time it opens (<see cref="LoadChildren"/>), so a large tree costs only what is opened.
/// </summary>
public sealed class TreeNode
{
    public TreeNode(string label, string path, bool isFolder, TreeNode? parent = null)
    {
        Label = label;
        Path = path;
        IsFolder = isFolder;
        Parent = parent;
        Depth = parent == null ? 0 : parent.Depth + 1;
        CanExpand = isFolder;
    }

    public string Label { get; }
    public string Path { get; }
    public bool IsFolder { get; }
    public TreeNode? Parent { get; }
    public int Depth { get; }

    /// <summary>False for a folder that is shown but not opened (a link back to a folder above it).</summary>
    public bool CanExpand { get; set; }

    /// <summary>Lists a folder's children when it first opens.</summary>
    public Func<TreeNode, IReadOnlyList<TreeNode>>? LoadChildren { get; set; }

    /// <summary>The children once listed; null before.</summary>
    public IReadOnlyList<TreeNode>? Children { get; internal set; }

    /// <summary>Children past this many are summed up in one row.</summary>
    public int Omitted { get; set; }

    public bool Expanded { get; internal set; }

    /// <summary>The row showing this node, while shown.</summary>
    public Engine.Scene.SceneObject? Row { get; internal set; }

    public override string ToString() => Path;
}
