using Engine.Assets;
using Engine.Render;
using Engine.Scene;

namespace Engine.UI;

/// <summary>Changes a graphic's mesh after it is built (outlines, shadows, mirroring, vertex colours).</summary>
public interface IMeshModifier
{
    void ModifyMesh(UiMesh mesh);
}

/// <summary>A mesh modifier component: rebuilds the graphic on the same object when it is switched on or off or changed.</summary>
public abstract class BaseMeshEffect : Behaviour, IMeshModifier
{
    public Graphic? Graphic => GetComponent<Graphic>();

    public abstract void ModifyMesh(UiMesh mesh);

    /// <summary>Call after a setting changed.</summary>
    protected void SetDirty() => Graphic?.SetVerticesDirty();

    protected internal override void OnEnable() => SetDirty();
    protected internal override void OnDisable() => SetDirty();
}
