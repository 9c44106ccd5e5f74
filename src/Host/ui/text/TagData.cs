using System.Globalization;
using System.Numerics;
using Engine;
using Engine.Scene;
using Engine.UI;

namespace Host;

/// <summary>
/// One parsed inline tag of a <see cref="TextEmoji"/>: a picture (icon or animated emoji) that takes the room
/// of one character, or a coloured, clickable link. The parameter list reads "type,bundle,sprite[,width]"
/// for pictures and "3,rrggbb,text" for links (a leading "#" on the colour is allowed); the event name is the text between the tags.
/// </summary>
public sealed class TagData
{
    public TagType mType;
    public float yposOffset;
    /// <summary>Pictures: asset bundle; links: colour as hex digits.</summary>
    public string abName = "";
    /// <summary>Icon: sprite; emoji: sprites joined by "|"; link: its visible text.</summary>
    public string assetName = "";
    public string eventName = "";
    /// <summary>What replaces the whole tag in the displayed string.</summary>
    public string PopulateText = "";
    /// <summary>Picture position (left edge, vertical middle) from the text rectangle's bottom-left corner.</summary>
    public Vector3 StartPosition;
    public float Width, Height;
    /// <summary>Glyph quads the tag occupies.</summary>
    public int tagLen;
    public int mFontSize;
    /// <summary>The tag's quads were found in the last mesh build.</summary>
    public bool Valid;
    public float iconscale;
    public int _startIndex;
    public int nodeID;
    private List<Vector4>? _boundList;

    /// <summary>An invalid tag, to be filled in by <see cref="CopyParsed"/>.</summary>
    public TagData() { }

    /// <summary>Parses one tag from its parameter list and event name.</summary>
    public TagData(string param1, string param2, int tfontsize, float ytemOffset, float imgscale)
    {
        var parts = param1.Split(',');
        if (parts.Length < 3) return;
        if (!int.TryParse(parts[0], NumberStyles.Integer, CultureInfo.InvariantCulture, out int type) || type < 1 || type > 3) return;
        float f = 1f;
        if (parts.Length >= 4 && float.TryParse(parts[3], NumberStyles.Float, CultureInfo.InvariantCulture, out float w) && float.IsFinite(w) && w >= 0)
            f = w;
        var kind = (TagType)type;
        if (kind == TagType.hyperlink)
        {
            // a link without visible text would take no quad and stick to whatever follows it
            int quads = TextGenerator.CountQuads(parts[2], 0, parts[2].Length, richText: false);
            if (quads == 0) return;
            // writers often type the "#" themselves; a colour that still does not read makes the tag malformed,
            // so it shows as typed rather than as a colour markup nobody wrote
            string colour = parts[1].StartsWith('#') ? parts[1][1..] : parts[1];
            if (colour.Length == 0 || !HtmlColor.TryParse("#" + colour, out _)) return;
            tagLen = quads;
            PopulateText = $"<color=#{colour}>{parts[2]}</color>";
            parts[1] = colour;
        }
        else
        {
            tagLen = 1;
            float widthFactor = f * imgscale;
            PopulateText = string.Create(CultureInfo.InvariantCulture, $"<quad Size={tfontsize} Width={widthFactor}>");
            Width = widthFactor * tfontsize;
            Height = imgscale * tfontsize;
        }
        mType = kind;
        mFontSize = tfontsize;
        abName = parts[1];
        assetName = parts[2];
        yposOffset = ytemOffset;
        iconscale = imgscale;
        eventName = param2;
    }

    /// <summary>Takes the parsed fields of <paramref name="parsed"/> and starts with no place, bounds or object.</summary>
    public void CopyParsed(TagData parsed)
    {
        mType = parsed.mType;
        yposOffset = parsed.yposOffset;
        abName = parsed.abName;
        assetName = parsed.assetName;
        eventName = parsed.eventName;
        PopulateText = parsed.PopulateText;
        Width = parsed.Width;
        Height = parsed.Height;
        tagLen = parsed.tagLen;
        mFontSize = parsed.mFontSize;
        iconscale = parsed.iconscale;
        StartPosition = default;
        Valid = false;
        _startIndex = 0;
        nodeID = 0;
        ClearBound();
    }

    public bool IsPicture => mType is TagType.icon or TagType.emoji;

    public void SetStartIndex(int index) => _startIndex = index;

    /// <summary>Link hit rectangles, one per line: (min x, min y, max x, max y) from the text rectangle's bottom-left corner.</summary>
    public IReadOnlyList<Vector4> boundList => (IReadOnlyList<Vector4>?)_boundList ?? Array.Empty<Vector4>();

    public void SetStartPosition(Vector3 position) => StartPosition = position with { Y = position.Y + yposOffset };

    public void AddBound(Vector4 bound) => (_boundList ??= new List<Vector4>()).Add(bound);

    public void ClearBound() => _boundList?.Clear();

    /// <summary>Builds a new object for this tag under <paramref name="parent"/>: a picture, a frame animation or an invisible hit area, with a button.</summary>
    public SceneObject GetPrefabPath(SceneObject parent)
    {
        var o = new SceneObject("mix_" + mType, ui: true);
        nodeID = GameNode.CheckId(o);
        o.Transform.SetParent(parent.Transform, worldPositionStays: false);
        o.Transform.LocalScale = Vector3.One;
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = Vector2.Zero;
        rt.Pivot = mType == TagType.hyperlink ? Vector2.Zero : new Vector2(0, 0.5f);
        switch (mType)
        {
            case TagType.icon: o.AddComponent<Image>(); break;
            case TagType.emoji:
                // an emoji loops; it is never over, so it never hides itself
                o.AddComponent<ImageAnimation>().m_autohide = false;
                break;
            default: o.AddComponent<EmptyBlock>(); break;
        }
        o.AddComponent<ButtonEx>();
        o.AddComponent<TagButton>();
        return o;
    }
}
