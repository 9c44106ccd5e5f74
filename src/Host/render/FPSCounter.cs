using System.Globalization;
using Engine;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// A frame-rate counter drawn over everything in the top left corner: "16.7 ms (60 fps)", in white at
/// a fiftieth of the screen's height. The frame time is smoothed (a tenth of each new frame's) and the
/// shown value is taken from it at most about three times a second; before the first refresh it shows 0.
/// </summary>
public sealed class FPSCounter : Behaviour, IFrameOverlay
{
    public float deltaTime;
    public float deltaShow;
    public float deltaAdd;
    public LabelStyle? mStyle;
    /// <summary>The label's rectangle in screen pixels from the top left (x, y down, width, height).</summary>
    public Rect mRect;

    /// <summary>Seconds between two refreshes of the shown value.</summary>
    public const float RefreshSeconds = 0.3f;

    private readonly TextGenerator _generator = new();
    private Vertex[] _quads = new Vertex[64];
    private int _quadVertices;
    private string _laidOut = "";
    private float _laidOutShow = -1;
    private int _laidOutGeneration = -1;
    private int _screenWidth, _screenHeight;

    /// <summary>The text the label shows now.</summary>
    public string Label => Format(deltaShow);

    /// <summary>"{ms:0.0} ms ({fps:0.} fps)"; a time of 0 (nothing measured yet) shows 0 fps, not infinity.</summary>
    public static string Format(float seconds) =>
        string.Format(CultureInfo.InvariantCulture, "{0:0.0} ms ({1:0.} fps)", seconds * 1000f, seconds > 0 ? 1f / seconds : 0f);

    protected override void OnEnable() => RenderFrame.AddOverlay(this);

    protected override void OnDisable() => RenderFrame.RemoveOverlay(this);

    protected override void Start() => Place();

    // the label keeps to the top of the screen when the screen changes size
    private void Place()
    {
        _screenWidth = Screen.Width;
        _screenHeight = Screen.Height;
        int size = _screenHeight * 2 / 100;
        mRect = new Rect(0, 0, _screenWidth, size);
        mStyle = new LabelStyle { alignment = TextAnchor.UpperLeft, fontSize = size, textColor = Color.White };
        _laidOutShow = -1;
    }

    protected override void Update()
    {
        float d = Time.UnscaledDeltaTime;
        deltaTime += (d - deltaTime) * 0.1f;
        deltaAdd += d;
        if (deltaAdd >= RefreshSeconds)
        {
            deltaShow = deltaTime;
            deltaAdd = 0;
        }
    }

    void IFrameOverlay.AppendTo(DrawList list)
    {
        if (mStyle == null) return;
        if (Screen.Width != _screenWidth || Screen.Height != _screenHeight) Place();
        var font = Font.Default;
        if (font == null || mStyle.fontSize <= 0) return;
        if (deltaShow != _laidOutShow || font.Atlas.Generation != _laidOutGeneration) Layout(font);
        if (_quadVertices == 0) return;
        var quads = new ReadOnlySpan<Vertex>(_quads, 0, _quadVertices);
        list.AddQuads(quads, font.Atlas.Texture);
    }

    // Lays the text out again only when the shown value changed (a few times a second): a still counter
    // costs a copy of its quads per frame.
    private void Layout(Font font)
    {
        _laidOutShow = deltaShow;
        _laidOut = Label;
        // screen pixels with y up: the rectangle's top is the screen's top
        var extents = new Rect(mRect.X, _screenHeight - mRect.Y - mRect.Height, mRect.Width, mRect.Height);
        var settings = new TextGenerationSettings(font, mStyle!.fontSize, extents)
        {
            Alignment = mStyle.alignment,
            HorizontalOverflow = HorizontalWrapMode.Overflow,
            VerticalOverflow = VerticalWrapMode.Overflow,
        };
        _generator.Populate(_laidOut, settings);
        _laidOutGeneration = _generator.AtlasGeneration;
        var glyphs = _generator.Quads;
        // a shadow a pixel down and right keeps the white text readable on a light picture
        int need = glyphs.Length * 8;
        if (_quads.Length < need) _quads = new Vertex[Math.Max(need, _quads.Length * 2)];
        Color32 shadow = new Color(0, 0, 0, 0.6f), text = mStyle.textColor;
        int n = 0;
        foreach (var pass in (ReadOnlySpan<(float dx, float dy, Color32 color)>)[(1, -1, shadow), (0, 0, text)])
        {
            foreach (ref readonly var q in glyphs)
            {
                float x0 = q.Min.X + pass.dx, y0 = q.Min.Y + pass.dy, x1 = q.Max.X + pass.dx, y1 = q.Max.Y + pass.dy;
                _quads[n++] = new Vertex(x0, y0, q.UvMin.X, q.UvMax.Y, pass.color);
                _quads[n++] = new Vertex(x0, y1, q.UvMin.X, q.UvMin.Y, pass.color);
                _quads[n++] = new Vertex(x1, y1, q.UvMax.X, q.UvMin.Y, pass.color);
                _quads[n++] = new Vertex(x1, y0, q.UvMax.X, q.UvMax.Y, pass.color);
            }
        }
        _quadVertices = n;
    }
}
