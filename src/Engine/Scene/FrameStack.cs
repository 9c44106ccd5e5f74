namespace Engine.Scene;

/// <summary>
/// The frames of a walk over the scene tree that would otherwise recurse: one entry per level, grown once
/// and reused, so a deep tree costs memory here rather than call stack. A walk that calls out (activation,
/// destruction, layout) may be entered again from a callback: the nested walk pushes above the outer one's
/// frames and pops back to where it began (<see cref="PopTo"/>). A reference from <see cref="Top"/> is good
/// until the next push, which may move the frames.
/// </summary>
internal sealed class FrameStack<T> where T : struct
{
    private T[] _items = new T[16];

    public int Count { get; private set; }

    public ref T Top => ref _items[Count - 1];

    public void Push(in T frame)
    {
        if (Count == _items.Length) Array.Resize(ref _items, _items.Length * 2);
        _items[Count++] = frame;
    }

    public T Pop()
    {
        var frame = _items[--Count];
        _items[Count] = default;   // the objects it names are not held on
        return frame;
    }

    /// <summary>Drops every frame above <paramref name="count"/> (the end of a walk, or one left by an exception).</summary>
    public void PopTo(int count)
    {
        if (Count <= count) return;
        Array.Clear(_items, count, Count - count);
        Count = count;
    }
}
