namespace Engine.Scene;

/// <summary>
/// A walk over a subtree in hierarchy order (a node, then each child's subtree in sibling order) kept on
/// a stack of its own instead of the call stack, so a tree of any depth is walked in a loop:
/// <code>
/// using var walk = new TreeWalk(root);
/// while (walk.Next() is { } t)
/// {
///     if (!t.SceneObject.ActiveInHierarchy) continue;   // its subtree is left out
///     ...
///     walk.Into(t);                                     // its children come next
/// }
/// </code>
/// One stack per thread serves every walk: a walk started while another runs (a nested query) works above
/// the other's entries and gives them back as it found them. For queries that change nothing while they
/// walk; walks that call out (activation, destruction) keep their own frames.
/// </summary>
public readonly struct TreeWalk : IDisposable
{
    [ThreadStatic] private static List<Transform>? t_stack;

    private readonly List<Transform> _stack;
    private readonly int _start;

    public TreeWalk(Transform root)
    {
        _stack = t_stack ??= new List<Transform>(64);
        _start = _stack.Count;
        _stack.Add(root);
    }

    /// <summary>The next node, or null when the walk is over.</summary>
    public Transform? Next()
    {
        int top = _stack.Count - 1;
        if (top < _start) return null;
        var t = _stack[top];
        _stack.RemoveAt(top);
        return t;
    }

    /// <summary>Makes the children of <paramref name="t"/> (the node just taken) the next nodes, first child first.</summary>
    public void Into(Transform t)
    {
        var children = t.Children;
        for (int i = children.Count - 1; i >= 0; i--) _stack.Add(children[i]);
    }

    /// <summary>Gives the stack back (the entries an early end left on it included).</summary>
    public void Dispose()
    {
        if (_stack != null && _stack.Count > _start) _stack.RemoveRange(_start, _stack.Count - _start);
    }
}
