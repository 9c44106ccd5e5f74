using System.Text;

namespace Engine.Render;

/// <summary>
/// Writes a model file or one of its sections into memory as <see cref="ModelFileReader"/> reads it back:
/// little-endian numbers, and a name as its UTF-8 length and bytes.
/// </summary>
internal sealed class ModelFileWriter() : BinaryWriter(new MemoryStream(), Encoding.UTF8)
{
    public void Text(string s)
    {
        var b = Encoding.UTF8.GetBytes(s);
        Write(b.Length);
        Write(b);
    }

    /// <summary>What has been written so far.</summary>
    public byte[] ToArray()
    {
        Flush();
        return ((MemoryStream)OutStream).ToArray();
    }
}
