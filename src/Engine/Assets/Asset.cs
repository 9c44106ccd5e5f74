namespace Engine.Assets;

/// <summary>Base of everything that can be loaded by name: pictures, texts, templates, fonts, clips.</summary>
public abstract class Asset
{
    public string Name { get; set; } = "";

    /// <summary>False once <see cref="Unload"/> ran; a dead asset draws nothing and reads as missing.</summary>
    public bool IsAlive { get; private set; } = true;

    public void Unload()
    {
        if (!IsAlive) return;
        IsAlive = false;
        OnUnload();
    }

    protected virtual void OnUnload() { }

    public override string ToString() => $"{GetType().Name}({Name})";
}
