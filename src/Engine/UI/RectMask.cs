using System.Numerics;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle.</summary>
public sealed class RectMask : ClipMask
{
    /// <summary>Insets of the clip rectangle from the mask's own: left, bottom, right, top.</summary>
    public Vector4 Padding
    {
        get => Inset;
        set => SetInset(value);
    }
}
