using System.Text;

namespace Engine.Assets;

/// <summary>Raw bytes (Lua sources, JSON, configuration) with a UTF-8 view.</summary>
public sealed class TextAsset : Asset
{
    public byte[] Bytes { get; }
    private string? _text;

    public TextAsset(string name, byte[] bytes)
    {
        Name = name;
        Bytes = bytes;
    }

    public string Text => _text ??= Encoding.UTF8.GetString(Bytes);
}
