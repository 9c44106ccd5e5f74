using System.Numerics;
using Engine;
using Engine.Render;
using Engine.Runtime;

namespace Host;

/// <summary>
/// Debug drawing of frusta: the corners of a section and the twelve edges between two sections, drawn as
/// green lines over the frame while <see cref="Enabled"/> is on (off by default: the picture is the game's).
/// </summary>
public static class GizmosHelper
{
    private static readonly Overlay s_overlay = new();

    /// <summary>Shows the frusta handed to <see cref="DrawFrustum"/> over the frame.</summary>
    public static bool Enabled
    {
        get => s_overlay.On;
        set
        {
            s_overlay.On = value;
            if (value) RenderFrame.AddOverlay(s_overlay);
            else { RenderFrame.RemoveOverlay(s_overlay); s_overlay.Lines.Clear(); }
        }
    }

    /// <summary>The four corners of the section at <paramref name="distance"/>: c − r + u, c + r + u, c + r − u, c − r − u.</summary>
    public static Vector3[] GetCorners(Vector3 pos, Vector3 fwd, Vector3 up, float fov, float aspect, float distance)
    {
        float h = MathF.Tan(fov * (MathF.PI / 360f)) * distance;
        var r = Vector3.Cross(fwd, up) * h * aspect;
        var u = up * h;
        var c = pos + fwd * distance;
        return [c - r + u, c + r + u, c + r - u, c - r - u];
    }

    /// <summary>Adds the frustum's edges to this frame's debug lines (nothing while switched off).</summary>
    public static void DrawFrustum(Vector3 pos, Vector3 fwd, Vector3 up, float fov, float aspect, float near, float far)
    {
        if (!s_overlay.On) return;
        var n = GetCorners(pos, fwd, up, fov, aspect, near);
        var f = GetCorners(pos, fwd, up, fov, aspect, far);
        for (int i = 0; i < 4; i++)
        {
            s_overlay.Lines.Add((n[i], n[(i + 1) % 4]));
            s_overlay.Lines.Add((f[i], f[(i + 1) % 4]));
            s_overlay.Lines.Add((n[i], f[i]));
        }
    }

    /// <summary>The lines of one frame, projected by the main camera, then forgotten.</summary>
    private sealed class Overlay : IFrameOverlay
    {
        public bool On;
        public readonly List<(Vector3 A, Vector3 B)> Lines = new();

        public void AppendTo(DrawList list)
        {
            var cam = Camera.Main;
            if (cam != null)
            {
                var green = new Color32(0, 255, 0, 255);
                foreach (var (a, b) in Lines)
                {
                    var sa = cam.WorldToScreenPoint(a);
                    var sb = cam.WorldToScreenPoint(b);
                    if (sa.Z <= 0 || sb.Z <= 0) continue;
                    var d = new Vector2(sb.X - sa.X, sb.Y - sa.Y);
                    float len = d.Length();
                    if (len < 1e-3f || !float.IsFinite(len)) continue;
                    var side = new Vector2(-d.Y, d.X) / len;
                    var p0 = new Vector2(sa.X, sa.Y); var p1 = new Vector2(sb.X, sb.Y);
                    list.AddQuad(new Vertex(p0 - side, default, green), new Vertex(p0 + side, default, green),
                                 new Vertex(p1 + side, default, green), new Vertex(p1 - side, default, green));
                }
            }
            Lines.Clear();
        }
    }
}
