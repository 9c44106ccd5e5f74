using System.Numerics;

namespace Engine.Assets;

/// <summary>A region of a texture with a nine-slice border and a pivot, in pixels (origin top-left).</summary>
public sealed class Sprite : Asset
{
    public Texture2D Texture { get; }

    /// <summary>Region in the texture, pixels, origin at the top-left corner.</summary>
    public RectInt Rect { get; }

    /// <summary>Nine-slice border in pixels: left, bottom, right, top.</summary>
    public Vector4 Border { get; }

    /// <summary>Pivot in normalised sprite coordinates (0,0 bottom-left).</summary>
    public Vector2 Pivot { get; }

    public Sprite(Texture2D texture, RectInt rect, Vector4 border = default, Vector2? pivot = null)
    {
        Texture = texture;
        Rect = rect;
        Border = border;
        Pivot = pivot ?? new Vector2(0.5f, 0.5f);
        Name = texture.Name;
    }

    public static Sprite FromTexture(Texture2D texture) => new(texture, new RectInt(0, 0, texture.Width, texture.Height));

    /// <summary>UV rectangle (u0, v0 top-left, u1, v1 bottom-right) in texture space.</summary>
    public (float u0, float v0, float u1, float v1) Uv =>
        ((float)Rect.X / Texture.Width, (float)Rect.Y / Texture.Height,
         (float)(Rect.X + Rect.Width) / Texture.Width, (float)(Rect.Y + Rect.Height) / Texture.Height);
}

public readonly record struct RectInt(int X, int Y, int Width, int Height);
