using Engine.Scene;

namespace Engine.UI;

/// <summary>
/// A mask that goes with a graphic on the same object: clips the graphics below to the rectangle (the
/// graphic's shape is not used for clipping), and draws its own graphic only when <see cref="ShowMaskGraphic"/>
/// is set; hidden or not, that graphic still takes ray casts.
/// </summary>
public sealed class Mask : ClipMask
{
    private bool _show = true;

    public bool ShowMaskGraphic
    {
        get => _show;
        set { if (_show != value) { _show = value; UiFrame.MarkStructureDirty(); } }
    }
}
