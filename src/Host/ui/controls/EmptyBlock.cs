using Engine.UI;

namespace Host;

/// <summary>An invisible graphic that only catches pointer hits anywhere in its rectangle.</summary>
public class EmptyBlock : Graphic
{
    public EmptyBlock() => RaycastTarget = true;

    protected override void OnPopulateMesh(UiMesh mesh) { }

    protected override void Update()
    {
        if (!RaycastTarget) RaycastTarget = true; // always a hit target, whatever is set
    }
}
