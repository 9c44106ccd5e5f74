using System.Numerics;
using System.Runtime.CompilerServices;
using Engine.Assets;

namespace Engine.Render;

/// <summary>
/// The CPU's drawing of mesh commands: triangles through the model, view and projection matrices, clipped at
/// the near plane, filled with a z-buffer (depth 0 at the near plane to 1 at the far one, as the GPU's) and
/// perspective-correct texture coordinates, colours and normals. The built-in shaders are done here: unlit is
/// texture × "_Color" × vertex colour; lit (also what any other shader draws as on the CPU, its first pass
/// switched on only, unless it has a <see cref="CpuShader"/> stand-in) adds the main light and the ambient colour of <see cref="ShaderGlobals"/>; both mix in
/// the scene fog (<see cref="RenderSettings"/>). Textures are sampled bilinearly with clamped edges,
/// as the window backend samples them. Culling, blending and depth writes follow the pass and the queue.
/// </summary>
internal static class MeshRasterizer
{
    /// <summary>
    /// One vertex on its way to the screen. Every attribute stays undivided by w until Fill, which
    /// is what lets the near-plane clip cut edges with plain linear interpolation.
    /// </summary>
    private struct Corner
    {
        public Vector4 Clip;
        public Vector2 Uv;
        public Vector4 Color;
        public Vector3 Normal;
        public Vector3 World;
        /// <summary>Distance in front of the camera (what the scene fog thickens with).</summary>
        public float ViewDepth;

        /// <summary>
        /// Works in clip space before the divide by w, where all these attributes vary linearly
        /// along an edge. A blended normal can come out shorter than its ends, so Fill normalises
        /// it again per pixel.
        /// </summary>
        public static Corner Lerp(in Corner a, in Corner b, float t) => new()
        {
            Clip = Vector4.Lerp(a.Clip, b.Clip, t),
            Uv = Vector2.Lerp(a.Uv, b.Uv, t),
            Color = Vector4.Lerp(a.Color, b.Color, t),
            Normal = Vector3.Lerp(a.Normal, b.Normal, t),
            World = Vector3.Lerp(a.World, b.World, t),
            ViewDepth = a.ViewDepth + (b.ViewDepth - a.ViewDepth) * t,
        };
    }

    /// <summary>What one draw shades with, resolved once per draw.</summary>
    private struct Shading
    {
        public Texture2D? Texture;
        public Vector4 Tint;
        public bool Lit;
        /// <summary>
        /// Turns the finished colour to its luminance as the last step before blending. Resolve
        /// switches Lit and Fogged off for the same shader, so only tint, vertex colour and texture
        /// feed it.
        /// </summary>
        public bool Grey;
        /// <summary>
        /// Points from the surface towards the light, the reverse of the global light direction, so
        /// that a positive dot product with the normal means a lit face.
        /// </summary>
        public Vector3 ToLight;
        public Vector3 LightColor;
        public Vector3 Ambient;
        public ShaderBlend Blend;
        public bool ZWrite;
        public bool ZTest;
        public ShaderCull Cull;
        public bool Fogged;
        public Vector4 Fog;
        public Vector3 FogColor;
        /// <summary>The content shader's CPU stand-in, which colours the pixels instead of <see cref="Lit"/>.</summary>
        public CpuShader? Cpu;
    }

    /// <summary>
    /// Scratch buffers, one set per thread so that threads drawing at once do not overwrite each
    /// other. They carry no initialiser because one on a thread-static field runs for the first
    /// thread only; every use therefore creates them when null.
    /// </summary>
    [ThreadStatic] private static Corner[]? t_poly;
    [ThreadStatic] private static Vector3[]? t_bentPositions;
    [ThreadStatic] private static Vector3[]? t_bentNormals;
    [ThreadStatic] private static Corner[]? t_clipped;

    /// <summary>Draws the meshes of one command into <paramref name="px"/> (RGBA rows top to bottom) with depth <paramref name="depth"/> (rows bottom to top, one float per pixel).</summary>
    public static void Draw(DrawList list, in DrawCommand cmd, byte[] px, float[] depth, int w, int h)
    {
        // Neither array is cleared here, so what they hold on entry takes part in the depth test
        // and the blending. A stored depth of 1 lets through everything up to the far plane.
        var draws = list.MeshDraws;
        var views = list.Views;
        Span<Corner> corners = stackalloc Corner[3];
        for (int i = cmd.MeshStart; i < cmd.MeshStart + cmd.MeshCount; i++)
        {
            ref readonly var d = ref draws[i];
            // the CPU does the built-in shaders, and content shaders that have a stand-in; another shader
            // draws its first pass switched on, lit
            var cpu = CpuShaders.Find(d.Shader.Name);
            int firstPass = FirstPass(in d);
            if (cpu != null ? !cpu.Draws(in d, firstPass) : d.Pass != firstPass) continue;
            var view = views[d.View];
            cpu = cpu?.ForDraw(in d, in view);
            bool moves = cpu is { MovesVertices: true };
            // Vectors are rows here, so the matrix applied first stands on the left: world to
            // camera, then projection.
            var viewProjection = view.WorldToCamera * view.Projection;
            // Normals need the inverse transpose to stay perpendicular under uneven scaling. A
            // model matrix that cannot be inverted gives NaN normals; the length test in Fill then
            // fails, and a lit surface gets the ambient colour alone.
            Matrix4x4.Invert(d.Model, out var inv);
            var normalMatrix = Matrix4x4.Transpose(inv);
            var s = Resolve(in d, cpu);
            var mesh = d.Mesh;
            var positions = mesh.Positions;
            var uv = mesh.Uv;
            var normals = mesh.Normals;
            if (d.Skin != null && mesh.BoneWeights.Length == mesh.VertexCount)
            {
                // bent as the GPU's vertex stage bends it
                int n = mesh.VertexCount;
                // Both arrays grow together and never shrink, so testing the length of one covers
                // both. They may be longer than this mesh, hence the slices to n below.
                if (t_bentPositions == null || t_bentPositions.Length < n) { t_bentPositions = new Vector3[n]; t_bentNormals = new Vector3[n]; }
                Skinning.Apply(mesh, d.Skin, Runtime.QualitySettings.MaxBonesPerVertex, t_bentPositions.AsSpan(0, n), normals.Length == n ? t_bentNormals.AsSpan(0, n) : default);
                positions = t_bentPositions.AsSpan(0, n);
                // Stays empty for a mesh without normals, so the corner loop falls back to
                // straight up instead of reading stale bent ones.
                if (normals.Length == n) normals = t_bentNormals.AsSpan(0, n);
            }
            var colors = mesh.Colors;
            var tris = mesh.GetTriangles(d.SubMesh);
            var vp = view.Viewport;
            // Pixel limits of the viewport, rounded outwards and cut to the target: first
            // included, last excluded. They keep Fill inside both arrays, since side planes are
            // not clipped; a viewport from 10.5 to 20.2 gives 10 to 21.
            int x0 = Math.Max(0, (int)MathF.Floor(vp.XMin)), x1 = Math.Min(w, (int)MathF.Ceiling(vp.XMax));
            int y0 = Math.Max(0, (int)MathF.Floor(vp.YMin)), y1 = Math.Min(h, (int)MathF.Ceiling(vp.YMax));
            for (int t = 0; t + 2 < tris.Length; t += 3)
            {
                for (int k = 0; k < 3; k++)
                {
                    int vi = tris[t + k];
                    var world = Vector3.Transform(positions[vi], d.Model);
                    // Has to come before the corner is built, so that clip position, world
                    // position and fog depth all follow the moved vertex.
                    if (moves) world = cpu!.Vertex(world);
                    corners[k] = new Corner
                    {
                        Clip = Vector4.Transform(new Vector4(world, 1), viewProjection),
                        Uv = uv.Length > 0 ? uv[vi] : default,
                        Color = colors.Length > 0 ? ((Color)colors[vi]).ToVector4() : Vector4.One,
                        Normal = normals.Length > 0 ? Vector3.TransformNormal(normals[vi], normalMatrix) : Vector3.UnitY,
                        World = world,
                        ViewDepth = MathF.Abs(Vector3.Transform(world, view.WorldToCamera).Z),
                    };
                }
                Triangle(corners, in s, vp, px, depth, w, h, x0, y0, x1, y1);
            }
        }
    }

    /// <summary>
    /// Finds the lowest-numbered pass that the material leaves on, asking by pass name, or -1 when
    /// there is none.
    /// </summary>
    private static int FirstPass(in MeshDraw d)
    {
        var passes = d.Shader.Passes;
        for (int p = 0; p < passes.Count; p++)
            if (d.Material.GetShaderPassEnabled(passes[p].Name)) return p;
        return -1;
    }

    /// <summary>
    /// Gathers the state for one draw so that the pixel loop does no lookups by name. d.Pass must
    /// be a valid index into the shader's passes.
    /// </summary>
    private static Shading Resolve(in MeshDraw d, CpuShader? cpu)
    {
        var m = d.Material;
        var b = d.Block;
        var pass = d.Shader.Passes[d.Pass];
        bool transparent = m.IsTransparent;
        var tint = b != null && b.TryGetVector("_Color", out var bc) ? bc : m.Color.ToVector4();
        // A block entry wins even when its texture is null: the draw then goes untextured instead
        // of falling back to the material's picture.
        Texture2D? tex = b != null && b.TryGetTexture("_MainTex", out var bt) ? bt : m.MainTexture;
        var light = ShaderGlobals.GetVector(ShaderGlobals.MainLightColor);
        var ambient = ShaderGlobals.GetVector(ShaderGlobals.AmbientColor);
        var fog = ShaderGlobals.GetVector(RenderSettings.FogParamsName);
        var fogColor = ShaderGlobals.GetVector(RenderSettings.FogColorName);
        return new Shading
        {
            Texture = tex is { IsAlive: true } ? tex : null,
            Tint = tint,
            Lit = cpu == null && d.Shader.Name != BuiltinShaders.UnlitName && d.Shader.Name != BuiltinShaders.GreyName,
            Cpu = cpu,
            Grey = d.Shader.Name == BuiltinShaders.GreyName,
            ToLight = -ShaderGlobals.LightDirection,
            LightColor = new Vector3(light.X, light.Y, light.Z),
            Ambient = new Vector3(ambient.X, ambient.Y, ambient.Z),
            Blend = pass.Blend ?? (transparent ? ShaderBlend.Alpha : ShaderBlend.Off),
            ZWrite = pass.ZWrite ?? !transparent,
            ZTest = pass.ZTest,
            Cull = pass.Cull,
            Fogged = fog.X >= 0.5f && d.Shader.Name != BuiltinShaders.GreyName,
            Fog = fog,
            FogColor = new Vector3(fogColor.X, fogColor.Y, fogColor.Z),
        };
    }

    /// <summary>Clips a triangle at the near plane (z ≥ -w), then fills what is left as a fan.</summary>
    private static void Triangle(Span<Corner> c, in Shading s, Rect vp, byte[] px, float[] depth, int w, int h, int x0, int y0, int x1, int y1)
    {
        // One plane cuts a triangle into at most four corners, so eight slots are enough.
        var poly = t_poly ??= new Corner[8];
        var clipped = t_clipped ??= new Corner[8];
        int n = 0;
        bool allInside = true;
        for (int k = 0; k < 3; k++) if (c[k].Clip.Z < -c[k].Clip.W) { allInside = false; break; }
        if (allInside)
        {
            for (int k = 0; k < 3; k++) clipped[k] = c[k];
            n = 3;
        }
        else
        {
            for (int k = 0; k < 3; k++) poly[k] = c[k];
            for (int k = 0; k < 3; k++)
            {
                ref var a = ref poly[k];
                ref var b = ref poly[(k + 1) % 3];
                // Signed distances to the near plane, zero or more being inside. The crossing lies
                // at da / (da - db): with da = 1 and db = -3 that is 0.25 of the way from a to b.
                // The signs differ there, so the divisor cannot be zero.
                float da = a.Clip.Z + a.Clip.W, db = b.Clip.Z + b.Clip.W;
                if (da >= 0) clipped[n++] = a;
                if ((da >= 0) != (db >= 0)) clipped[n++] = Corner.Lerp(in a, in b, da / (da - db));
            }
            if (n < 3) return;
        }
        // to screen: pixels y up, depth 0..1, and 1/w for perspective-correct attributes
        Span<Vector3> sp = stackalloc Vector3[8];
        Span<float> invW = stackalloc float[8];
        for (int k = 0; k < n; k++)
        {
            var cl = clipped[k].Clip;
            // Guards the divide below; one corner with w at or near zero drops the whole polygon.
            if (cl.W <= 1e-7f) return;
            float iw = 1f / cl.W;
            invW[k] = iw;
            sp[k] = new Vector3(vp.X + (cl.X * iw * 0.5f + 0.5f) * vp.Width, vp.Y + (cl.Y * iw * 0.5f + 0.5f) * vp.Height, cl.Z * iw * 0.5f + 0.5f);
        }
        for (int k = 1; k + 1 < n; k++)
            Fill(in clipped[0], in clipped[k], in clipped[k + 1], sp[0], sp[k], sp[k + 1], invW[0], invW[k], invW[k + 1], in s, px, depth, w, h, x0, y0, x1, y1);
    }

    private static void Fill(in Corner a, in Corner b, in Corner c, Vector3 p0, Vector3 p1, Vector3 p2, float w0i, float w1i, float w2i,
        in Shading s, byte[] px, float[] depth, int w, int h, int sx0, int sy0, int sx1, int sy1)
    {
        // Twice the signed area. Corners (0,0), (0,1), (1,0) run clockwise and give -1, a front
        // face.
        float area = (p1.X - p0.X) * (p2.Y - p0.Y) - (p2.X - p0.X) * (p1.Y - p0.Y);
        if (MathF.Abs(area) < 1e-10f) return;
        // front faces wind clockwise on the screen (y up): a negative area
        if (s.Cull == ShaderCull.Back && area > 0) return;
        if (s.Cull == ShaderCull.Front && area < 0) return;
        // Keeps the sign of the area, so the weights below come out positive inside the triangle
        // for either winding.
        float inv = 1f / area;
        int x0 = Math.Max(sx0, (int)MathF.Floor(MathF.Min(p0.X, MathF.Min(p1.X, p2.X))));
        int x1 = Math.Min(sx1 - 1, (int)MathF.Ceiling(MathF.Max(p0.X, MathF.Max(p1.X, p2.X))));
        int y0 = Math.Max(sy0, (int)MathF.Floor(MathF.Min(p0.Y, MathF.Min(p1.Y, p2.Y))));
        int y1 = Math.Min(sy1 - 1, (int)MathF.Ceiling(MathF.Max(p0.Y, MathF.Max(p1.Y, p2.Y))));
        if (x0 > x1 || y0 > y1) return;
        // attributes over w, interpolated linearly on the screen, then divided by the interpolated 1/w
        var uv0 = a.Uv * w0i; var uv1 = b.Uv * w1i; var uv2 = c.Uv * w2i;
        var c0 = a.Color * w0i; var c1 = b.Color * w1i; var c2 = c.Color * w2i;
        var n0 = a.Normal * w0i; var n1 = b.Normal * w1i; var n2 = c.Normal * w2i;
        float d0 = a.ViewDepth * w0i, d1 = b.ViewDepth * w1i, d2 = c.ViewDepth * w2i;
        var p0w = a.World * w0i; var p1w = b.World * w1i; var p2w = c.World * w2i;
        for (int y = y0; y <= y1; y++)
        {
            float fy = y + 0.5f;
            // Colour rows run top to bottom and depth rows bottom to top, so the same pixel has
            // two row offsets: with h = 4, y = 0 is colour row 3 and depth row 0.
            int row = (h - 1 - y) * w;
            int drow = y * w;
            for (int x = x0; x <= x1; x++)
            {
                float fx = x + 0.5f;
                float b0 = ((p1.X - fx) * (p2.Y - fy) - (p2.X - fx) * (p1.Y - fy)) * inv;
                float b1 = ((p2.X - fx) * (p0.Y - fy) - (p0.X - fx) * (p2.Y - fy)) * inv;
                float b2 = 1f - b0 - b1;
                if (b0 < 0 || b1 < 0 || b2 < 0) continue;
                // Depth was already divided by w and is linear on the screen, so it needs no
                // correction. The range test after it does the work of far-plane clipping.
                float z = p0.Z * b0 + p1.Z * b1 + p2.Z * b2;
                if (z < 0 || z > 1) continue;
                int di = drow + x;
                // Equal depth passes, so a later draw of the same surface lands on top of the
                // earlier one.
                if (s.ZTest && z > depth[di]) continue;
                float iw = w0i * b0 + w1i * b1 + w2i * b2;
                // Undoes the division by w. Halfway on screen between w = 1 with u = 0 and w = 3
                // with u = 1, u/w is 1/6 and 1/w is 2/3, which gives u = 0.25, not 0.5.
                float k = 1f / iw;
                var col = (c0 * b0 + c1 * b1 + c2 * b2) * k * s.Tint;
                if (s.Texture != null) col *= Sample(s.Texture, (uv0 * b0 + uv1 * b1 + uv2 * b2) * k);
                if (s.Cpu != null)
                {
                    var nrm = (n0 * b0 + n1 * b1 + n2 * b2) * k;
                    float len = nrm.Length();
                    col = s.Cpu.Fragment(new CpuFragment
                    {
                        Base = col,
                        World = (p0w * b0 + p1w * b1 + p2w * b2) * k,
                        Normal = len > 0 ? nrm / len : Vector3.UnitY,
                        ViewDepth = (d0 * b0 + d1 * b1 + d2 * b2) * k,
                        X = x, Y = y,
                    });
                }
                else if (s.Lit)
                {
                    // Not multiplied by k, because normalising removes any positive scale anyway.
                    var nrm = n0 * b0 + n1 * b1 + n2 * b2;
                    float len = nrm.Length();
                    float lambert = len > 0 ? MathF.Max(0, Vector3.Dot(nrm / len, s.ToLight)) : 0;
                    var light = s.Ambient + s.LightColor * lambert;
                    col = new Vector4(col.X * light.X, col.Y * light.Y, col.Z * light.Z, col.W);
                }
                if (s.Fogged)
                {
                    // The share of the surface's own colour that remains: 1 leaves it alone, 0
                    // gives pure fog. Alpha is untouched, so blending works as without fog.
                    float keep = RenderSettings.Visibility(s.Fog, (d0 * b0 + d1 * b1 + d2 * b2) * k);
                    var mixed = Vector3.Lerp(s.FogColor, new Vector3(col.X, col.Y, col.Z), keep);
                    col = new Vector4(mixed, col.W);
                }
                if (s.Grey)
                {
                    float g = col.X * 0.299f + col.Y * 0.587f + col.Z * 0.114f;
                    col = new Vector4(g, g, g, col.W);
                }
                int pi = (row + x) * 4;
                Put(px, pi, col, s.Blend);
                if (s.ZWrite) depth[di] = z;
            }
        }
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static void Put(byte[] px, int i, Vector4 c, ShaderBlend blend)
    {
        // Colour is scaled to 0..255 while alpha stays 0..1 as the blend factor. The 0.5 added
        // below rounds to nearest, since the cast to byte truncates.
        float r = Math.Clamp(c.X, 0, 1) * 255f, g = Math.Clamp(c.Y, 0, 1) * 255f, b = Math.Clamp(c.Z, 0, 1) * 255f, a = Math.Clamp(c.W, 0, 1);
        switch (blend)
        {
            case ShaderBlend.Off:
                px[i] = (byte)(r + 0.5f); px[i + 1] = (byte)(g + 0.5f); px[i + 2] = (byte)(b + 0.5f); px[i + 3] = (byte)(a * 255f + 0.5f);
                break;
            case ShaderBlend.Additive:
                // Sums are capped because they can pass a byte: 200 plus 100 at full alpha would
                // be 300. The target's alpha stays as it was.
                px[i] = (byte)Math.Min(255f, px[i] + r * a + 0.5f);
                px[i + 1] = (byte)Math.Min(255f, px[i + 1] + g * a + 0.5f);
                px[i + 2] = (byte)Math.Min(255f, px[i + 2] + b * a + 0.5f);
                break;
            default:
                // Covers every remaining blend value as source over target: 255 at alpha 0.5 over
                // 0 gives 128.
                px[i] = (byte)(r * a + px[i] * (1 - a) + 0.5f);
                px[i + 1] = (byte)(g * a + px[i + 1] * (1 - a) + 0.5f);
                px[i + 2] = (byte)(b * a + px[i + 2] * (1 - a) + 0.5f);
                px[i + 3] = (byte)Math.Min(255f, a * 255f + px[i + 3] * (1 - a) + 0.5f);
                break;
        }
    }

    /// <summary>Bilinear, edges clamped, texel centres at half-texels (as GL samples).</summary>
    private static Vector4 Sample(Texture2D t, Vector2 uv)
    {
        float fx = uv.X * t.Width - 0.5f, fy = uv.Y * t.Height - 0.5f;
        // Floor, not a plain cast, keeps the fractions within 0..1 for negative positions. With
        // width 4, u = 0.5 gives 1.5, an even mix of texels 1 and 2; u = 0 gives -0.5, where both
        // neighbours clamp to texel 0.
        int ix = (int)MathF.Floor(fx), iy = (int)MathF.Floor(fy);
        float ax = fx - ix, ay = fy - iy;
        var p = t.Pixels;
        int w = t.Width, h = t.Height;
        int xa = Math.Clamp(ix, 0, w - 1), xb = Math.Clamp(ix + 1, 0, w - 1);
        int ya = Math.Clamp(iy, 0, h - 1), yb = Math.Clamp(iy + 1, 0, h - 1);
        var c00 = Texel(p, (ya * w + xa) * 4); var c10 = Texel(p, (ya * w + xb) * 4);
        var c01 = Texel(p, (yb * w + xa) * 4); var c11 = Texel(p, (yb * w + xb) * 4);
        return Vector4.Lerp(Vector4.Lerp(c00, c10, ax), Vector4.Lerp(c01, c11, ax), ay);
    }

    [MethodImpl(MethodImplOptions.AggressiveInlining)]
    private static Vector4 Texel(byte[] p, int i) => new Vector4(p[i], p[i + 1], p[i + 2], p[i + 3]) * (1f / 255f);
}
