using Engine.Assets;

namespace Engine.UI;

/// <summary>
/// Draws a string with a font: size, colour, alignment in the rectangle, wrapping or overflow across,
/// truncation or overflow down, line spacing. Glyphs are rasterised at the canvas scale so text stays
/// sharp on large screens. With <see cref="SupportRichText"/> the markup tags of <see cref="TextGenerator"/>
/// are read. With <see cref="ResizeTextForBestFit"/> the largest size between the best-fit minimum and
/// maximum at which the whole text shows is used (<see cref="GeneratedFontSize"/>).
/// </summary>
public class Text : Graphic, ILayoutElement
{
    private string _text = "";
    private Font? _font;
    private int _fontSize = 14;
    private TextAnchor _alignment = TextAnchor.UpperLeft;
    private HorizontalWrapMode _horizontal = HorizontalWrapMode.Wrap;
    private VerticalWrapMode _vertical = VerticalWrapMode.Truncate;
    private float _lineSpacing = 1f;
    private bool _richText;
    private bool _bestFit;
    private int _bestFitMin = 10, _bestFitMax = 40;

    private readonly TextGenerator _generator = new();
    private TextGenerator? _layoutGenerator;
    private GlyphAtlas? _subscribed;
    private bool _atlasChanged;
    private float _builtScale = 1f;
    private readonly Action<GlyphAtlas> _onAtlasChanged;

    public Text() => _onAtlasChanged = OnAtlasChanged;

    /// <summary>For text components whose rich text is on (or off) unless set otherwise.</summary>
    protected Text(bool richText) : this() => _richText = richText;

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

    public bool SupportRichText { get => _richText; set { if (_richText != value) { _richText = value; SetVerticesDirty(); SetLayoutDirty(); } } }

    public bool ResizeTextForBestFit { get => _bestFit; set { if (_bestFit != value) { _bestFit = value; SetVerticesDirty(); } } }
    public int ResizeTextMinSize { get => _bestFitMin; set { value = Math.Clamp(value, 0, 1000); if (_bestFitMin != value) { _bestFitMin = value; SetVerticesDirty(); } } }
    public int ResizeTextMaxSize { get => _bestFitMax; set { value = Math.Clamp(value, 0, 1000); if (_bestFitMax != value) { _bestFitMax = value; SetVerticesDirty(); } } }

    /// <summary>Font size the last mesh build used (the best-fit result when best fit is on).</summary>
    public int GeneratedFontSize { get; private set; }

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
        RichText = _richText,
    };

    /// <summary>Width of the text on one line per paragraph.</summary>
    public float PreferredWidth => (_layoutGenerator ??= new TextGenerator()).GetPreferredWidth(TextForLayout(), GetGenerationSettings(default));

    /// <summary>Height of the text wrapped in the current width.</summary>
    public float PreferredHeight => (_layoutGenerator ??= new TextGenerator()).GetPreferredHeight(TextForLayout(), GetGenerationSettings(LocalRect));

    /// <summary>The string that is laid out for the current text (subclasses that rewrite it before layout say how).</summary>
    protected virtual string TextForLayout() => _text;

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
        if (font == null)
        {
            _generator.Clear();
            return;
        }
        if (!ReferenceEquals(font.Atlas, _subscribed)) Resubscribe();
        PopulateTextMesh(mesh);
        // rasterising may have grown the atlas: the quads were made against its final size
        _atlasChanged = false;
    }

    /// <summary>Fills the mesh from the text (the font is there). Subclasses that rewrite the text before layout replace this.</summary>
    protected virtual void PopulateTextMesh(UiMesh mesh)
    {
        if (_text.Length == 0)
        {
            _generator.Clear();
            GeneratedFontSize = _fontSize;
            return;
        }
        GenerateFitted(_text);
        Color32 c = Color;
        foreach (ref readonly var q in _generator.Quads)
            AddGlyphQuad(mesh, q, c);
    }

    /// <summary>Adds one glyph quad in the text's colour, or the colour its markup gave it (alpha times the text's).</summary>
    protected static void AddGlyphQuad(UiMesh mesh, in GlyphQuad q, Color32 textColor)
    {
        var c = q.HasColor ? q.Color with { A = (byte)(q.Color.A * textColor.A / 255) } : textColor;
        mesh.AddRect(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y, q.UvMin.X, q.UvMin.Y, q.UvMax.X, q.UvMax.Y, c);
    }

    /// <summary>
    /// Lays <paramref name="text"/> out into <see cref="CachedTextGenerator"/> in the rectangle. With best fit
    /// the sizes from the maximum down to the minimum are tried and the first at which every character shows
    /// is kept (the minimum when none does; the font size when the minimum is above the maximum). Returns the
    /// size used, also kept in <see cref="GeneratedFontSize"/>.
    /// </summary>
    protected int GenerateFitted(string text)
    {
        var settings = GetGenerationSettings(LocalRect);
        int size = _fontSize;
        if (_bestFit && _bestFitMin <= _bestFitMax)
        {
            for (size = _bestFitMax; size >= _bestFitMin; size--)
            {
                settings.FontSize = size;
                _generator.Populate(text, settings);
                if (_generator.CharacterCountVisible == text.Length || size == _bestFitMin) break;
            }
            size = Math.Max(size, _bestFitMin);
        }
        else _generator.Populate(text, settings);
        GeneratedFontSize = size;
        return size;
    }
}
