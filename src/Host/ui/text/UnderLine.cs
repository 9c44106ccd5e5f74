using System.Numerics;
using Engine;
using Engine.Render;
using Engine.UI;

namespace Host;

/// <summary>
/// Draws a bar under the characters of every line of the text on its object (appended to the text's mesh).
/// The bar's reference height is the line's top less half the line height and <see cref="lineOffset"/>;
/// with <see cref="lineHeightJustify"/> the bar is centred on it, otherwise it hangs below it. Bars stop at
/// the characters the text shows. Their colour comes from the middle of the "*" glyph of the text's font.
/// </summary>
public class UnderLine : BaseMeshEffect
{
    public float _lineHeight = 1.5f;
    public float _lineHeightHalf = 0.75f;
    public bool lineHeightJustify = true;
    public float lineOffset;
    public Color32 lineColor = Color32.White;
    public Text? text;
    public int characterCountVisible;
    public readonly Vertex[] underlineUIVertexs = new Vertex[6];

    private static readonly List<Vertex> s_stream = new(1024);

    public float lineHeight
    {
        get => _lineHeight;
        set
        {
            _lineHeight = float.IsFinite(value) ? Math.Clamp(value, 0, 10) : 1.5f;
            _lineHeightHalf = _lineHeight * 0.5f;
            SetDirty();
        }
    }

    protected override void Awake() => text ??= GetComponent<Text>();

    public override void ModifyMesh(UiMesh mesh)
    {
        if (!IsActiveAndEnabled) return;
        var t = text ??= GetComponent<Text>();
        if (t == null || !t.IsAlive) return;
        var r = t.LocalRect;
        if (r.Width <= 0 || r.Height <= 0) return;
        var gen = t.CachedTextGenerator;
        var chars = gen.Characters;
        var lines = gen.Lines;
        characterCountVisible = Math.Min(gen.CharacterCountVisible, chars.Length);
        var stream = s_stream;
        TextEffect.ReadTriangles(mesh, stream);
        var uv = StarUv(t);
        for (int i = 0; i < lines.Length; i++)
        {
            int start = lines[i].StartChar;
            int end = i + 1 < lines.Length ? lines[i + 1].StartChar : characterCountVisible;
            end = Math.Min(end, characterCountVisible); // nothing past what the text shows, on any line
            // a line's break character is no part of the bar
            while (end > start && end - 1 < t.Content.Length && t.Content[end - 1] is '\n' or '\r') end--;
            if (end <= start) continue;
            AddBar(stream, lines[i], chars, start, end - 1, uv);
        }
        TextEffect.WriteTriangles(stream, mesh);
        stream.Clear();
    }

    private void AddBar(List<Vertex> stream, in TextLine line, ReadOnlySpan<TextCharacter> chars, int s, int e, Vector2 uv)
    {
        if (e < s) return;
        float reference = line.Top - line.Height * 0.5f - lineOffset;
        float left = chars[s].CursorPosition.X;
        float right = chars[e].CursorPosition.X + chars[e].Width;
        float upper = lineHeightJustify ? reference + _lineHeightHalf : reference;
        float lower = upper - _lineHeight;
        var a = new Vector2(left, upper);
        var b = new Vector2(left, lower);
        var c = new Vector2(right, lower);
        var d = new Vector2(right, upper);
        var v = underlineUIVertexs;
        v[0] = new Vertex(a, uv, lineColor);
        v[1] = new Vertex(d, uv, lineColor);
        v[2] = new Vertex(c, uv, lineColor);
        v[3] = new Vertex(a, uv, lineColor);
        v[4] = new Vertex(c, uv, lineColor);
        v[5] = new Vertex(b, uv, lineColor);
        for (int i = 0; i < 6; i++) stream.Add(v[i]);
    }

    /// <summary>Texture coordinates of the middle of "*" at the text's size: a solid spot of the font texture.</summary>
    private static Vector2 StarUv(Text t)
    {
        var font = t.Font ?? Font.Default;
        if (font == null) return new Vector2(0.025f, 0.025f);
        try
        {
            var atlas = font.Atlas;
            var g = atlas.GetGlyph('*', Math.Max(1, t.FontSize));
            var tex = atlas.Texture;
            if (g.IsBlank || tex == null || tex.Width <= 0 || tex.Height <= 0) return new Vector2(0.025f, 0.025f);
            return new Vector2((g.X + g.Width * 0.5f) / tex.Width, (g.Y + g.Height * 0.5f) / tex.Height);
        }
        catch (Exception) { return new Vector2(0.025f, 0.025f); }
    }
}
