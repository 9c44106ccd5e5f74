using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// Draws a pass's quads (<see cref="PassGeometry"/>) straight from a vertex buffer of its own under the
/// default shader, beside the window library's immediate batch: the quads go to the GPU in one upload
/// when the pass was laid out anew and stay there while it holds, and a command's quads are one draw.
/// The vertex layout is the engine's <see cref="Vertex"/> as it stands (position, depth, uv, colour), indexed by
/// one shared, fixed list of quad indices.
/// </summary>
internal sealed unsafe class QuadBuffers : IDisposable
{
    private const int GlFloat = 0x1406;
    private const int GlUnsignedByte = 0x1401;
    // the attribute slots the window library binds its shaders' inputs to
    private const uint PositionSlot = 0, TexCoordSlot = 1, ColourSlot = 3;
    /// <summary>The draw call takes 16-bit indices: 65,536 vertices, so longer runs go in pieces.</summary>
    private const int QuadsPerDraw = 16384;
    private static readonly int Stride = Unsafe.SizeOf<Vertex>();

    private uint _array;
    private uint _indices;

    /// <summary>Sends the pass's quads to its vertex buffer, growing the buffer when they do not fit.</summary>
    public void Upload(PassGeometry pass)
    {
        if (!pass.NeedsUpload) return;
        int quads = pass.Quads.QuadCount;
        if (quads > pass.VertexBufferQuads)
        {
            int room = Math.Max(quads, pass.VertexBufferQuads * 2);
            Free(pass);
            uint id = Rlgl.LoadVertexBuffer(null, room * 4 * Stride, true);
            if (id == 0) return;
            pass.VertexBuffer = id;
            pass.VertexBufferQuads = room;
        }
        if (quads > 0)
        {
            fixed (Vertex* p = pass.Quads.Vertices)
                Rlgl.UpdateVertexBuffer(pass.VertexBuffer, p, quads * 4 * Stride, 0);
            Rlgl.DisableVertexBuffer();
        }
        pass.NeedsUpload = false;
    }

    /// <summary>Whether the pass's quads are on the GPU (an upload the GPU refused leaves them off).</summary>
    public static bool Ready(PassGeometry pass) => !pass.NeedsUpload && pass.Quads.QuadCount <= pass.VertexBufferQuads;

    /// <summary>
    /// Draws <paramref name="count"/> quads from <paramref name="first"/> with texture <paramref name="texture"/>
    /// under the default shader, transformed as the window library's batch would be now. The batch must
    /// have been flushed: this draws at once.
    /// </summary>
    public void Draw(PassGeometry pass, int first, int count, uint texture)
    {
        if (count <= 0 || !EnsureArray()) return;
        uint shader = Rlgl.GetShaderIdDefault();
        int* locs = Rlgl.GetShaderLocsDefault();
        Rlgl.EnableShader(shader);
        // the batch's transform: model-view, then projection
        var mvp = Matrix4x4.Multiply(Rlgl.GetMatrixProjection(), Rlgl.GetMatrixModelview());
        Rlgl.SetUniformMatrix(locs[(int)ShaderLocationIndex.MatrixMvp], mvp);
        var white = Vector4.One;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.ColorDiffuse], &white, (int)ShaderUniformDataType.Vec4, 1);
        int unit = 0;
        Rlgl.SetUniform(locs[(int)ShaderLocationIndex.MapAlbedo], &unit, (int)ShaderUniformDataType.Int, 1);
        Rlgl.ActiveTextureSlot(0);
        Rlgl.EnableTexture(texture);

        Rlgl.EnableVertexArray(_array);
        Rlgl.EnableVertexBuffer(pass.VertexBuffer);
        while (count > 0)
        {
            int n = Math.Min(count, QuadsPerDraw);
            // the attributes start at the first quad: the shared indices count from there
            int at = first * 4 * Stride;
            // x, y and the window depth make the position; the projection takes the depth where the depth buffer has it
            Rlgl.SetVertexAttribute(PositionSlot, 3, GlFloat, false, Stride, at);
            Rlgl.SetVertexAttribute(TexCoordSlot, 2, GlFloat, false, Stride, at + 12);
            Rlgl.SetVertexAttribute(ColourSlot, 4, GlUnsignedByte, true, Stride, at + 20);
            Rlgl.DrawVertexArrayElements(0, n * 6, null);
            first += n;
            count -= n;
        }
        Rlgl.DisableVertexArray();
        Rlgl.DisableVertexBuffer();
        Rlgl.DisableTexture();
    }

    private bool EnsureArray()
    {
        if (_array != 0) return true;
        _array = Rlgl.LoadVertexArray();
        if (_array == 0) return false;
        Rlgl.EnableVertexArray(_array);
        var indices = new ushort[QuadsPerDraw * 6];
        for (int q = 0; q < QuadsPerDraw; q++)
        {
            int o = q * 6, v = q * 4;
            indices[o] = (ushort)v;
            indices[o + 1] = (ushort)(v + 1);
            indices[o + 2] = (ushort)(v + 2);
            indices[o + 3] = (ushort)v;
            indices[o + 4] = (ushort)(v + 2);
            indices[o + 5] = (ushort)(v + 3);
        }
        // bound while the array is: the array keeps it
        fixed (ushort* p = indices)
            _indices = Rlgl.LoadVertexBufferElement(p, indices.Length * sizeof(ushort), false);
        Rlgl.EnableVertexAttribute(PositionSlot);
        Rlgl.EnableVertexAttribute(TexCoordSlot);
        Rlgl.EnableVertexAttribute(ColourSlot);
        Rlgl.DisableVertexArray();
        return true;
    }

    /// <summary>Frees the pass's vertex buffer.</summary>
    public static void Free(PassGeometry pass)
    {
        if (pass.VertexBuffer != 0) Rlgl.UnloadVertexBuffer(pass.VertexBuffer);
        pass.VertexBuffer = 0;
        pass.VertexBufferQuads = 0;
        pass.NeedsUpload = true;
    }

    public void Dispose()
    {
        if (_indices != 0) Rlgl.UnloadVertexBuffer(_indices);
        if (_array != 0) Rlgl.UnloadVertexArray(_array);
        _indices = 0;
        _array = 0;
    }
}
