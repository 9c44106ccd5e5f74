/*
 * Tests the text and image helpers of the UI toolkit by the meshes, indices, strings and sizes
 * they produce. Most tests add a component to an object on the fixture's canvas, step the engine
 * so that meshes and layout are rebuilt, and read the result back. The shadow and gradient tests
 * call TextEffect.Apply on a vertex list, and the cutting test calls TextSplit.SafeCut, so these
 * need no frame. Animation tests step 1/60 s at a time or pass one long frame to imitate a stall.
 */
using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;

namespace Host.Tests.UI;

/// <summary>Text effects, underlines, split text, frame animation, mirroring and layout fitting.</summary>
public class ToolkitEffectTests
{
    /// <summary>
    /// The test framework creates a new instance of the class for each test case, so each case
    /// starts from a reset engine.
    /// </summary>
    private readonly UiTextFixture _ui = new();

    /// <summary>
    /// A white vertex without texture coordinates; position and alpha are what the effect tests
    /// vary.
    /// </summary>
    private static Vertex V(float x, float y, byte alpha = 255) => new(new Vector2(x, y), Vector2.Zero, new Color32(255, 255, 255, alpha));

    [Fact]
    public void An_outline_makes_five_copies_and_a_shadow_doubles_that()
    {
        var text = _ui.AddText<Text>(0, 0, 300, 50, "abcd");
        var effect = text.SceneObject.AddComponent<TextEffect>();
        _ui.Step();
        Assert.Equal(16, text.Mesh.VertexCount); // EffectStyle.none leaves the text's own quads alone
        var style = EffectStyle.none;
        style.outline = true;
        effect.Effect = style;
        _ui.Step();
        // The effect turns each glyph's four shared corners into six separate vertices, two
        // triangles. Four glyphs x 6 x 5 copies, the original among them, make 120, with one index
        // per vertex.
        Assert.Equal(120, text.Mesh.VertexCount);
        Assert.Equal(120, text.Mesh.IndexCount);
        style.shadow = true;
        effect.Effect = style;
        _ui.Step();
        // The shadow copies the outlined result and not just the plain text, hence 2 x 120.
        Assert.Equal(240, text.Mesh.VertexCount);
    }

    /// <summary>
    /// With the graphic's alpha the shadow's own 128 is scaled by the vertex: 128 x 100 / 255 is
    /// about 50. Without it the 128 stands, however faint the vertex is.
    /// </summary>
    public static TheoryData<byte, bool, byte> ShadowAlphaCases => new()
    {
        // vertex alpha, use the graphic's alpha, shadow alpha
        { 255, true, 128 },
        { 100, true, 50 },
        { 100, false, 128 },
    };

    [Theory]
    [MemberData(nameof(ShadowAlphaCases))]
    public void A_shadow_lies_under_the_original_and_scales_by_its_alpha(byte vertexAlpha, bool useGraphic, byte expected)
    {
        var stream = new List<Vertex> { V(0, 0, vertexAlpha), V(0, 1, vertexAlpha), V(1, 1, vertexAlpha) };
        var style = EffectStyle.none;
        style.shadow = true;
        style.shadowColor = new Color32(0, 0, 0, 128);
        style.shadowDistance = new Vector2(2, -2);
        style.shadowUseGraphicAlpha = useGraphic;
        TextEffect.Apply(stream, style);
        // The three shadow vertices are put before the three originals. Order in the list is draw
        // order, so the shadow must come first to lie underneath.
        Assert.Equal(6, stream.Count);
        Assert.Equal(expected, stream[0].Color.A);
        Assert.Equal(new Vector2(2, -2), stream[0].Position);
        Assert.Equal(vertexAlpha, stream[3].Color.A); // the unshadowed copy, drawn later
        Assert.Equal(Vector2.Zero, stream[3].Position);
    }

    [Fact]
    public void A_gradient_runs_from_bottom_to_top_and_a_flat_mesh_takes_the_bottom_colour()
    {
        var style = EffectStyle.none;
        style.gradient = true;
        // The colour follows the height within the mesh's own range of 0 to 10. The vertex at 5 is
        // halfway from black to white, 127.5, which rounds to 128.
        var stream = new List<Vertex> { V(0, 0), V(0, 10), V(1, 5) };
        TextEffect.Apply(stream, style);
        Assert.Equal(new Color32(0, 0, 0, 255), stream[0].Color);
        Assert.Equal(new Color32(255, 255, 255, 255), stream[1].Color);
        Assert.Equal(128, stream[2].Color.R);
        // All three vertices share one height, so there is no range to divide by and the bottom
        // colour, black, is used.
        var flat = new List<Vertex> { V(0, 3), V(1, 3), V(2, 3) };
        TextEffect.Apply(flat, style);
        Assert.All(flat, v => Assert.Equal(new Color32(0, 0, 0, 255), v.Color));
        TextEffect.Apply(new List<Vertex>(), style); // nothing to do, nothing thrown
    }

    [Theory]
    [InlineData(1, true)]   // A
    [InlineData(12, true)]  // M
    [InlineData(16, true)]  // Q
    [InlineData(18, true)]  // S
    [InlineData(20, false)] // T
    [InlineData(13, false)]
    public void Colour_codes_set_the_shadow_preset_without_switching_it_on(int code, bool sets)
    {
        var text = _ui.AddText<Text>(0, 0, 300, 50, "x");
        var effect = text.SceneObject.AddComponent<TextEffect>();
        effect.SetEffect(code);
        var e = effect.Effect;
        // The shadow flag stays off for codes with and without a preset; a caller that wants the
        // shadow drawn has to set it as well.
        Assert.False(e.shadow);
        if (sets)
        {
            Assert.Equal(new Color32(0, 0, 0, 207), e.shadowColor);
            Assert.Equal(new Vector2(1.44f, -1.4f), e.shadowDistance);
        }
        else Assert.Equal(Color32.White, e.shadowColor);
    }

    [Fact]
    public void Underlines_skip_empty_lines_and_stop_at_the_shown_characters()
    {
        var text = _ui.AddText<Text>(0, 0, 300, 200, "ab\n\ncd");
        var line = text.SceneObject.AddComponent<UnderLine>();
        _ui.Step();
        Assert.Equal(4 * 6 + 2 * 6, text.Mesh.VertexCount); // four glyphs, two bars

        line.lineHeightJustify = false;
        line.lineHeight = 2;
        // The new bar settings reach the mesh only when it is rebuilt, so the text is marked dirty
        // before the step.
        text.SetVerticesDirty();
        _ui.Step();
        var gen = text.CachedTextGenerator;
        float reference = gen.Lines[^1].Top - gen.Lines[^1].Height * 0.5f; // the last bar is the last line's
        // Bars are appended after the glyphs in line order, so the last six vertices are the bar
        // of "cd". With justifying off its top lies at the middle of the line and it is exactly
        // lineHeight, 2, thick.
        var bar = text.Mesh.Vertices[^6..].ToArray();
        Assert.Equal(reference, bar.Max(v => v.Position.Y), 3);
        Assert.Equal(reference - 2, bar.Min(v => v.Position.Y), 3);

        // The string has 26 + 1 + 16 = 43 characters, too many for a 40 x 30 box. A visible count
        // below 43 proves that the text was cut, without which the check on the bar's right end
        // would show nothing.
        var small = _ui.AddText<Text>(0, 300, 40, 30, "abcdefghijklmnopqrstuvwxyz abcdefghijklmnop");
        small.SceneObject.AddComponent<UnderLine>();
        _ui.Step();
        var g = small.CachedTextGenerator;
        float right = small.Mesh.Vertices.ToArray()[^6..].Max(v => v.Position.X);
        Assert.True(g.CharacterCountVisible < 43);
        Assert.True(right <= small.LocalRect.XMax + 40, "the bar ends at the last shown character");
    }

    [Fact]
    public void Split_text_flows_through_the_boxes_and_empties_the_rest()
    {
        var host = new SceneObject("split", ui: true, parent: _ui.Canvas.Transform);
        var split = host.AddComponent<TextSplit>();
        for (int i = 0; i < 3; i++) split.textList.Add(_ui.AddText<Text>(0, i * 40, 120, 28, "", 20));
        split.SetText("one two three four five six seven eight nine ten eleven twelve");
        var parts = split.textList.Select(t => t.Content).ToArray();
        Assert.True(parts[0].Length > 0 && parts[1].Length > 0);
        // Joined, the first two parts must be a prefix of the whole text, so nothing is lost or
        // repeated where one box hands over to the next.
        Assert.StartsWith(parts[0] + parts[1], split.content);
        // A shorter text must also clear the boxes it no longer reaches, or words of the previous
        // text would remain there.
        split.SetText("one");
        Assert.Equal(["one", "", ""], split.textList.Select(t => t.Content));
    }

    /// <summary>
    /// Indices count UTF-16 units. The opening tag covers 2 to 12, so a cut at 5 moves back to 2
    /// while 13, just behind the tag, stands. The emoji takes units 1 and 2, so a cut at 2 moves
    /// back to 1.
    /// </summary>
    [Theory]
    [InlineData("ab<color=red>cd</color>", 5, 2)] // inside the tag: back to its start
    [InlineData("ab<color=red>cd</color>", 13, 13)]
    [InlineData("a😀b", 2, 1)]                    // between the halves of a pair
    [InlineData("abc", 2, 2)]
    public void A_split_never_cuts_a_tag_or_a_surrogate_pair(string s, int cut, int safe) =>
        Assert.Equal(safe, TextSplit.SafeCut(s, cut, richText: true));

    /// <summary>
    /// Builds the animation on an inactive object and activates it last, so playing starts with the
    /// sprites, rate and flags already in place. The default rate of 20 gives each sprite 0.05 s,
    /// three screen frames; a negative rate plays backwards.
    /// </summary>
    private ImageAnimation Animation(int frames, int rate = 20, bool loop = false, bool queue = true)
    {
        var o = new SceneObject("anim", ui: true, parent: _ui.Canvas.Transform);
        o.SetActive(false);
        var a = o.AddComponent<ImageAnimation>();
        a.sprites = Enumerable.Range(0, frames).Select(i => UiTextFixture.MakeSprite("f" + i)).ToArray();
        a.framerate = rate;
        a.m_isLoop = loop;
        a.m_queue = queue;
        o.SetActive(true);
        return a;
    }

    [Fact]
    public void A_one_shot_of_four_frames_ends_on_its_last_with_one_callback()
    {
        var a = Animation(4);
        int over = 0;
        a.overcb = () => over++;
        var seen = new List<int>();
        // Four sprites take about 12 screen frames; the rest of the 40 would reveal a second
        // callback or a restart.
        for (int i = 0; i < 40; i++)
        {
            Game.StepFrames(1, 1f / 60);
            // Only changes of the index are recorded, so the list shows the order of the sprites
            // and not how long each one stayed.
            if (seen.Count == 0 || seen[^1] != a.FrameIndex) seen.Add(a.FrameIndex);
        }
        Assert.Equal([0, 1, 2, 3], seen);
        Assert.Equal(1, over);
        Assert.True(a.isOver);
        Assert.False(a.SceneObject.ActiveSelf); // hidden
        Assert.Equal("f3", a.mSprite!.Name);
    }

    [Fact]
    public void Frames_change_every_third_or_fourth_screen_frame_and_backwards_loops_wrap()
    {
        var a = Animation(4, rate: -20, loop: true);
        var seen = new List<int> { a.FrameIndex };
        int changes = 0, last = 0, longest = 0, run = 0;
        for (int i = 0; i < 60; i++)
        {
            Game.StepFrames(1, 1f / 60);
            run++;
            // run counts the screen frames since the last change and longest keeps the greatest
            // such gap. Recording stops at six entries, enough to see the wrap from 0 to 3 twice.
            if (a.FrameIndex != last) { changes++; longest = Math.Max(longest, run); run = 0; last = a.FrameIndex; if (seen.Count < 6) seen.Add(last); }
        }
        Assert.Equal([0, 3, 2, 1, 0, 3], seen);
        // One change in three frames gives 20 over the 60, one in four gives 15; the lower bound
        // leaves one more for rounding of the frame time.
        Assert.InRange(changes, 14, 20);
        Assert.InRange(longest, 3, 4);
    }

    [Fact]
    public void A_reversed_one_shot_plays_down_to_the_first_frame()
    {
        // A backward run starts on index 0, which is also where it ends, so it must not take the
        // start for its end.
        var a = Animation(4, rate: -20);
        var seen = new List<int>();
        for (int i = 0; i < 40; i++)
        {
            Game.StepFrames(1, 1f / 60);
            if (seen.Count == 0 || seen[^1] != a.FrameIndex) seen.Add(a.FrameIndex);
        }
        Assert.Equal([0, 3, 2, 1, 0], seen); // from the start, round to the last and down to the first
    }

    [Theory]
    [InlineData(false, 5)] // catches up every whole period
    [InlineData(true, 1)]  // one step per screen frame
    public void A_stall_catches_up_or_not(bool queue, int advanced)
    {
        var a = Animation(20, loop: true, queue: queue);
        // At 0.05 s a sprite, 0.27 s holds 5.4 periods: five whole ones are caught up with
        // queueing, and a single step is made without it.
        Game.StepFrames(1, 0.27f);
        Assert.Equal(advanced, a.FrameIndex);
        var looped = Animation(4, loop: true, queue: false);
        Game.StepFrames(1, 100.02f); // a long stall on a loop: only the remainder of whole turns counts
        Assert.InRange(looped.FrameIndex, 0, 3);
    }

    [Fact]
    public void No_frames_end_at_once_and_a_shrunk_list_wraps_the_index()
    {
        int over = 0;
        var o = new SceneObject("empty", ui: true, parent: _ui.Canvas.Transform);
        // The callback has to be set before activation, since an animation without sprites
        // finishes without showing anything. It must still report its end once and hide its
        // object.
        o.SetActive(false);
        var a = o.AddComponent<ImageAnimation>();
        a.overcb = () => over++;
        o.SetActive(true);
        _ui.Step(5);
        Assert.Equal(1, over);
        Assert.False(o.ActiveSelf);

        var b = Animation(6, loop: true);
        // Index 5 is the last of six sprites but lies outside the two that remain. It must be
        // valid straight after the assignment, before any step, and stay so while playing on.
        b.mIndex = 5;
        b.Sprites = b.sprites![..2];
        Assert.InRange(b.FrameIndex, 0, 1);
        _ui.Step(10);
        Assert.InRange(b.FrameIndex, 0, 1);
    }

    [Fact]
    public void Horizontal_mirroring_puts_the_sprite_left_and_its_mirror_right()
    {
        var o = new SceneObject("mirror", ui: true, parent: _ui.Canvas.Transform);
        var rt = o.RectTransform!;
        rt.SizeDelta = new Vector2(200, 100);
        var img = o.AddComponent<Image>();
        img.Sprite = UiTextFixture.MakeSprite("pic");
        var m = o.AddComponent<ImageMirror>();
        _ui.Step();
        var v = img.Mesh.Vertices.ToArray();
        Assert.Equal(12, v.Length);
        // Each half is one quad of six vertices, the sprite's own side first. The rectangle is 200
        // wide around its pivot, so the halves meet at 0.
        var left = v[..6];
        var right = v[6..];
        Assert.Equal(-100, left.Min(x => x.Position.X), 3);
        Assert.Equal(0, left.Max(x => x.Position.X), 3);
        Assert.Equal(0, right.Min(x => x.Position.X), 3);
        Assert.Equal(100, right.Max(x => x.Position.X), 3);
        // mirrored: the right half's outer edge shows the sprite's left edge
        Assert.Equal(left.First(x => x.Position.X == -100).Uv.X, right.First(x => x.Position.X == 100).Uv.X, 4);
        Assert.Equal(2 * 8, m.PreferredWidth);
        m.MirrorMode = MirrorModeType.Quad;
        _ui.Step();
        // Quad mode mirrors along both axes: four copies of six vertices.
        Assert.Equal(24, img.Mesh.VertexCount);
    }

    /// <summary>
    /// The counted children are 40, 60 and 50. Add gives 150 + 2 gaps of 10 + 10 padding + 4
    /// interval = 184; Max gives 60 + 10 + 4 = 74.
    /// </summary>
    public static TheoryData<ContentSizeFilterParent.SizeMode, float> FitCases => new()
    {
        { ContentSizeFilterParent.SizeMode.Add, 184 },
        { ContentSizeFilterParent.SizeMode.Max, 74 },
    };

    [Theory]
    [MemberData(nameof(FitCases))]
    public void Parent_fitting_adds_or_takes_the_largest_counted_child(ContentSizeFilterParent.SizeMode mode, float height)
    {
        var o = new SceneObject("list", ui: true, parent: _ui.Canvas.Transform);
        o.RectTransform!.SizeDelta = new Vector2(100, 10);
        var group = o.AddComponent<VerticalLayoutGroup>();
        group.Spacing = 10;
        group.Padding = new RectOffset(0, 0, 5, 5);
        // The child of height 0 ignores layout and the one of 99 is inactive. Counting either
        // would change the sum through its height or an extra gap, and 99 would also become the
        // maximum.
        foreach (var h in new[] { 40f, 0f, 60f, 50f, 99f })
        {
            var c = new SceneObject("child", ui: true, parent: o.Transform);
            var le = c.AddComponent<LayoutElement>();
            le.PreferredHeight = h;
            if (h == 0) le.IgnoreLayout = true;
            if (h == 99) c.SetActive(false);
        }
        var fit = o.AddComponent<ContentSizeFilterParent>();
        fit.m_Size = mode;
        fit.interval = 4;
        Assert.Equal(height, fit.PreferredHeight, 3);
        // A preferred size of -1 means no say in that direction, so the filter drives the height
        // alone.
        Assert.Equal(-1, fit.PreferredWidth);
        LayoutRebuilder.ForceRebuildImmediate(o.RectTransform);
        Assert.Equal(height, o.RectTransform.Rect.Height, 3);
        fit.m_MaxSize = 50;
        fit.m_minHeight = 60;
        // The limits apply before the interval is added: the content is capped to 50, raised to
        // 60, and 4 makes 64 in both modes.
        Assert.Equal(64, fit.PreferredHeight, 3); // the minimum wins over the maximum
    }

    [Fact]
    public void Child_fitting_stops_at_the_maximum()
    {
        var text = _ui.AddText<Text>(0, 0, 10, 30, new string('m', 20), 20);
        text.HorizontalOverflow = HorizontalWrapMode.Overflow;
        var fit = text.SceneObject.AddComponent<ContentSizeFilterChild>();
        fit.horizontalFit = ContentSizeFilterChild.FitMode.PreferredSize;
        // Guards the test's premise: text that already fitted in 100 would pass the next check
        // without the limit doing anything.
        Assert.True(text.PreferredWidth > 100);
        _ui.Step();
        // No maximum was set here, so 100 is the component's default.
        Assert.Equal(100, text.RectTransform!.Rect.Width, 3);
        fit.maxSize = 1000;
        _ui.Step();
        Assert.Equal(text.PreferredWidth, text.RectTransform.Rect.Width, 1);
    }

    [Fact]
    public void Child_fitting_follows_a_size_change_from_outside()
    {
        // a text stretched across its parent's width, its height fitted: a narrower parent wraps it to more lines
        var box = new SceneObject("box", ui: true, parent: _ui.Canvas.Transform).RectTransform!;
        box.AnchorMin = box.AnchorMax = Vector2.Zero;
        box.SizeDelta = new Vector2(400, 300);
        var text = _ui.AddText<Text>(0, 0, 0, 30, string.Join(' ', Enumerable.Repeat("word", 30)), 20);
        var rt = text.RectTransform!;
        rt.SetParent(box, worldPositionStays: false);
        rt.AnchorMin = new Vector2(0, 1);
        rt.AnchorMax = new Vector2(1, 1);
        // With the anchors at the parent's two upper corners, a width delta of 0 makes the text
        // exactly as wide as the box, so resizing the box resizes the text.
        rt.SizeDelta = new Vector2(0, 30);
        var fit = text.SceneObject.AddComponent<ContentSizeFilterChild>();
        // The default maximum of 100 could cap the wrapped height and hide the refit, so it is
        // raised out of the way.
        fit.maxSize = 10000;
        fit.verticalFit = ContentSizeFilterChild.FitMode.PreferredSize;
        _ui.Step();
        float wide = rt.Rect.Height;
        Assert.Equal(text.PreferredHeight, wide, 1);

        // Only the parent changes here; the text's own properties are untouched, so the refit must
        // be set off by the new width.
        box.SizeDelta = new Vector2(150, 300);
        _ui.Step();
        Assert.True(rt.Rect.Height > wide * 1.5f, $"refitted to {rt.Rect.Height} after {wide}");
        Assert.Equal(text.PreferredHeight, rt.Rect.Height, 1);
        // Read right after the refit. That it is above zero shows that the counter does register
        // such work, which gives the zero of the idle frames its meaning.
        int rebuilds = LayoutRebuilder.LastRebuildCount;
        _ui.Step(3);
        Assert.Equal(0, LayoutRebuilder.LastRebuildCount);   // its own fitting is not taken for a change
        Assert.True(rebuilds > 0);
    }
}
