using System.Collections.ObjectModel;

namespace Engine.UI;

/// <summary>
/// The faces a font falls back to, in order. Every change bumps <see cref="Version"/>, so a glyph atlas that
/// remembered which face draws a character knows to ask again.
/// </summary>
public sealed class FontFallbacks : Collection<Font>
{
    public int Version { get; private set; }

    protected override void InsertItem(int index, Font item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.InsertItem(index, item);
        Version++;
    }

    protected override void SetItem(int index, Font item)
    {
        ArgumentNullException.ThrowIfNull(item);
        base.SetItem(index, item);
        Version++;
    }

    protected override void RemoveItem(int index)
    {
        base.RemoveItem(index);
        Version++;
    }

    protected override void ClearItems()
    {
        base.ClearItems();
        Version++;
    }
}
