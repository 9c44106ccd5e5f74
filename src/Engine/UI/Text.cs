using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws a string with a font: size, colour, alignment in the rectangle, wrapping or overflow across,
/// truncation or overflow down, line spacing. Glyphs are rasterised at the canvas scale so text stays
/// sharp on large screens. Rich text is not interpreted yet: tags draw as typed.
/// </summary>
public sealed class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText;

    private readonly TextGenerator _generator = new();
    private TextGenerator? _layoutGenerator;
    private GlyphAtlas? _subscribed;
    private bool _atlasChanged;
    private float _builtScale = 1f;
    private readonly Action<GlyphAtlas> _onAtlasChanged;

    public Text() => _onAtlasChanged = OnAtlasChanged;

    private void OnAtlasChanged(GlyphAtlas atlas)
    {
        // a text destroyed without being disabled (an engine reset) lets go here
        if (!IsAlive) { atlas.Changed -= _onAtlasChanged; return; }
        _atlasChanged = true;
    }

    public string Content
    {
        get => _text;
        set
        {
            value ??= "";
            if (_text == value) return;
            _text = value;
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    /// <summary>The font; null uses <see cref="Font.Default"/>.</summary>
    public Font? Font
    {
        get => _font;
        set
        {
            if (ReferenceEquals(_font, value)) return;
            _font = value;
            Resubscribe();
            SetVerticesDirty();
            SetLayoutDirty();
        }
    }

    public int FontSize { get => _fontSize; set { value = Math.Clamp(value, 0, 1000); if (_fontSize != value) { _fontSize = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public TextAnchor Alignment { get => _alignment; set { if (_alignment != value) { _alignment = value; SetVerticesDirty(); } } }
    public HorizontalWrapMode HorizontalOverflow { get => _horizontal; set { if (_horizontal != value) { _horizontal = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public VerticalWrapMode VerticalOverflow { get => _vertical; set { if (_vertical != value) { _vertical = value; SetVerticesDirty(); SetLayoutDirty(); } } }
    public float LineSpacing { get => _lineSpacing; set { if (_lineSpacing != value) { _lineSpacing = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    /// <summary>Kept for scripts that set it; markup is not interpreted yet.</summary>
    public bool SupportRichText { get => _richText; set => _richText = value; }

    private Font? ActiveFont => _font != null && _font.IsAlive ? _font : Font.Default;

    public override Texture2D? MainTexture => ActiveFont?.Atlas.Texture;

    /// <summary>The generator holding the last layout (lines, glyph quads, visible characters).</summary>
    public TextGenerator CachedTextGenerator => _generator;

    public TextGenerationSettings GetGenerationSettings(Rect extents) => new()
    {
        Font = ActiveFont,
        FontSize = _fontSize,
        LineSpacing = _lineSpacing,
        Alignment = _alignment,
        HorizontalOverflow = _horizontal,
        VerticalOverflow = _vertical,
        Extents = extents,
        ScaleFactor = Canvas?.ScaleFactor ?? 1f,
    };

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float PreferredWidth => (_layoutGenerator ??= new TextGenerator()).GetPreferredWidth(_text, GetGenerationSettings(LocalRect));

    /// <summary>Height of the text wrapped in the current width.</summary>
    public float PreferredHeight => (_layoutGenerator ??= new TextGenerator()).GetPreferredHeight(_text, GetGenerationSettings(LocalRect));

    float ILayoutElement.PreferredWidth => PreferredWidth;
    float ILayoutElement.PreferredHeight => PreferredHeight;
    float ILayoutElement.MinWidth => 0;
    float ILayoutElement.MinHeight => 0;
    float ILayoutElement.FlexibleWidth => -1;
    float ILayoutElement.FlexibleHeight => -1;
    void ILayoutElement.CalculateLayoutInputHorizontal() { }
    void ILayoutElement.CalculateLayoutInputVertical() { }

    protected internal override void OnEnable()
    {
        base.OnEnable();
        Resubscribe();
    }

    protected internal override void OnDisable()
    {
        base.OnDisable();
        if (_subscribed != null) _subscribed.Changed -= _onAtlasChanged;
        _subscribed = null;
    }

    private void Resubscribe()
    {
        if (_subscribed != null) _subscribed.Changed -= _onAtlasChanged;
        _subscribed = null;
        if (!IsActiveAndEnabled) return;
        var f = ActiveFont;
        if (f == null) return;
        _subscribed = f.Atlas;
        _subscribed.Changed += _onAtlasChanged;
    }

    protected override bool NeedsRebuild()
    {
        if (_atlasChanged) return true;
        float s = Canvas?.ScaleFactor ?? 1f;
        if (s != _builtScale) return true;
        var f = ActiveFont;
        return f != null && !ReferenceEquals(f.Atlas, _subscribed);
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        _atlasChanged = false;
        _builtScale = Canvas?.ScaleFactor ?? 1f;
        var font = ActiveFont;
        if (font == null || _text.Length == 0)
        {
            _generator.Clear();
            return;
        }
        if (!ReferenceEquals(font.Atlas, _subscribed)) Resubscribe();
        _generator.Populate(_text, GetGenerationSettings(LocalRect));
        // rasterising may have grown the atlas: the quads were made against its final size
        _atlasChanged = false;
        Color32 c = Color;
        foreach (ref readonly var q in _generator.Quads)
            mesh.AddRect(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y, q.UvMin.X, q.UvMin.Y, q.UvMax.X, q.UvMax.Y, c);
    }
}
