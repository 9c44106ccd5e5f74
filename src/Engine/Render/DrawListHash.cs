using System.Runtime.InteropServices;

namespace Engine.Render;

/// <summary>
/// A 64-bit fingerprint of what a frame draws: every vertex, index and command (targets, clears,
/// textures by name and size, materials by name, clips), and every mesh draw (mesh by name and size, sub-mesh,
/// model matrix, material by name, pass) with the camera views they are seen through. Two runs that show the same frames give the same
/// fingerprints on any machine; it is not a cryptographic hash.
/// </summary>
public static class DrawListHash
{
    private const ulong Seed = 0xcbf29ce484222325UL;
    private const ulong Prime = 0x100000001b3UL;

    public static ulong Compute(DrawList list)
    {
        ulong h = Seed;
        h = Mix(h, MemoryMarshal.AsBytes(list.VertexSpan));
        h = Mix(h, MemoryMarshal.AsBytes(list.IndexSpan));
        foreach (ref readonly var c in list.CommandSpan)
        {
            h = Mix(h, (ulong)c.IndexStart << 32 | (uint)c.IndexCount);
            h = Mix(h, c.Clears ? 1UL + ((ulong)PackColor(c.ClearColor) << 1) : 0UL);
            h = MixText(h, c.Target?.Name);
            if (c.Texture is { } t)
            {
                h = MixText(h, t.Name);
                h = Mix(h, (ulong)(uint)t.Width << 32 | (uint)t.Height);
            }
            else h = Mix(h, 0x7e7e7e7eUL);
            h = MixText(h, c.Material?.Name);
            if (c.Clip is { } r)
            {
                h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(r.X) << 32 | BitConverter.SingleToUInt32Bits(r.Y));
                h = Mix(h, (ulong)BitConverter.SingleToUInt32Bits(r.Width) << 32 | BitConverter.SingleToUInt32Bits(r.Height));
            }
            h = Mix(h, (ulong)(uint)c.MeshStart << 32 | (uint)c.MeshCount);
            h = Mix(h, (ulong)c.Copy << 2 | (c.DepthTest ? 2UL : 0UL) | (c.DepthOnly ? 1UL : 0UL));
            h = MixText(h, c.Source?.Name);
        }
        foreach (ref readonly var d in list.MeshDrawSpan)
        {
            h = MixText(h, d.Mesh.Name);
            h = Mix(h, (ulong)(uint)d.Mesh.VertexCount << 32 | (uint)d.SubMesh);
            h = Mix(h, MemoryMarshal.AsBytes(new ReadOnlySpan<System.Numerics.Matrix4x4>(in d.Model)));
            h = MixText(h, d.Material.Name);
            h = MixText(h, d.Shader.Name);
            h = Mix(h, (ulong)(uint)d.Pass << 32 | (uint)d.View);
            // a skinned draw's pose is its bones
            if (d.Skin != null) h = Mix(h, MemoryMarshal.AsBytes(d.Skin.AsSpan()));
        }
        foreach (ref readonly var v in list.Views)
        {
            h = Mix(h, MemoryMarshal.AsBytes(new ReadOnlySpan<System.Numerics.Matrix4x4>(in v.WorldToCamera)));
            h = Mix(h, MemoryMarshal.AsBytes(new ReadOnlySpan<System.Numerics.Matrix4x4>(in v.Projection)));
        }
        return h;
    }

    private static uint PackColor(Color32 c) => (uint)c.R << 24 | (uint)c.G << 16 | (uint)c.B << 8 | c.A;

    private static ulong Mix(ulong h, ulong value)
    {
        h ^= value;
        h *= Prime;
        return h ^ (h >> 29);
    }

    private static ulong Mix(ulong h, ReadOnlySpan<byte> bytes)
    {
        var words = MemoryMarshal.Cast<byte, ulong>(bytes);
        foreach (ulong w in words) h = Mix(h, w);
        for (int i = words.Length * 8; i < bytes.Length; i++) h = Mix(h, bytes[i]);
        return Mix(h, (ulong)bytes.Length);
    }

    private static ulong MixText(ulong h, string? text)
    {
        if (text == null) return Mix(h, 0xfeedUL);
        foreach (char ch in text) h = Mix(h, ch);
        return Mix(h, (ulong)text.Length);
    }
}
