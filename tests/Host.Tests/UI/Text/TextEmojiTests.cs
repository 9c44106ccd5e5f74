/*
 * Checks rich text whose `<t=...>` tags become icons, animated emoji or clickable links. ParseText
 * turns the source into quad or colour markup and fills _tagDict, keyed by the number of quads
 * drawn before each tag. A later layout step makes the tags valid, fills their rectangles and
 * places pooled child objects over them. Tests therefore parse or step first, then compare the
 * dictionary, the generated quads, the mesh and the children with one another.
 */
using System.Globalization;
using System.Numerics;
using Engine.Assets;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.UI;

public class TextEmojiTests
{
    private readonly UiTextFixture _f = new();

    /// <summary>
    /// Sprites are named "bundle/asset", so tests can tell which asset was asked for. An asset
    /// whose name starts with "missing" yields null, to exercise a failed load.
    /// </summary>
    private TextEmoji Emoji(string content, float w = 400, float h = 100, int size = 20)
    {
        var t = _f.AddText<TextEmoji>(100, 300, w, h, content, size);
        t.AssetSource = (bundle, asset) => asset.StartsWith("missing") ? null : UiTextFixture.MakeSprite(bundle + "/" + asset);
        return t;
    }

    /// <summary>
    /// Spaces take no quad, so "a b" puts the next tag at key 2. Width is font size × 1.5 × the
    /// optional fourth field: 20 × 1.5 × 2 = 60. A factor that is not a number, such as "wide",
    /// counts as 1. The invalid tag's 14 characters are drawn one quad each, hence key 14.
    /// </summary>
    public static TheoryData<string, string, int, float, float> PictureTags => new()
    {
        // source, expected quad markup, key, picture width, picture height (font size 20, imgscale 1.5)
        { "a b<t=1,ui,star>buy</t>c", "<quad Size=20 Width=1.5>", 2, 30, 30 },
        { "a b<t=1,ui,star,2>buy</t>c", "<quad Size=20 Width=3>", 2, 60, 30 },
        { "a b<t=1,ui,star,wide>buy</t>c", "<quad Size=20 Width=1.5>", 2, 30, 30 },
        { "<t=2,ui,f1|f2|f3>smile</t>", "<quad Size=20 Width=1.5>", 0, 30, 30 },
        // a character outside the basic plane is one quad
        { "x\U0001F600y<t=1,ui,star>e</t>", "<quad Size=20 Width=1.5>", 3, 30, 30 },
        // an invalid tag draws as typed, so its characters count before the next tag
        { "<t=9,a,b>x</t><t=1,ui,star>e</t>", "<quad Size=20 Width=1.5>", 14, 30, 30 },
        { "<color=#ff0000>ab</color> c<t=1,ui,star>e</t>", "<quad Size=20 Width=1.5>", 3, 30, 30 },
    };

    [Theory]
    [MemberData(nameof(PictureTags))]
    public void Picture_tags_take_one_quad_keyed_by_the_quads_before_them(string source, string markup, int key, float w, float h)
    {
        var t = Emoji(source);
        string parsed = t.ParseText(source);
        var tag = Assert.Single(t._tagDict);
        Assert.Equal(key, tag.Key);
        Assert.Contains(markup, parsed);
        Assert.Equal(1, tag.Value.tagLen);
        Assert.Equal((w, h), (tag.Value.Width, tag.Value.Height));

        // the layout agrees: the quad at the key is the picture's blank placeholder, as wide as the picture
        _f.Step();
        Assert.True(tag.Value.Valid);
        var q = t.CachedTextGenerator.Quads[key];
        Assert.Equal(w, q.Max.X - q.Min.X, 2);
        var v = t.Mesh.Vertices;
        // Four vertices per quad, so the picture's corners start at key * 4. Zero texture
        // coordinates keep the font's glyphs from showing under the picture.
        for (int i = 0; i < 4; i++) Assert.Equal(Vector2.Zero, v[key * 4 + i].Uv);
    }

    [Fact]
    public void Preferred_sizes_measure_the_text_as_shown()
    {
        var plain = _f.AddText<TextEx>(0, 0, 400, 100, "ab");
        var t = Emoji("ab<t=1,ui,star>e</t>");
        // Emptied so that the assert after the width query proves that measuring parses the text
        // by itself, without a layout step. The icon adds its 30 units to the width of "ab".
        t._tagDict.Clear();
        Assert.Equal(plain.PreferredWidth + 30, t.PreferredWidth, 1);
        Assert.Single(t._tagDict);
        Assert.Equal(plain.PreferredHeight, t.PreferredHeight, 1);
    }

    [Fact]
    public void Reparsing_gives_each_tag_its_own_place_and_follows_the_font_size()
    {
        var t = Emoji("<t=1,ui,star>e</t>ab<t=1,ui,star>e</t>");
        t.ParseText(t.Content);
        // The first icon is quad 0, "a" and "b" are 1 and 2, so the second icon is quad 3. The two
        // tags have identical text and must still get separate TagData objects, since each holds
        // its own position.
        Assert.Equal([0, 3], t._tagDict.Keys.Order());
        Assert.NotSame(t._tagDict[0], t._tagDict[3]);
        _f.Step(2);
        Assert.All(t._tagDict.Values, tag => Assert.True(tag.Valid));

        t.FontSize = 30;
        Assert.Contains("<quad Size=30 Width=1.5>", t.ParseText(t.Content));
        // 30 × 1.5: the picture's size follows the new font size on the next parse.
        Assert.Equal(45, t._tagDict[0].Width);
        // a tag seen before, in another text: placed anew, not found until laid out
        t.Content = "xyz<t=1,ui,star>e</t>";
        Assert.Equal("xyz<quad Size=30 Width=1.5>", t.ParseText(t.Content));
        var only = Assert.Single(t._tagDict);
        Assert.Equal(3, only.Key);
        Assert.False(only.Value.Valid);
        _f.Step(2);
        Assert.True(only.Value.Valid);
        // The earlier text needed two icons, so only the active ones are counted; a hidden one may
        // remain in the pool.
        Assert.Single(Children(t), o => o.Name == "mix_icon" && o.ActiveSelf);
    }

    /// <summary>
    /// The first four cases have an unknown kind, a missing asset field, the kind 0 and an empty
    /// link text. In each, the source must pass through unchanged, with no dictionary entry and no
    /// child object.
    /// </summary>
    [Theory]
    [InlineData("<t=4,ui,star>x</t>after")]
    [InlineData("<t=1,ui>x</t>after")]
    [InlineData("<t=0,ui,star>x</t>after")]
    [InlineData("<t=3,ff0000,>x</t>after")]
    // a link colour that does not read
    [InlineData("a <t=3,ff000,Shop>x</t> b")]
    [InlineData("a <t=3,red,Shop>x</t> b")]
    [InlineData("a <t=3,zzzzzz,Shop>x</t> b")]
    [InlineData("a <t=3,##ff0000,Shop>x</t> b")]
    [InlineData("a <t=3,#,Shop>x</t> b")]
    [InlineData("a <t=3,,Shop>x</t> b")]
    [InlineData("no tags at all")]
    public void Invalid_tags_stay_as_written_and_the_rest_shows(string source)
    {
        var t = Emoji(source);
        Assert.Equal(source, t.ParseText(source));
        Assert.Empty(t._tagDict);
        _f.Step(2);
        // Counting quads over the raw source proves that the tag's own characters are drawn as
        // typed.
        Assert.Equal(TextGenerator.CountQuads(source, 0, source.Length), t.CachedTextGenerator.QuadCount);
        Assert.Equal(0, t.SceneObject.Transform.ChildCount);
    }

    [Fact]
    public void Width_factors_are_written_in_the_invariant_format()
    {
        var saved = CultureInfo.CurrentCulture;
        var comma = (CultureInfo)CultureInfo.InvariantCulture.Clone();
        // With a comma as separator, culture-dependent formatting would write "3,75" for 1.5 ×
        // 2.5, and the markup would no longer match. The finally block puts the old culture back
        // even when an assert fails.
        comma.NumberFormat.NumberDecimalSeparator = ",";
        CultureInfo.CurrentCulture = comma;
        try
        {
            var tag = new TagData("1,ui,star,2.5", "e", 20, 0, 1.5f);
            Assert.Equal("<quad Size=20 Width=3.75>", tag.PopulateText);
            Assert.Equal(75, tag.Width);
            // and the layout reads it back the same way
            var t = Emoji("<t=1,ui,star,2.5>e</t>");
            _f.Step();
            var q = t.CachedTextGenerator.Quads[0];
            Assert.Equal(75, q.Max.X - q.Min.X, 2);
        }
        finally { CultureInfo.CurrentCulture = saved; }
    }

        /// <summary>
        /// A missing hash is added and a present one is not doubled. Six or eight digits and the
        /// short three-digit form are accepted. The length of 4 counts the shown "Shop", not the
        /// markup around it.
        /// </summary>
        [Theory]
    [InlineData("3,#ff0000,Shop", "<color=#ff0000>Shop</color>")]
    [InlineData("3,ff0000aa,Shop", "<color=#ff0000aa>Shop</color>")]
    [InlineData("3,#f00,Shop", "<color=#f00>Shop</color>")]
    public void A_link_colour_may_be_written_with_its_hash(string parameters, string shown)
    {
        var tag = new TagData(parameters, "shop", 20, 0, 1);
        Assert.Equal(TagType.hyperlink, tag.mType);
        Assert.Equal(shown, tag.PopulateText);
        Assert.Equal(4, tag.tagLen);
    }

[Fact]
    public void A_link_shows_its_text_in_its_colour_and_occupies_its_quads()
    {
        var t = Emoji("go <t=3,ff0000,Shop>shop</t>!");
        string parsed = t.ParseText(t.Content);
        Assert.Equal("go <color=#ff0000>Shop</color>!", parsed);
        var tag = t._tagDict[2];
        Assert.Equal(4, tag.tagLen);
        _f.Step(2);
        var v = t.Mesh.Vertices;
        // "go" fills quads 0 and 1, the link's four letters are 2 to 5, and the "!" at 6 must be
        // back to white. The first vertex of each quad stands for its colour.
        for (int k = 2; k < 6; k++) Assert.Equal(new Engine.Color32(255, 0, 0, 255), v[k * 4].Color);
        Assert.Equal(Engine.Color32.White, v[6 * 4].Color);
        var bound = Assert.Single(tag.boundList);
        var obj = Assert.Single(Children(t), o => o.Name == "mix_hyperlink");
        // A bound holds left, bottom, right and top in X, Y, Z and W, so the object's size is the
        // difference of the two corners.
        Assert.Equal(new Vector2(bound.X, bound.Y), obj.RectTransform!.AnchoredPosition);
        Assert.Equal(new Vector2(bound.Z - bound.X, bound.W - bound.Y), obj.RectTransform.SizeDelta);
    }

    [Theory]
    // a character outside the basic plane is one quad of the link, so the icon after it keeps its place
    [InlineData("<t=3,ff0000,a\U0001F600b>x</t><t=1,ui,star>e</t>", 3, 3)]
    [InlineData("<t=3,ff0000,商店ab>x</t><t=1,ui,star>e</t>", 4, 4)]
    public void A_link_counts_its_text_in_quads_and_later_tags_follow_it(string source, int linkQuads, int iconKey)
    {
        var t = Emoji(source);
        _f.Step(2);
        var link = t._tagDict[0];
        Assert.Equal(linkQuads, link.tagLen);
        var icon = t._tagDict[iconKey];
        Assert.Equal(TagType.icon, icon.mType);
        Assert.True(icon.Valid);
        // the icon's placeholder is the quad after the link's last one, and its texture is blanked
        var q = t.CachedTextGenerator.Quads[iconKey];
        Assert.Equal(30, q.Max.X - q.Min.X, 2);
        var r = Assert.Single(link.boundList);
        // Link bounds are measured from the text's left edge while quads are in local coordinates,
        // so LocalRect.XMin is subtracted before the two are compared.
        Assert.True(r.Z <= q.Min.X - t.LocalRect.XMin + 0.01f, $"link ends at {r.Z}, icon starts at {q.Min.X - t.LocalRect.XMin}");
    }

    [Fact]
    public void A_link_wrapped_over_two_lines_gets_two_hit_rectangles_and_two_objects()
    {
        // six CJK characters of 20 fit on a line of 130
        var t = Emoji("一二三四<t=3,00ff00,商店商店>shop</t>", w: 130, h: 100);
        _f.Step(2);
        var tag = t._tagDict[4];
        Assert.Equal(2, t.CachedTextGenerator.LineCount);
        Assert.Equal(2, tag.boundList.Count);
        Assert.True(tag.boundList[1].W <= tag.boundList[0].Y);
        var links = Children(t).Where(o => o.Name == "mix_hyperlink" && o.ActiveSelf).ToList();
        Assert.Equal(2, links.Count);
        // both report the id the tag holds
        Assert.Equal(GameNode.CheckId(links[1]), tag.nodeID);
    }

    [Fact]
    public void A_link_cut_off_before_its_last_quad_still_closes_its_rectangle()
    {
        float line = _f.Font.LineHeight(20);
        // The box is one line high, so only two of the link's four quads are laid out. Its
        // rectangle must close where the visible text ends, about 40 wide, instead of waiting for
        // a fourth quad that never comes.
        var t = Emoji("一二三四<t=3,00ff00,商店商店>shop</t>", w: 130, h: line + 1);
        _f.Step(2);
        Assert.Equal(1, t.CachedTextGenerator.LineCount);
        var tag = t._tagDict[4];
        Assert.True(tag.Valid);
        var r = Assert.Single(tag.boundList);
        Assert.True(r.Z - r.X > 30);
        Assert.Single(Children(t), o => o.Name == "mix_hyperlink" && o.ActiveSelf);
    }

    [Fact]
    public void Pictures_are_placed_over_their_quads_with_their_size_and_sprites()
    {
        var t = Emoji("a b<t=1,ui,star>buy</t>c<t=2,ui,f1|missing|f3>smile</t>");
        t.emojiFrame = 7;
        _f.Step(2);
        var icon = Assert.Single(Children(t), o => o.Name == "mix_icon");
        var tag = t._tagDict[2];
        var rt = icon.RectTransform!;
        Assert.Equal(new Vector2(30, 30), rt.SizeDelta);
        Assert.Equal(new Vector2(tag.StartPosition.X, tag.StartPosition.Y), rt.AnchoredPosition);
        Assert.Equal("ui/star", icon.GetComponent<Image>()!.Sprite!.Name);
        // the picture's left edge sits where its quad starts, measured from the text's bottom-left corner
        var q = t.CachedTextGenerator.Quads[2];
        Assert.Equal(q.Min.X - t.LocalRect.XMin, rt.AnchoredPosition.X, 3);

        var emoji = Assert.Single(Children(t), o => o.Name == "mix_emoji");
        var frames = emoji.GetComponent<ImageAnimation>()!;
        // The frame without a sprite is left out of the animation rather than kept as a gap.
        Assert.Equal(["ui/f1", "ui/f3"], frames.Sprites!.Select(s => s.Name));
        Assert.Equal(7, frames.framerate);
    }

    [Fact]
    public void Clicks_go_through_the_pointer_pipeline_to_the_callback()
    {
        var t = Emoji("a b<t=1,ui,star>buy</t>c go <t=3,ff0000,Shop>shop</t>");
        _f.Step(2);
        var icon = Children(t).Single(o => o.Name == "mix_icon");
        Assert.False(icon.GetComponent<ButtonEx>()!.Enabled); // no callback yet

        var calls = new List<(string, int)>();
        t.clickEvent = (name, id) => calls.Add((name, id));
        // The button's state is set when the text is rebuilt, so the test asks for a rebuild after
        // assigning the callback.
        t.SetVerticesDirty();
        _f.Step(2);
        Assert.True(icon.GetComponent<ButtonEx>()!.Enabled);

        _f.Click(Centre(icon));
        var link = Children(t).Single(o => o.Name == "mix_hyperlink");
        _f.Click(Centre(link));
        // The callback gets the text between the tags, "shop", not the displayed "Shop", along
        // with the id of the clicked object.
        Assert.Equal([("buy", GameNode.CheckId(icon)), ("shop", GameNode.CheckId(link))], calls);
    }

    [Fact]
    public void Rebuilding_reuses_its_own_objects_and_leaves_designer_children_alone()
    {
        var t = Emoji("<t=1,ui,a>1</t><t=1,ui,b>2</t>");
        var mine = new SceneObject("badge", ui: true, parent: t.Transform);
        _f.Step(2);
        Assert.Equal(2, t.CreatedObjects);

        t.Content = "<t=1,ui,c>3</t><t=1,ui,d>4</t>";
        _f.Step(2);
        // CreatedObjects counts objects ever made, so an unchanged 2 means both icons were reused
        // for the new sprites. After one is destroyed below, a single replacement brings it to 3.
        Assert.Equal(2, t.CreatedObjects);
        Assert.True(mine.ActiveSelf);
        Assert.Equal(["ui/c", "ui/d"], Children(t).Where(o => o.Name == "mix_icon").Select(o => o.GetComponent<Image>()!.Sprite!.Name));

        // a pooled object destroyed by someone else leaves the pool; a new one takes its place
        SceneObject.DestroyImmediate(Children(t).First(o => o.Name == "mix_icon"));
        t.Content = "<t=1,ui,e>5</t><t=1,ui,f>6</t>";
        _f.Step(2);
        Assert.Equal(3, t.CreatedObjects);
        Assert.All(t._itemPool[TagType.icon], o => Assert.True(o.IsAlive));
        Assert.True(mine.ActiveSelf);
    }

    [Fact]
    public void At_most_five_hidden_tag_objects_survive_a_layout()
    {
        // Eight icons in use are all kept; the limit of five applies to hidden ones, once the
        // plain text needs none.
        var t = Emoji(string.Concat(Enumerable.Range(0, 8).Select(i => $"<t=1,ui,s{i}>{i}</t>")));
        _f.Step(2);
        Assert.Equal(8, t._itemPool[TagType.icon].Count);
        t.Content = "plain";
        _f.Step(3);
        Assert.Equal(5, t._itemPool[TagType.icon].Count);
        Assert.Equal(5, Children(t).Count(o => o.Name == "mix_icon"));
    }

    [Fact]
    public void getfixtext_cuts_the_laid_out_string()
    {
        var t = Emoji("ab<t=1,ui,star>e</t>cd", w: 400);
        _f.Step();
        Assert.Equal("ab<quad Size=20 Width=1.5>cd", t.getfixtext());
    }

    /// <summary>
    /// Direct children in sibling order, hidden ones included, so callers filter by ActiveSelf
    /// where pooled leftovers matter.
    /// </summary>
    private static List<SceneObject> Children(Component c)
    {
        var list = new List<SceneObject>();
        for (int i = 0; i < c.Transform.ChildCount; i++) list.Add(c.Transform.GetChild(i).SceneObject);
        return list;
    }

    /// <summary>
    /// The result can serve as a pointer position because one canvas unit is one pixel.
    /// </summary>
    private static Vector2 Centre(SceneObject o)
    {
        var rt = o.RectTransform!;
        var r = rt.Rect;
        var p = Vector3.Transform(new Vector3(r.Center.X, r.Center.Y, 0), rt.LocalToWorld);
        return new Vector2(p.X, p.Y);
    }
}
