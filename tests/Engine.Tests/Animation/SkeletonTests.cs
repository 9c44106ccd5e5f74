/*
 * Checks the skeleton runtime from file to pose. SkeletonFile.Parse, reached mostly through
 * SkeletonFixture.Data, yields shared data or throws an AnimationFileException naming the faulty
 * key. A Skeleton holds the pose made from that data, and a SkeletonAnimationState holds tracks of
 * playing, mixing and queued entries. Update moves the tracks' time on and Apply writes the result
 * into the skeleton; the Step helper calls them in that order, frame by frame. Expected angles are
 * those of bone 2, the arm, which points up at 90 degrees in the setup pose.
 */
using System.Numerics;
using System.Text;
using Engine.Animations;

namespace Engine.Tests.Animation;

public class SkeletonTests
{
    /// <summary>
    /// Makes a broken file by changing one piece of the good one. The check comes first because
    /// Replace returns the text unchanged when nothing matches: after an edit of the fixture, a row
    /// would then quietly test a valid file.
    /// </summary>
    private static string Spoil(string from, string to)
    {
        Assert.Contains(from, SkeletonFixture.Json);
        return SkeletonFixture.Json.Replace(from, to);
    }

    /// <summary>
    /// Each row spoils one thing and names the path expected in the exception, down to the element:
    /// rotate[2][0] is the time of the third key. A bone's parent must come earlier in the list
    /// than the bone itself. A region must end inside the atlas: 12 + 4 = 16 fits, 14 + 4 = 18 does
    /// not. In the row of large numbers the end is 4000000000, which would wrap to -294967296 in
    /// 32-bit arithmetic and pass for a small value.
    /// </summary>
    public static TheoryData<string, string, string> Broken => new()
    {
        { "a slot naming a missing bone", Spoil("\"bone\": \"arm\", \"attachment\"", "\"bone\": \"leg\", \"attachment\""), "slots[1].bone" },
        { "an attachment naming a missing region", Spoil("\"region\": \"hand\"", "\"region\": \"foot\""), "skins.default.arm.open.region" },
        { "a region outside the atlas", Spoil("[12, 0, 4, 4]", "[14, 0, 4, 4]"), "regions.hand" },
        { "a region so far out its end passes the largest whole number", Spoil("[12, 0, 4, 4]", "[2000000000, 0, 2000000000, 4]"), "regions.hand" },
        { "a slot's attachment no skin has", Spoil("\"attachment\": \"body\"", "\"attachment\": \"torso\""), "slots[0].attachment" },
        { "a bone before its parent", Spoil("{ \"name\": \"body\", \"parent\": \"root\"", "{ \"name\": \"body\", \"parent\": \"arm\""), "bones[1].parent" },
        { "a timeline of a missing bone", Spoil("{ \"bone\": \"arm\", \"rotate\": [[0, 0], [0.5", "{ \"bone\": \"tail\", \"rotate\": [[0, 0], [0.5"), "animations[0].timelines[0].bone" },
        { "keys out of time order", Spoil("[[0, 0], [0.5, 90], [1, 0]]", "[[0, 0], [1, 90], [0.5, 0]]"), "animations[0].timelines[0].rotate[2][0]" },
        { "an attachment key no skin has", Spoil("[[0.5, \"open\"]]", "[[0.5, \"shut\"]]"), "animations[0].timelines[1].attachment[0][1]" },
        { "a draw order of a missing slot", Spoil("[[0.2, [\"body\"]]]", "[[0.2, [\"head\"]]]"), "animations[0].timelines[2].draworder[0][1][0]" },
        { "an event not declared", Spoil("[[0.5, \"wave\", \"hello\"]]", "[[0.5, \"jump\"]]"), "animations[0].events[0][1]" },
        { "a timeline keying two things", Spoil("{ \"slot\": \"arm\", \"attachment\"", "{ \"slot\": \"arm\", \"color\": [[0, \"ffffff\"]], \"attachment\""), "animations[0].timelines[1]" },
        { "a bone number that is no number", Spoil("\"y\": 10", "\"y\": \"ten\""), "bones[1].y" },
        { "not JSON", "{ bones", "$" },
    };

    [Theory]
    [MemberData(nameof(Broken))]
    public void A_broken_skeleton_file_names_the_key_of_its_problem(string what, string json, string key)
    {
        var e = Assert.Throws<AnimationFileException>(() => SkeletonFixture.Data(json));
        Assert.True(e.Key == key, $"{what}: {e.Message}");
    }

    [Fact]
    public void A_file_of_the_most_bones_and_slots_and_many_events_animations_and_keys_reads()
    {
        // names are found in maps: a lookup per name in a list would take ten minutes here
        const int many = 200_000, most = SkeletonFile.MaxItems;
        var json = new StringBuilder("""{ "atlas": "a.png", "regions": { "r": [0, 0, 1, 1] }, "bones": [ { "name": "b0" }""");
        // Each bone hangs from the one before, the deepest chain the limit allows, so reading must
        // not depend on a recursion as deep as the chain.
        for (int i = 1; i < most; i++) json.Append($$""", { "name": "b{{i}}", "parent": "b{{i - 1}}" }""");
        json.Append("""], "slots": [""");
        for (int i = 0; i < most; i++) json.Append($$"""{{(i > 0 ? "," : "")}} { "name": "s{{i}}", "bone": "b{{most - 1}}" }""");
        // Only the last slot has an attachment in the skin, and the animations below key that
        // slot, the last bone and the last event, so a search from the front would have to pass
        // all the others.
        json.Append($$"""], "skins": { "default": { "s{{most - 1}}": { "r": {} } } }, "events": [""");
        for (int i = 0; i < many; i++) json.Append($"{(i > 0 ? "," : "")} \"e{i}\"");
        json.Append("""], "animations": [""");
        // The draw order names the slots backwards and so ends with s0, which is the index 0
        // checked at the end.
        var order = string.Join(", ", Enumerable.Range(0, most).Reverse().Select(i => $"\"s{i}\""));
        json.Append($$"""{ "name": "shuffle", "timelines": [ { "draworder": [[0, [{{order}}]], [1, [{{order}}]]] } ] }""");
        for (int i = 0; i < many; i++)
            json.Append($$""", { "name": "a{{i}}", "timelines": [ { "bone": "b{{most - 1}}", "rotate": [[0, 0]] }, { "slot": "s{{most - 1}}", "attachment": [[0, "r"]] } ], "events": [[0, "e{{many - 1}}"]] }""");
        json.Append("] }");
        // The pair is the atlas size. The single region of 1 x 1 just fits into it.
        var d = SkeletonFile.Parse(Encoding.UTF8.GetBytes(json.ToString()), "many", (1, 1));
        Assert.Equal((most, most, many, many + 1), (d.Bones.Count, d.Slots.Count, d.EventNames.Count, d.Animations.Count));
        // The last bone, index most - 1, has the one before it as its parent.
        Assert.Equal(most - 2, d.Bones[^1].Parent);
        Assert.Equal(0, d.FindAnimation("shuffle")!.Timelines[0].Orders[0]![^1]);
    }

    [Fact]
    public void Bones_are_placed_through_their_parents_and_attachments_on_their_bones()
    {
        var d = SkeletonFixture.Data();
        // The texture's size turns the regions' pixels into texture coordinates: the arm's x from
        // 8 to 12 and y from 0 to 8 become 0.5 to 0.75 and 0 to 0.5 of 16.
        d.Atlas = new Engine.Assets.Texture2D(16, 16);
        var s = new Skeleton(d);
        Assert.Equal(new Vector2(0, 30), s.BonePosition(2));
        Assert.Equal(90, s.BoneRotation(2), 3);
        var quads = new List<(Vector2[] Corners, Vector4 Uv, Color32 Colour)>();
        // The corners arrive as a span, which cannot be stored in a list, so they are copied. The
        // list is passed by reference as state, which lets the callback be static and capture
        // nothing.
        s.ForEachQuad(ref quads, static (ref List<(Vector2[], Vector4, Color32)> q, ReadOnlySpan<Vector2> c, Vector4 uv, Color32 colour) => q.Add((c.ToArray(), uv, colour)));
        Assert.Equal(2, quads.Count);
        // the arm's picture sits 4 along the arm (above the shoulder, as the arm points up), turned back upright
        var arm = quads[1];
        // Corners 0 and 2 lie opposite each other, so halfway between them is the centre.
        var centre = (arm.Corners[0] + arm.Corners[2]) / 2;
        Assert.True(Vector2.Distance(new Vector2(0, 34), centre) < 1e-4f, centre.ToString());
        Assert.Equal(4, arm.Corners[3].X - arm.Corners[0].X, 3);
        Assert.Equal(new Vector4(0.5f, 0, 0.75f, 0.5f), arm.Uv);
        Assert.Equal(new Color32(255, 0, 0, 255), arm.Colour);
    }

    [Fact]
    public void Timelines_turn_bones_swap_attachments_reorder_slots_and_raise_events()
    {
        var d = SkeletonFixture.Data();
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d);
        var events = new List<string>();
        int completed = 0;
        state.Event += (_, e) => events.Add($"{e.Name}:{e.Text}");
        state.Completed += _ => completed++;
        Assert.NotNull(state.SetAnimation(0, "wave", loop: true));
        Step(state, s, 0.1f);
        // The arm turns 90 degrees in the first half second: 0.1 s gives 18, on top of the setup's
        // 90. The draw order key at 0.2 s and the attachment key at 0.5 s have not been reached
        // yet.
        Assert.Equal(108, s.BoneRotation(2), 2);
        Assert.Equal([0, 1], s.DrawnSlots.ToArray());
        Assert.Equal("arm", s.GetAttachment("arm")!.Name);
        Step(state, s, 0.45f);
        Assert.Equal("open", s.GetAttachment("arm")!.Name);
        // The key names only "body", slot 0. The slot it leaves out is drawn first and the named
        // one after it, on top.
        Assert.Equal([1, 0], s.DrawnSlots.ToArray());
        Assert.Equal(["wave:hello"], events);
        // The track goes from 0.55 s to 1.55 s: it passes the loop's end at 1 s once, which is the
        // one completion, and the event at 0.5 s a second time.
        Step(state, s, 1.0f);
        Assert.Equal(["wave:hello", "wave:hello"], events);
        Assert.Equal(1, completed);
    }

    [Fact]
    public void An_unknown_animation_keeps_the_track_as_it_was()
    {
        var d = SkeletonFixture.Data();
        var state = new SkeletonAnimationState(d);
        var wave = state.SetAnimation(0, "wave", false);
        Assert.Null(state.SetAnimation(0, "no such", true));
        Assert.Null(state.AddAnimation(0, "no such", true, 0));
        // Tracks run from 0 to MaxTracks - 1, so this is the first index out of range. Like an
        // unknown name, it gives null and no exception.
        Assert.Null(state.SetAnimation(SkeletonAnimationState.MaxTracks, "wave", true));
        Assert.Null(state.SetAnimation(-1, "wave", true));
        Assert.Same(wave, state.GetCurrent(0));
        Assert.Null(wave!.Next);
    }

    /// <summary>
    /// When a queued entry starts, by the documented rule: on an empty track after its delay; behind an entry of
    /// duration d at that entry's time d + delay; behind a looping one at the first loop end k × d + delay not past.
    /// </summary>
    public static TheoryData<string, string?, bool, float, float, float, float> Queues => new()
    {
        { "an empty track waits out the delay", null, false, 0, 0.5f, 0.4f, 0.6f },
        { "behind a clip that does not loop: at its end", "raise", false, 0, 0, 0.95f, 1.05f },
        { "a positive delay waits past the end", "raise", false, 0, 0.25f, 1.2f, 1.3f },
        { "a negative delay starts before the end", "raise", false, 0, -0.25f, 0.7f, 0.8f },
        { "behind a looping clip: at the end of the loop it is in", "raise", true, 1.3f, 0, 1.95f, 2.05f },
        { "behind a looping clip with a delay past the loop's end", "raise", true, 0.1f, 0.5f, 1.45f, 1.55f },
        { "behind a clip long over: at the next update, from its start", "raise", false, 3, 0, 3, 3.05f },
    };

    /// <summary>
    /// An entry is followed from queuedAt to notYet, when it must still wait, and on to started,
    /// when it must be playing. For example, "raise" lasts 1 s; looping, with the entry queued at
    /// 1.3 s and no delay, its next loop end is at 2 s, inside the window from 1.95 to 2.05. With a
    /// delay of 0.5 queued at 0.1 s, the first k × 1 + 0.5 still ahead is 1.5.
    /// </summary>
    [Theory]
    [MemberData(nameof(Queues))]
    public void A_queued_animation_starts_as_the_queueing_rule_says(string what, string? first, bool loop, float queuedAt, float delay, float notYet, float started)
    {
        var d = SkeletonFixture.Data();
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d);
        if (first != null) state.SetAnimation(0, first, loop);
        Step(state, s, queuedAt);
        var queued = state.AddAnimation(0, "wave", false, delay);
        Assert.NotNull(queued);
        Step(state, s, notYet - queuedAt);
        // On an empty track the queued entry may be the current one at once, with a negative time
        // that counts its delay down. Being current is therefore not enough to have started.
        Assert.True(!ReferenceEquals(state.GetCurrent(0), queued) || queued!.TrackTime < 0, $"{what}: started by {notYet}");
        Step(state, s, started - notYet);
        Assert.True(ReferenceEquals(state.GetCurrent(0), queued) && queued!.TrackTime >= 0, $"{what}: not started by {started}");
        // The entry starts from its own beginning and can have played no longer than the window.
        // In the last row that is 0.05 s, although the clip before it ended two seconds earlier.
        Assert.True(queued!.TrackTime <= started - notYet + 1e-4, what);
    }

    [Fact]
    public void A_long_queue_plays_in_its_order_and_one_queued_as_the_track_hands_over_joins_its_end()
    {
        // a script may queue a great many behind one another: each joins the end at once (walking the queue
        // for each would take minutes here)
        const int many = 300_000;
        var d = SkeletonFixture.Data();
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d);
        var first = state.SetAnimation(0, "raise", false)!;
        SkeletonTrackEntry? last = null;
        // "raise" lasts 1 s, so a delay of -10 puts each start before the end by more than the
        // whole clip: the entries are due at once, and one short update is enough for a hand-over.
        for (int i = 0; i < many; i++) last = state.AddAnimation(0, i % 2 == 0 ? "wave" : "raise", false, -10);
        var second = first.Next!;
        int length = 1;
        // The count starts at 1 for the entry that is playing, hence many + 1.
        for (var e = first; e.Next != null; e = e.Next) length++;
        Assert.Equal(many + 1, length);

        // as "raise" ends and the first queued one starts, a handler of its end queues one more
        SkeletonTrackEntry? late = null;
        // This runs in the middle of the hand-over, when the track is passing from first to
        // second. The new entry must land behind the last one and not be lost or cut the queue
        // short.
        state.Ended += e => { if (ReferenceEquals(e, first)) late = state.AddAnimation(0, "idle", true, 0); };
        Step(state, s, 0.01f);
        // One step of 0.01 s is a single update, and the track has moved on by just one entry,
        // although the next is due by the same rule.
        Assert.Same(second, state.GetCurrent(0));
        Assert.NotNull(late);
        Assert.Same(late, last!.Next);

        // a handler of that end may instead play something else: what it plays stays, the queue goes
        var other = new SkeletonAnimationState(d);
        var ending = other.SetAnimation(0, "raise", false)!;
        other.AddAnimation(0, "wave", false, -10);
        SkeletonTrackEntry? chosen = null;
        bool told = false;
        other.Ended += e =>
        {
            // SetAnimation changes the track from within its own event, which may raise Ended
            // again. The flag makes the handler answer once, so it cannot replace its own choice.
            if (!ReferenceEquals(e, ending) || told) return;
            told = true;
            chosen = other.SetAnimation(0, "idle", true);
        };
        Step(other, s, 0.01f);
        Assert.NotNull(chosen);
        Assert.Same(chosen, other.GetCurrent(0));
        // SetAnimation drops the "wave" that was waiting, and the hand-over in progress must not
        // put it back.
        Assert.Null(chosen!.Next);
    }

    /// <summary>The events of a queued entry from its very start, whether it follows at once, long after, or lasts no time.</summary>
    public static TheoryData<string, string, float> QueuedEvents => new()
    {
        { "an event at the start, queued at once", Spoil("[[0.5, \"wave\", \"hello\"]]", "[[0, \"wave\", \"hello\"]]"), 0 },
        { "an event at the middle, queued after the first ended", SkeletonFixture.Json, 3 },
        { "an animation that is only an event", """
            { "bones": [ { "name": "root" } ], "events": ["wave"],
              "animations": [ { "name": "raise", "timelines": [ { "bone": "root", "rotate": [[0, 0], [1, 30]] } ] },
                              { "name": "wave", "events": [[0, "wave"]] } ] }
            """, 0 },
    };

    /// <summary>
    /// Two seconds after queueing, each row must have raised its event exactly once. An event at
    /// time 0 lies on the very edge of the first update and is easily missed or raised twice. In
    /// the last row "wave" has no timelines and its one event is at 0, so it lasts no time and must
    /// raise the event although it has nothing to play.
    /// </summary>
    [Theory]
    [MemberData(nameof(QueuedEvents))]
    public void A_queued_animation_raises_its_events_from_its_start(string what, string json, float queuedAt)
    {
        var d = SkeletonFixture.Data(json);
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d);
        var events = new List<string>();
        state.Event += (_, e) => events.Add(e.Name);
        state.SetAnimation(0, "raise", false);
        Step(state, s, queuedAt);
        state.AddAnimation(0, "wave", false, 0);
        Step(state, s, 2);
        Assert.True(events.Count == 1, $"{what}: {events.Count} events");
    }

    [Fact]
    public void A_mix_blends_from_the_old_pose_to_the_new_over_its_time()
    {
        var d = SkeletonFixture.Data();
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d) { DefaultMix = 0.5f };
        state.SetAnimation(0, "raise", false);
        // "raise" is played to its end, where it holds 30 degrees over the setup's 90.
        Step(state, s, 1);
        Assert.Equal(120, s.BoneRotation(2), 2);
        state.SetAnimation(0, "idle", true);
        Step(state, s, 0.25f);
        Assert.Equal(105, s.BoneRotation(2), 2);   // halfway from raise's 30 back to the setup's 0
        // The mix has now run 0.75 s, past its 0.5 s, so only the new pose counts and the old
        // entry has been let go.
        Step(state, s, 0.5f);
        Assert.Equal(90, s.BoneRotation(2), 2);
        Assert.Null(state.GetCurrent(0)!.MixingFrom);
    }

    [Fact]
    public void A_higher_track_poses_over_the_lower_one_and_time_scales_multiply()
    {
        var d = SkeletonFixture.Data();
        var s = new Skeleton(d);
        var state = new SkeletonAnimationState(d) { TimeScale = 2 };
        state.SetAnimation(0, "wave", true);
        // The scales multiply: 0.5 s × 2 × 0.5 leaves half a second of the entry's own time.
        state.SetAnimation(1, "raise", false)!.TimeScale = 0.5f;
        Step(state, s, 0.5f);
        // raise has played 0.5 s of its own time: 15 degrees over the setup's 90
        Assert.Equal(105, s.BoneRotation(2), 2);
        // NaN is ignored and the old scale stays.
        state.TimeScale = float.NaN;
        Assert.Equal(2, state.TimeScale);
    }

    /// <summary>
    /// Plays the state for the given time and leaves the skeleton in the resulting pose. 0.1 s
    /// makes six updates, and 0.01 s a single short one.
    /// </summary>
    private static void Step(SkeletonAnimationState state, Skeleton s, float seconds)
    {
        // sixtieths of a second, as frames come
        for (float t = 0; t < seconds - 1e-6f; t += 1f / 60)
        {
            // The last step is shortened so that the updates add up to the time asked for. Apply
            // has to follow Update, as it poses the skeleton at the time Update reached.
            state.Update(MathF.Min(1f / 60, seconds - t));
            state.Apply(s);
        }
        // With no time to play, the pose is still applied but the state gets no update, so nothing
        // can start or raise an event through Update.
        if (seconds <= 0) state.Apply(s);
    }
}
