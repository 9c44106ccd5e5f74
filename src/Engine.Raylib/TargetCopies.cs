using Engine.Render;
using Raylib_cs;

namespace Engine.Raylib;

/// <summary>
/// The copy commands: the colour of one target over the whole of another (or the screen), or its depth
/// into the red channel of another, 0 at the near plane to 1 at the far one, as a depth texture reads.
/// Drawn as one quad through the window library's batch, inside the 2D drawing's projection.
/// </summary>
internal sealed class TargetCopies
{
    private const string DepthFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        out vec4 finalColor;
        void main()
        {
            float d = texture(texture0, fragTexCoord).r;
            finalColor = vec4(d, d, d, 1.0);
        }
        """;

    private readonly RenderTargets _targets;
    private Raylib_cs.Shader _depth;
    private bool _tried;

    public TargetCopies(RenderTargets targets) => _targets = targets;

    public void Draw(in DrawCommand cmd, in ViewMapping view)
    {
        if (cmd.Source is not { IsAlive: true } source) return;
        var g = _targets.Ensure(source);
        if (g == null) return;
        uint id;
        if (cmd.Copy == CopyKind.Depth)
        {
            if (!g.DepthIsTexture) return; // a render buffer cannot be sampled
            if (!_tried)
            {
                _tried = true;
                _depth = Raylib_cs.Raylib.LoadShaderFromMemory(null, DepthFragment);
            }
            if (_depth.Id == 0 || _depth.Id == Rlgl.GetShaderIdDefault()) return;
            id = g.DepthId;
            Raylib_cs.Raylib.BeginShaderMode(_depth);
        }
        else id = g.Target.Texture.Id;

        Rlgl.DisableColorBlend();
        Rlgl.SetTexture(id);
        TargetQuad(view.ScreenWidth, view.ScreenHeight);
        Rlgl.DrawRenderBatchActive();
        Rlgl.SetTexture(0);
        if (cmd.Copy == CopyKind.Depth) Raylib_cs.Raylib.EndShaderMode();
        Rlgl.EnableColorBlend();
    }

    /// <summary>A white quad from (0, 0) to (w, h) showing a whole target, whose rows run bottom to top (v = 0 at the bottom edge).</summary>
    internal static void TargetQuad(float w, float h)
    {
        Rlgl.Begin(DrawMode.Quads);
        Rlgl.Color4ub(255, 255, 255, 255);
        // at depth 0, inside the 2D projection's depth range (the batch's own 2D depth lies outside it)
        Rlgl.TexCoord2f(0, 0); Rlgl.Vertex3f(0, 0, 0);
        Rlgl.TexCoord2f(1, 0); Rlgl.Vertex3f(w, 0, 0);
        Rlgl.TexCoord2f(1, 1); Rlgl.Vertex3f(w, h, 0);
        Rlgl.TexCoord2f(0, 1); Rlgl.Vertex3f(0, h, 0);
        Rlgl.End();
    }

    public void Dispose()
    {
        if (_depth.Id != 0 && _depth.Id != Rlgl.GetShaderIdDefault()) Raylib_cs.Raylib.UnloadShader(_depth);
        _depth = default;
    }
}
