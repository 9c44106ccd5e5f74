namespace Host.LevelEdit;

/// <summary>
/// Undo and redo for one level. An edit is one step a designer recognises (a text typed into a field, a
/// toggle, a paste, a hero put down): before it changes anything, the objects it may change are tracked
/// (<see cref="Track"/>, or the helpers of <see cref="LevelEditScope"/>), which keeps a picture of each;
/// when it ends, the pictures of what changed are kept as a step, and an edit that changed nothing leaves
/// no step. Undo puts the tracked objects back as they were, in place, so the panels' and the selection's
/// references stay good; redo puts them as the edit left them.
/// </summary>
public sealed class EditHistory
{
    /// <summary>Steps kept; the oldest goes when one more is made.</summary>
    public const int DefaultLimit = 10_000;

    private readonly List<EditStep> _undo = new();
    private readonly List<EditStep> _redo = new();
    private readonly int _limit;
    private EditStep? _open;
    private int _depth;

    public EditHistory(int limit = DefaultLimit) => _limit = Math.Max(1, limit);

    public bool CanUndo => _undo.Count > 0;
    public bool CanRedo => _redo.Count > 0;
    public int UndoCount => _undo.Count;
    public int RedoCount => _redo.Count;

    /// <summary>The name of the step an undo would take back, or null.</summary>
    public string? UndoName => _undo.Count > 0 ? _undo[^1].Name : null;
    public string? RedoName => _redo.Count > 0 ? _redo[^1].Name : null;

    /// <summary>True while an edit is open.</summary>
    public bool IsOpen => _open != null;

    /// <summary>
    /// Opens an edit. An edit opened inside another joins it (the outer one names the step, and what the
    /// inner one tracks must not have been changed by the outer one yet).
    /// </summary>
    public void Begin(string name)
    {
        _depth++;
        _open ??= new EditStep(name);
    }

    /// <summary>Keeps a picture of the object as it is now, once per edit; nothing outside an edit.</summary>
    public void Track(object? target) => _open?.Track(target);

    /// <summary>After this edit the level's cell index is rebuilt from its cell list whenever the list is put back.</summary>
    internal void TrackCellList(LevelData level)
    {
        if (_open == null) return;
        _open.Track(level.CellList);
        _open.Reindex = level;
    }

    /// <summary>
    /// Closes the edit: what changed becomes a step (and what could be redone is dropped); the step, or null
    /// when the edit changed nothing (or is still inside an outer one).
    /// </summary>
    public EditStep? End()
    {
        if (_depth == 0) throw new InvalidOperationException("no edit is open");
        if (--_depth > 0) return null;
        var step = _open!;
        _open = null;
        if (!step.Close()) return null;
        _undo.Add(step);
        if (_undo.Count > _limit) _undo.RemoveAt(0);
        _redo.Clear();
        return step;
    }

    /// <summary>Takes the last step back; null when there is none (or an edit is open).</summary>
    public EditStep? Undo()
    {
        if (_open != null || _undo.Count == 0) return null;
        var step = _undo[^1];
        _undo.RemoveAt(_undo.Count - 1);
        step.Apply(before: true);
        _redo.Add(step);
        return step;
    }

    /// <summary>Makes the last step taken back again; null when there is none (or an edit is open).</summary>
    public EditStep? Redo()
    {
        if (_open != null || _redo.Count == 0) return null;
        var step = _redo[^1];
        _redo.RemoveAt(_redo.Count - 1);
        step.Apply(before: false);
        _undo.Add(step);
        return step;
    }

    public void Clear()
    {
        _undo.Clear();
        _redo.Clear();
    }
}
