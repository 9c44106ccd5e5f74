using Engine.UI;

namespace Host;

/// <summary>An invisible graphic that only takes pointer hits over its rectangle (the hit area of a link).</summary>
public sealed class TagHitArea : Graphic
{
    protected override void OnPopulateMesh(UiMesh mesh) { }
}
