using System.Numerics;
using System.Text;
using System.Text.RegularExpressions;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// A <see cref="TextEx"/> with inline tags "&lt;t=params&gt;event&lt;/t&gt;": small pictures (icons, animated
/// emoji) that take the room of one character, and coloured, clickable links. After each mesh build the
/// tags' places are known; on the next frame pooled child objects are laid over them, and a click on one
/// calls <see cref="clickEvent"/> with the tag's event name and the clicked object's node id.
/// Children placed under the text by hand are left alone.
/// </summary>
public class TextEmoji : TextEx
{
    /// <summary>The tag pattern, shared by every instance.</summary>
    public static readonly Regex _regex = new(@"<t=([^>\n\s]+)>(.*?)(</t>)", RegexOptions.Singleline | RegexOptions.Compiled | RegexOptions.CultureInvariant);

    /// <summary>Hidden tag objects kept per layout for reuse.</summary>
    public const int SpareObjects = 5;

    public float yimageOffset;
    public float imgscale = 1.5f;
    public int emojiFrame = 5;

    /// <summary>Receives (event name, node id) when a tag object is clicked.</summary>
    public Action<string, int>? clickEvent;

    public readonly Dictionary<int, TagData> _tagDict = new();
    public readonly Dictionary<TagType, List<SceneObject>> _itemPool = new();
    private readonly HashSet<SceneObject> _pooled = new(ReferenceEqualityComparer.Instance);
    private readonly Vector2 _zero = Vector2.Zero;
    public bool _dirty;

    // while the tag objects are laid out: per tag type, the pool entries handed out so far
    private readonly int[] _cursor = new int[4];
    private bool _layingOut;

    // the last parse, reused while its inputs stay the same
    private string? _parsedSource;
    private string _parsed = "";
    private int _parsedFontSize = -1;
    private float _parsedOffset = float.NaN, _parsedScale = float.NaN;
    private readonly List<TagData> _tags = new();
    private readonly List<TagData> _tagStore = new();
    // parsed tags by their whole text: those of the text being parsed, and those of the one before
    private Dictionary<string, TagData> _tagSpecs = new(StringComparer.Ordinal), _previousSpecs = new(StringComparer.Ordinal);
    private readonly StringBuilder _builder = new();
    private string _laidOut = "";

    /// <summary>Where pictures come from: (bundle, asset) to an asset. Null loads through the load facade.</summary>
    public Func<string, string, Asset?>? AssetSource;

    /// <summary>Scene objects this text built for its tags since it was created.</summary>
    public int CreatedObjects { get; private set; }

    protected override string LaidOutText => _laidOut;

    /// <summary>The displayed string for <paramref name="sourceString"/>, with <see cref="_tagDict"/> refilled.</summary>
    public string ParseText(string sourceString)
    {
        if (ReferenceEquals(sourceString, _parsedSource) || sourceString == _parsedSource)
        {
            if (_parsedFontSize == FontSize && _parsedOffset == yimageOffset && _parsedScale == imgscale)
            {
                _tagDict.Clear();
                foreach (var t in _tags) _tagDict[t._startIndex] = t;
                return _parsed;
            }
        }
        if (_parsedFontSize != FontSize || _parsedOffset != yimageOffset || _parsedScale != imgscale)
        {
            // the parsed forms hold the size and the scale
            _tagSpecs.Clear();
            _previousSpecs.Clear();
        }
        _tagDict.Clear();
        _tags.Clear();
        _parsedSource = sourceString;
        _parsedFontSize = FontSize;
        _parsedOffset = yimageOffset;
        _parsedScale = imgscale;
        _parsed = sourceString;

        var sb = _builder.Clear();
        int s = 0, q = 0;
        bool any = false;
        foreach (var m in _regex.EnumerateMatches(sourceString))
        {
            var spec = Spec(sourceString.AsSpan(m.Index, m.Length));
            if (spec.mType == 0) continue; // stays in the text as written, part of the next copied segment
            int k = q + TextGenerator.CountQuads(sourceString, s, m.Index);
            sb.Append(sourceString, s, m.Index - s);
            // the tags of earlier parses are filled in again rather than made anew
            if (_tags.Count == _tagStore.Count) _tagStore.Add(new TagData());
            var tag = _tagStore[_tags.Count];
            tag.CopyParsed(spec);
            tag.SetStartIndex(k);
            _tagDict[k] = tag;
            _tags.Add(tag);
            sb.Append(tag.PopulateText);
            q = k + tag.tagLen;
            s = m.Index + m.Length;
            any = true;
        }
        (_previousSpecs, _tagSpecs) = (_tagSpecs, _previousSpecs);
        _tagSpecs.Clear();
        if (!any) return _parsed;
        sb.Append(sourceString, s, sourceString.Length - s);
        _parsed = sb.ToString();
        return _parsed;
    }

    /// <summary>The parsed form of one whole tag "&lt;t=params&gt;event&lt;/t&gt;", parsed once while texts keep using it.</summary>
    private TagData Spec(ReadOnlySpan<char> whole)
    {
        var current = _tagSpecs.GetAlternateLookup<ReadOnlySpan<char>>();
        if (current.TryGetValue(whole, out var spec)) return spec;
        var previous = _previousSpecs.GetAlternateLookup<ReadOnlySpan<char>>();
        string key;
        if (previous.TryGetValue(whole, out var keptKey, out var kept)) { spec = kept; key = keptKey; }
        else
        {
            // "<t=" params ">" event "</t>": params hold no '>', so the first one after "<t=" ends them
            int close = whole.IndexOf('>');
            var param1 = whole[3..close].ToString();
            var param2 = whole[(close + 1)..^4].ToString();
            spec = new TagData(param1, param2, FontSize, yimageOffset, imgscale);
            key = whole.ToString();
        }
        _tagSpecs[key] = spec;
        return spec;
    }

    protected override string TextForLayout() => SupportRichText ? ParseText(Content) : Content;

    protected override void PopulateTextMesh(UiMesh mesh)
    {
        string text = TextForLayout();
        _laidOut = text;
        _UseFitSettings(text);
        var gen = CachedTextGenerator;
        VisibleLines = gen.LineCount;
        foreach (var t in _tags) t.Valid = false;
        var quads = gen.Quads;
        if (quads.Length > 0) BuildQuads(mesh, quads);
        _dirty = true;
    }

    private void BuildQuads(UiMesh mesh, ReadOnlySpan<GlyphQuad> quads)
    {
        var rect = LocalRect;
        // mesh coordinates are relative to the pivot; tag places are relative to the bottom-left corner
        float xOffset = -rect.XMin, yOffset = -rect.YMin;
        Color32 color = Color;
        TagData? link = null;
        bool started = false;
        Vector4 open = default;
        float lastMinY = 0;
        for (int k = 0; k < quads.Length; k++)
        {
            var q = quads[k];
            if (_tagDict.TryGetValue(k, out var tag))
            {
                tag.Valid = true;
                if (tag.IsPicture)
                {
                    q.UvMin = q.UvMax = _zero;
                    tag.SetStartPosition(new Vector3(xOffset + q.Min.X, yOffset + (q.Min.Y + q.Max.Y) * 0.5f, 0));
                }
                else
                {
                    if (link != null && started) link.AddBound(Place(open, xOffset, yOffset));
                    tag.ClearBound();
                    link = tag;
                    started = false;
                }
            }
            if (link != null)
            {
                if (q.Max.X != q.Min.X || q.Max.Y != q.Min.Y)
                {
                    var b = new Vector4(q.Min.X, q.Min.Y, q.Max.X, q.Max.Y);
                    if (!started) { open = b; started = true; }
                    else if (b.W < lastMinY)
                    {
                        link.AddBound(Place(open, xOffset, yOffset));
                        open = b;
                    }
                    else open = new Vector4(MathF.Min(open.X, b.X), MathF.Min(open.Y, b.Y), MathF.Max(open.Z, b.Z), MathF.Max(open.W, b.W));
                    lastMinY = b.Y;
                }
                if (link._startIndex + link.tagLen == k + 1)
                {
                    if (started) link.AddBound(Place(open, xOffset, yOffset));
                    link = null;
                    started = false;
                }
            }
            AddGlyphQuad(mesh, q, color);
        }
        // a link cut off before its last quad still gets the rectangle it reached
        if (link != null && started) link.AddBound(Place(open, xOffset, yOffset));
    }

    private static Vector4 Place(Vector4 r, float dx, float dy) => new(r.X + dx, r.Y + dy, r.Z + dx, r.W + dy);

    protected override void Update()
    {
        if (!_dirty || (Font ?? Engine.UI.Font.Default) == null) return;
        _dirty = false;
        LayoutTagObjects();
    }

    /// <summary>Lays the pooled objects over the valid tags, hides the rest and keeps at most <see cref="SpareObjects"/> hidden ones.</summary>
    public void LayoutTagObjects()
    {
        // Pool entries are handed out in order, as if every one had been hidden first and the first hidden
        // one taken each time; only those left over are hidden, so a layout of the same tags switches
        // nothing off and on again.
        foreach (var list in _itemPool.Values)
            for (int i = list.Count - 1; i >= 0; i--)
                if (!list[i].IsAlive) { _pooled.Remove(list[i]); list.RemoveAt(i); }
        Array.Clear(_cursor);
        _layingOut = true;
        try
        {
            foreach (var tag in _tags)
            {
                if (!tag.Valid) continue;
                switch (tag.mType)
                {
                    case TagType.icon: ShowIcon(tag); break;
                    case TagType.emoji: CreateEmoji(tag); break;
                    case TagType.hyperlink: ShowLink(tag); break;
                }
            }
        }
        finally { _layingOut = false; }
        foreach (var (type, list) in _itemPool)
            for (int i = _cursor[(int)type]; i < list.Count; i++) list[i].SetActive(false);

        if (_itemPool.TryGetValue(TagType.emoji, out var emojis))
            foreach (var o in emojis)
                if (o.ActiveSelf && o.GetComponent<ImageAnimation>() is { } frames) frames.framerate = emojiFrame;

        var t = SceneObject.Transform;
        int spares = 0;
        for (int i = t.ChildCount - 1; i >= 0; i--)
        {
            var child = t.GetChild(i).SceneObject;
            if (child.ActiveSelf || !_pooled.Contains(child)) continue;
            if (++spares <= SpareObjects) continue;
            _pooled.Remove(child);
            foreach (var list in _itemPool.Values) list.Remove(child);
            SceneObject.Destroy(child);
        }
    }

    /// <summary>A hidden pooled object of the tag's type, or a new one; active, with its id in the tag's <see cref="TagData.nodeID"/>.</summary>
    public SceneObject? GetShowObject(TagData tData)
    {
        if (!_itemPool.TryGetValue(tData.mType, out var list)) _itemPool[tData.mType] = list = new List<SceneObject>();
        if (_layingOut)
        {
            // during a layout every entry past the cursor counts as hidden
            ref int next = ref _cursor[(int)tData.mType];
            while (next < list.Count)
            {
                var o = list[next++];
                if (!o.IsAlive) continue;
                o.SetActive(true);
                tData.nodeID = GameNode.CheckId(o);
                return o;
            }
        }
        else
        {
            for (int i = 0; i < list.Count; i++)
            {
                var o = list[i];
                if (!o.IsAlive || o.ActiveSelf) continue;
                o.SetActive(true);
                tData.nodeID = GameNode.CheckId(o);
                return o;
            }
        }
        var made = tData.GetPrefabPath(SceneObject);
        CreatedObjects++;
        list.Add(made);
        _pooled.Add(made);
        if (_layingOut) _cursor[(int)tData.mType] = list.Count;
        made.SetActive(true);
        return made;
    }

    private SceneObject? Prepare(TagData tag)
    {
        var o = GetShowObject(tag);
        if (o == null) return null;
        var rt = o.RectTransform!;
        if (tag.IsPicture)
        {
            rt.SizeDelta = new Vector2(tag.Width, tag.Height);
            rt.AnchoredPosition = new Vector2(tag.StartPosition.X, tag.StartPosition.Y);
        }
        var relay = o.GetComponent<TagButton>();
        var button = o.GetComponent<ButtonEx>();
        if (relay != null && button != null)
        {
            relay.Bind(this, tag);
            button.Enabled = clickEvent != null;
            button.onExClick.RemoveAllListeners();
            button.onExClick.AddListener(relay.Click);
        }
        return o;
    }

    internal void OnTagClicked(TagData tag) => clickEvent?.Invoke(tag.eventName, tag.nodeID);

    private void ShowIcon(TagData tag)
    {
        var o = Prepare(tag);
        var img = o?.GetComponent<Image>();
        if (img == null) return;
        var button = o!.GetComponent<TagButton>();
        if (button != null && button.Shows(tag.abName, tag.assetName)) return;
        img.Sprite = Load(tag.abName, tag.assetName) as Sprite;
        button?.Showing(tag.abName, tag.assetName);
    }

    /// <summary>Shows an emoji tag: its sprites, in order, as the frames of the object's animation.</summary>
    public void CreateEmoji(TagData tData)
    {
        var o = Prepare(tData);
        var frames = o?.GetComponent<ImageAnimation>();
        if (frames == null) return;
        var button = o!.GetComponent<TagButton>();
        if (button != null && button.Shows(tData.abName, tData.assetName)) return;
        var names = tData.assetName.Split('|');
        var sprites = new List<Sprite>(names.Length);
        foreach (var n in names)
            if (Load(tData.abName, n) is Sprite sp) sprites.Add(sp);
        frames.Sprites = sprites.ToArray();
        frames.mSprite = sprites.Count > 0 ? sprites[0] : null;
        // from the first frame again (it may have ended while it had nothing to play)
        frames.mIndex = 0;
        frames.mUpdate = 0;
        frames.isOver = sprites.Count == 0;
        button?.Showing(tData.abName, tData.assetName);
    }

    private void ShowLink(TagData tag)
    {
        var bounds = tag.boundList;
        for (int i = 0; i < bounds.Count; i++)
        {
            var b = bounds[i];
            var o = Prepare(tag);
            if (o == null) continue;
            var rt = o.RectTransform!;
            rt.SizeDelta = new Vector2(b.Z - b.X, b.W - b.Y);
            rt.AnchoredPosition = new Vector2(b.X, b.Y);
        }
    }

    // pictures in our bundles load as textures unless asked for as sprites
    private Asset? Load(string bundle, string asset) =>
        AssetSource != null ? AssetSource(bundle, asset) : mwload.addsync(bundle, asset, true);

    protected override void OnDestroy()
    {
        clickEvent = null;
        base.OnDestroy();
    }
}
