/*
 * Applies bloom and a vignette to one region of the framebuffer being drawn, and runs only when a
 * draw command asks for an effect. Draw copies the region into _picture, passes it through the
 * half-size _glow and _spare targets when bloom is on, then composites the result over the same
 * region. Shaders are loaded on first use and kept, while the three targets are remade whenever
 * the region's size changes. Each shader pass is a BeginQuad and EndQuad pair with its uniforms
 * set between them, since EndQuad is what draws. Dispose releases both shaders and targets.
 */
using System.Numerics;
using System.Runtime.InteropServices;
using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// A camera's full-screen effects on the GPU, in place on the framebuffer being drawn (the window or a
/// target): the region is copied into a scratch target, the bloom's bright part is taken at half size and
/// blurred across and down, and the composite (picture plus glow, then the vignette) is drawn back over
/// the region. The same steps as the CPU renderer's, as shader passes.
/// </summary>
internal sealed class PostPasses : IDisposable
{
    private const uint ReadFramebuffer = 0x8CA8, DrawFramebuffer = 0x8CA9;
    private const int ColorBufferBit = 0x4000;

    // The binding of this call takes no arguments; the library's own takes the two corners of both boxes.
    [DllImport("raylib", CallingConvention = CallingConvention.Cdecl, EntryPoint = "rlBlitFramebuffer")]
    private static extern void BlitFramebuffer(int srcX0, int srcY0, int srcX1, int srcY1, int dstX0, int dstY0, int dstX1, int dstY1, int bufferMask);

    /// <summary>
    /// Scales a colour by how far its strongest channel passes the threshold, with a quadratic ramp
    /// around it. With threshold 1 and knee 0.5, a channel at 0.5 gives nothing, at 1 it gives
    /// 0.125, and at 1.5 it gives 0.5, where the ramp meets the straight line b - threshold without
    /// a jump.
    /// </summary>
    private const string BrightFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 _Bright;
        out vec4 finalColor;
        void main()
        {
            vec3 c = texture(texture0, fragTexCoord).rgb;
            float b = max(c.r, max(c.g, c.b));
            float knee = _Bright.y;
            float soft = clamp(b - _Bright.x + knee, 0.0, 2.0 * knee);
            soft = soft * soft / (4.0 * knee);
            finalColor = vec4(c * (max(soft, b - _Bright.x) / max(b, 1e-5)), 1.0);
        }
        """;

    /// <summary>
    /// One direction of a blur with nine samples: the centre and four on each side, _Step apart.
    /// The centre weight plus twice the other four comes to about 1, so blurring spreads the light
    /// without changing its total.
    /// </summary>
    private const string BlurFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec2 _Step;
        out vec4 finalColor;
        const float W[5] = float[](0.2270270, 0.1945946, 0.1216216, 0.0540540, 0.0162162);
        void main()
        {
            vec3 s = texture(texture0, fragTexCoord).rgb * W[0];
            for (int k = 1; k < 5; k++)
                s += (texture(texture0, fragTexCoord + _Step * float(k)).rgb + texture(texture0, fragTexCoord - _Step * float(k)).rgb) * W[k];
            finalColor = vec4(s, 1.0);
        }
        """;

    /// <summary>
    /// The vignette's r is 0 at the centre and 1 in the corners at any aspect ratio. With
    /// smoothness 0.4 it starts at r = 0.6; at r = 0.8, t is 0.5 and half the intensity is mixed
    /// in. The test on start avoids dividing by zero when smoothness is 0. The picture's alpha is
    /// kept.
    /// </summary>
    private const string CompositeFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform sampler2D _Glow;
        uniform vec4 _BloomColor;
        uniform vec4 _VignetteColor;
        uniform vec4 _Vignette;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord);
            vec3 rgb = c.rgb + texture(_Glow, fragTexCoord).rgb * _BloomColor.rgb;
            if (_Vignette.w > 0.5)
            {
                float r = length((fragTexCoord - 0.5) * vec2(_Vignette.z, 1.0)) / length(vec2(_Vignette.z * 0.5, 0.5));
                float start = 1.0 - clamp(_Vignette.y, 0.0, 1.0);
                float t = start >= 1.0 ? 1.0 : clamp((r - start) / (1.0 - start), 0.0, 1.0);
                float amount = r <= start ? 0.0 : clamp(_Vignette.x, 0.0, 1.0) * t * t * (3.0 - 2.0 * t);
                rgb = mix(rgb, _VignetteColor.rgb, amount);
            }
            finalColor = vec4(clamp(rgb, 0.0, 1.0), c.a);
        }
        """;

    private Raylib_cs.Shader _bright, _blur, _composite;
    private int _brightLoc, _stepLoc, _glowLoc, _bloomColorLoc, _vignetteColorLoc, _vignetteLoc;
    /// <summary>
    /// _tried limits loading to one attempt, so a failure is neither retried nor logged every
    /// frame.
    /// </summary>
    private bool _tried, _ready;
    private RenderTexture2D _picture, _glow, _spare;
    /// <summary>
    /// Size of _picture; a width of 0 means no targets are allocated.
    /// </summary>
    private int _width, _height;

    public void Draw(in DrawCommand cmd, in ViewMapping view)
    {
        var fx = cmd.Effects;
        if (!fx.Any || !EnsureShaders()) return;
        // Without a clip the effect covers the whole screen.
        var (x, y, w, h) = view.ScissorFor(cmd.Clip ?? new Rect(0, 0, view.ScreenWidth, view.ScreenHeight));
        if (w <= 0 || h <= 0) return;
        // Quads still waiting in the batch must reach the framebuffer first, or the copy would
        // lack them.
        Rlgl.DrawRenderBatchActive();
        // Read before any pass binds its own target, because the composite has to return to this
        // framebuffer.
        uint current = Rlgl.GetActiveFramebuffer();
        EnsureTargets(w, h);
        int hw = _glow.Texture.Width, hh = _glow.Texture.Height;

        Rlgl.BindFramebuffer(ReadFramebuffer, current);
        Rlgl.BindFramebuffer(DrawFramebuffer, _picture.Id);
        BlitFramebuffer(x, y, x + w, y + h, 0, 0, w, h, ColorBufferBit);

        // Each pass must replace what its target holds; the targets are not cleared, so blending
        // would mix in earlier contents.
        Rlgl.DisableColorBlend();
        Rlgl.DisableDepthTest();
        bool bloom = fx.Bloom && fx.BloomIntensity > 0;
        if (bloom)
        {
            // The small addition keeps the knee above zero when the soft knee is 0, as the shader
            // divides by it.
            var bright = new Vector2(fx.BloomThreshold, fx.BloomThreshold * fx.BloomSoftKnee + 1e-5f);
            BeginPass(_bright, _glow);
            Raylib_cs.Raylib.SetShaderValue(_bright, _brightLoc, bright, ShaderUniformDataType.Vec2);
            EndPass(_picture.Texture.Id, hw, hh);
            // The blur's farthest sample is four steps out, so the radius is a fraction of the
            // glow's height: 0.05 of 540 rows gives a step of 6.75 pixels and a reach of 27.
            float step = Math.Max(0f, fx.BloomRadius) * hh / 4f;
            BeginPass(_blur, _spare);
            Raylib_cs.Raylib.SetShaderValue(_blur, _stepLoc, new Vector2(step / hw, 0), ShaderUniformDataType.Vec2);
            EndPass(_glow.Texture.Id, hw, hh);
            // The blur goes through _spare and back because a pass cannot sample the texture it is
            // drawing into.
            BeginPass(_blur, _glow);
            Raylib_cs.Raylib.SetShaderValue(_blur, _stepLoc, new Vector2(0, step / hh), ShaderUniformDataType.Vec2);
            EndPass(_spare.Texture.Id, hw, hh);
        }

        // back over the region of the framebuffer being drawn
        if (current == 0) Rlgl.DisableFramebuffer();
        else Rlgl.EnableFramebuffer(current);
        Rlgl.Viewport(x, y, w, h);
        // Without bloom no pass has written _glow this time, so a zero tint cancels whatever it
        // still holds.
        var tint = bloom ? fx.BloomColor * Math.Max(0f, fx.BloomIntensity) : Vector4.Zero;
        BeginQuad(_composite, w, h);
        Raylib_cs.Raylib.SetShaderValue(_composite, _bloomColorLoc, tint, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_composite, _vignetteColorLoc, fx.VignetteColor, ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValue(_composite, _vignetteLoc, new Vector4(fx.VignetteIntensity, fx.VignetteSmoothness, w / (float)h, fx.Vignette ? 1 : 0), ShaderUniformDataType.Vec4);
        Raylib_cs.Raylib.SetShaderValueTexture(_composite, _glowLoc, _glow.Texture);
        EndQuad(_picture.Texture.Id, w, h);
        Rlgl.EnableColorBlend();
    }

    private static void BeginPass(Raylib_cs.Shader shader, RenderTexture2D into)
    {
        Rlgl.EnableFramebuffer(into.Id);
        Rlgl.Viewport(0, 0, into.Texture.Width, into.Texture.Height);
        BeginQuad(shader, into.Texture.Width, into.Texture.Height);
    }

    private static void EndPass(uint source, int w, int h) => EndQuad(source, w, h);

    /// <summary>Pixels of the viewport as the projection, then the shader (its values are set between this and <see cref="EndQuad"/>).</summary>
    private static void BeginQuad(Raylib_cs.Shader shader, int w, int h)
    {
        PixelMatrices.Begin(w, h);
        Raylib_cs.Raylib.BeginShaderMode(shader);
    }

    /// <summary>A quad over the whole viewport, sampling <paramref name="texture"/> (rows bottom to top, as targets hold them).</summary>
    private static void EndQuad(uint texture, int w, int h)
    {
        Rlgl.SetTexture(texture);
        TargetCopies.TargetQuad(w, h);
        // Drawn at once, while this pass's shader, uniforms, texture and matrices are in place;
        // the next pass may reuse the shader with other values.
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        Raylib_cs.Raylib.EndShaderMode();
        PixelMatrices.End();
    }

    private bool EnsureShaders()
    {
        if (_tried) return _ready;
        _tried = true;
        _bright = Raylib_cs.Raylib.LoadShaderFromMemory(null, BrightFragment);
        _blur = Raylib_cs.Raylib.LoadShaderFromMemory(null, BlurFragment);
        _composite = Raylib_cs.Raylib.LoadShaderFromMemory(null, CompositeFragment);
        // The library hands back its default shader when compilation fails, so an id equal to that
        // one counts as failure.
        uint fallback = Rlgl.GetShaderIdDefault();
        _ready = _bright.Id != fallback && _blur.Id != fallback && _composite.Id != fallback && _bright.Id != 0 && _blur.Id != 0 && _composite.Id != 0;
        if (!_ready)
        {
            Engine.Runtime.Log.Warning("post-processing shaders did not compile: the cameras' effects are left out");
            return false;
        }
        _brightLoc = Raylib_cs.Raylib.GetShaderLocation(_bright, "_Bright");
        _stepLoc = Raylib_cs.Raylib.GetShaderLocation(_blur, "_Step");
        _glowLoc = Raylib_cs.Raylib.GetShaderLocation(_composite, "_Glow");
        _bloomColorLoc = Raylib_cs.Raylib.GetShaderLocation(_composite, "_BloomColor");
        _vignetteColorLoc = Raylib_cs.Raylib.GetShaderLocation(_composite, "_VignetteColor");
        _vignetteLoc = Raylib_cs.Raylib.GetShaderLocation(_composite, "_Vignette");
        return true;
    }

    private void EnsureTargets(int w, int h)
    {
        if (w == _width && h == _height) return;
        FreeTargets();
        _width = w;
        _height = h;
        _picture = Raylib_cs.Raylib.LoadRenderTexture(w, h);
        // Half size rounds down, with at least one pixel: a region 1 pixel wide still gets a valid
        // target.
        _glow = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        _spare = Raylib_cs.Raylib.LoadRenderTexture(Math.Max(1, w / 2), Math.Max(1, h / 2));
        foreach (var t in (ReadOnlySpan<RenderTexture2D>)[_picture, _glow, _spare])
        {
            // Bilinear filtering smooths the glow as it is enlarged to full size, and clamping
            // stops blur samples past one edge from picking up light from the opposite edge.
            Raylib_cs.Raylib.SetTextureFilter(t.Texture, TextureFilter.Bilinear);
            Raylib_cs.Raylib.SetTextureWrap(t.Texture, TextureWrap.Clamp);
        }
    }

    private void FreeTargets()
    {
        if (_width == 0) return;
        Raylib_cs.Raylib.UnloadRenderTexture(_picture);
        Raylib_cs.Raylib.UnloadRenderTexture(_glow);
        Raylib_cs.Raylib.UnloadRenderTexture(_spare);
        _width = _height = 0;
    }

    public void Dispose()
    {
        FreeTargets();
        uint fallback = Rlgl.GetShaderIdDefault();
        // The default shader belongs to the library and must not be unloaded here.
        foreach (var s in (ReadOnlySpan<Raylib_cs.Shader>)[_bright, _blur, _composite])
            if (s.Id != 0 && s.Id != fallback) Raylib_cs.Raylib.UnloadShader(s);
        _tried = _ready = false;
    }
}

