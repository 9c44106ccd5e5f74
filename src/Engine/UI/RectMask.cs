using Engine.Scene;

namespace Engine.UI;

/// <summary>Clips the graphics below it to its rectangle.</summary>
public sealed class RectMask : ClipMask { }
