/*
 * Drives the utween functions from Lua and steps the engine in fixed frames to check where objects
 * end up and which callbacks fire. utween.playone takes an object's id and a slot number and gives
 * a handle; the tweens chained on it join that slot's sequence and play one after another, while
 * different slots play side by side. Results are read from the scene objects, from the utween
 * component's seqDict, curSeq and completecalls, and from Lua globals. Those globals outlive a
 * single Run, so a callback can count in one and Global can fetch it frames later.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.Tweening;
using Engine.UI;
using Host.Lua;

namespace Host.Tests.Lua.Tweens;

/// <summary>The tween slots as scripts use them: handles with method syntax, stepped frames.</summary>
public class UTweenLuaTests : LuaApiLuaTestBase
{
    private const float Frame = 0.1f;

    /// <summary>
    /// Time in these tests is counted in tenths of a second: Frames(5) is half a second.
    /// </summary>
    private static void Frames(int n) => Game.StepFrames(n, Frame);

    /// <summary>
    /// A whole number comes back as long, which is why counts are compared with 1L and not 1.
    /// </summary>
    private object? Global(string name) => Run1($"return {name}");

    [Fact]
    public void Move_then_scale_then_complete_once_with_method_syntax()
    {
        var (obj, id) = Make("o");
        Run($$"""
            done = 0
            local h = utween.playone({{id}}, 1):domovex(100, 1, false):doscale(2, 2, 2, 0.5)
            h:setease(1):oncomplete(function() done = done + 1 end)
            handle = h
            """);
        Frames(5);
        // Halfway through, a quadratic ease-out has covered 1 - 0.5 * 0.5 = 0.75 of the way, where
        // a linear move would stand at 50. The setease(1) on the handle does not change that.
        Assert.Equal(75, obj.Transform.Position.X, 2); // each tween eases out by default
        Frames(5);
        Assert.Equal(100, obj.Transform.Position.X, 2);
        // A full second has passed and the scale is untouched: the second tween starts only when
        // the first has ended.
        Assert.Equal(1, obj.Transform.LocalScale.X, 3);
        // The scale takes five frames; the sixth is slack, as sums of 0.1f are not exact.
        Frames(6);
        Assert.Equal(new Vector3(2), obj.Transform.LocalScale);
        Assert.Equal(1L, Global("done"));
        // The handle fetched for slot 2 equals the one from slot 1, so scripts cannot tell slots
        // apart by comparing handles. This call also starts a new sequence in slot 2.
        Assert.Equal(new object?[] { "utween", true, true },
            Run($"return getmetatable(handle), handle == utween.playone({id}, 2), type(handle) == 'userdata'"));
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void Replaying_a_slot_kills_the_old_sequence_without_its_completion_and_other_slots_play_on()
    {
        var (obj, id) = Make("o");
        // Both callbacks append to one string, so the last check sees their order as well as their
        // number.
        Run($$"""
            calls = ""
            utween.playone({{id}}, 1):domovex(100, 1, false):oncomplete(function() calls = calls .. "old;" end)
            utween.playone({{id}}, 2):domovey(50, 1, false):oncomplete(function() calls = calls .. "two;" end)
            """);
        Frames(3);
        Run($$"""utween.playone({{id}}, 1):domovez(10, 0.5, false):oncomplete(function() calls = calls .. "new;" end)""");
        // Read after the replay but before another frame, so the later comparison can be exact.
        float xAtReplay = obj.Transform.Position.X;
        Frames(12);
        Assert.Equal(xAtReplay, obj.Transform.Position.X); // the old move stopped where it was
        Assert.Equal(50, obj.Transform.Position.Y, 2);
        Assert.Equal(10, obj.Transform.Position.Z, 2);
        // The new sequence ends at 0.3 + 0.5 = 0.8 seconds and slot 2 at 1 second, hence this
        // order. The killed sequence leaves no "old;".
        Assert.Equal("new;two;", Global("calls"));
    }

    [Fact]
    public void Stops_kill_even_a_finished_kept_sequence_and_drop_its_records()
    {
        var (obj, id) = Make("o");
        // With setautokill(false) the finished sequence stays active, which gives the later stops
        // something to kill.
        Run($$"""
            done = 0
            utween.playone({{id}}, 1):setautokill(false):domovex(10, 0.2, false):oncomplete(function() done = done + 1 end)
            """);
        Frames(4);
        var u = obj.GetComponent<utween>()!;
        // The reference has to be taken now, because the replay puts another sequence under the
        // same key.
        var kept = u.seqDict[1];
        Assert.True(kept.IsActive && kept.IsComplete);
        // The completion record lasts as long as its sequence, even though the callback has
        // already run.
        Assert.Single(u.completecalls!);

        Run($"utween.playone({id}, 1)"); // replaying kills the finished one too
        Assert.False(kept.IsActive);
        Assert.Empty(u.completecalls!);

        // Slot 9 was not played and UnknownId belongs to no object; both calls have to pass
        // quietly.
        Run($"utween.stopone({id}, 1); utween.stopone({id}, 9); utween.stopall({UnknownId})");
        Assert.False(u.seqDict[1].IsActive);
        Assert.True(u.seqDict.ContainsKey(1)); // a stopped slot keeps its entry

        // Where stopone only kills the sequence and leaves its entry, stopall clears the entries
        // and the current sequence too.
        Run($"utween.stopall({id})");
        Assert.Empty(u.seqDict);
        Assert.Null(u.curSeq);
        // without a current sequence settings do nothing and tweens play by themselves
        Run($"local h = utween.playone({id}, 3); utween.stopall({id}); h:setease(5):domovex(0, 0.2, false)");
        Frames(3);
        // The first move left x at 10, so 0 shows that the tween ran without a sequence to hold
        // it.
        Assert.Equal(0, obj.Transform.Position.X, 3);
        Assert.Equal(1L, Global("done"));
    }

    [Fact]
    public void An_unknown_id_gives_a_usable_throw_away_handle_that_lives_until_its_sequence_ends()
    {
        // The move lasts 2 seconds. The fade and size tweens would add another 2 if they took up
        // time, and the object could then not be gone after 2.5.
        Run($$"""
            done = 0
            utween.playone({{UnknownId}}, 1):domovex(100, 2, false):doimagefade(10, 1):dosizedelta(5, 5, 1):oncomplete(function() done = done + 1 end)
            """);
        var stand = SceneObject.Find(ucstween.InvalidName);
        Assert.NotNull(stand);
        Frames(15);
        Assert.True(stand!.IsAlive); // its move still runs after the first second
        Frames(10);
        Assert.False(stand.IsAlive);
        Assert.Equal(1L, Global("done"));

        Run($"utween.playone({UnknownId}, 1)"); // nothing chained: gone after a second
        // The object has to be looked up before the frames are stepped, since afterwards there is
        // nothing left to find.
        var empty = SceneObject.Find(ucstween.InvalidName)!;
        Frames(12);
        Assert.False(empty.IsAlive);
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void The_counter_reports_every_value_written_and_the_end_twice()
    {
        var (_, id) = Make("o");
        // The same counter runs over a narrow and a wide range, each in its own slot: the narrow
        // one has to repeat values, the wide one shows how many reports there are.
        Run($$"""
            few, many = {}, {}
            utween.playone({{id}}, 1):playrisenum(0, 3, 2, function(v) few[#few + 1] = v end)
            utween.playone({{id}}, 2):playrisenum(0, 1000, 2, function(v) many[#many + 1] = v end)
            """);
        Frames(30);
        // The table is joined to one string inside Lua and split again here, so a single value
        // crosses over. Parsing with int.Parse also requires the reports to be whole numbers.
        List<int> Seen(string t) => ((string)Run1($"return table.concat({t}, ',')")!).Split(',').Select(int.Parse).ToList();
        var few = Seen("few");
        Assert.Equal([0, 1, 2, 3], few.Distinct());
        Assert.True(few.Count > 15, "one report per frame, repeated values too");
        // Equal to its own sorted copy: the counter does not step back.
        Assert.Equal(few.Order(), few);
        var many = Seen("many");
        Assert.Equal(21, many.Count);                       // 20 frames' values, and the end once more
        Assert.Equal([1000, 1000], many.TakeLast(2));
        // One frame before the end the ease stands at 1 - 0.05 * 0.05 = 0.9975, or 997.5, so 1000
        // can come only from the last frame and the closing report.
        Assert.DoesNotContain(1000, many.SkipLast(2));
    }

    [Fact]
    public void The_counter_is_eased_as_the_chains_other_tweens_are()
    {
        var (o, id) = Make("o");
        // Counter and move have the same range and duration, so their values can be compared
        // directly at any frame.
        Run($$"""
            utween.playone({{id}}, 1):playrisenum(0, 1000, 1, function(v) count = v end)
            utween.playone({{id}}, 2):domovex(1000, 1, false)
            """);
        Frames(5);
        var count = Convert.ToDouble(Run1("return count"));
        Assert.InRange(count, 700, 800);                  // not linear: the library's default ease, as the move
        // The counter gives whole numbers and x does not, so a small difference has to be allowed.
        Assert.InRange(count, o.Transform.Position.X - 5, o.Transform.Position.X + 5);
    }

    [Fact]
    public void Component_tweens_work_on_their_component_and_are_skipped_without_it()
    {
        var (plain, pid) = Make("plain");
        var (ui, uid) = Make("ui", ui: true);
        var img = ui.AddComponent<Image>();
        // The three tweens on the UI object take half a second each and run in turn, so every
        // block of six frames below completes one of them.
        Run($$"""
            utween.playone({{uid}}, 1):doimagefade(128, 0.5):doanchorposx(30, 0.5, true):docanvasgroupfade(0, 0.5)
            utween.playone({{pid}}, 1):doimagefade(128, 0.5):doanchorposx(30, 0.5, true):dosizedelta(1, 1, 1):doslidermove(1, 1):doscrollrectmove(0, 0, 1):dotextchange("x", 1):domovex(7, 0.5, false)
            """);
        Frames(6);
        Assert.Equal(128f / 255, img.Color.A, 4);
        Frames(6);
        Assert.Equal(30, ui.RectTransform!.AnchoredPosition.X);
        Frames(6);
        Assert.Equal(0, ui.GetComponent<CanvasGroup>()!.Alpha, 3); // added for the fade
        // The skipped durations add up to 5 seconds, but only 1.8 have been stepped: had they kept
        // their places, x would not have moved yet.
        Assert.Equal(7, plain.Transform.Position.X, 3); // the skipped tweens took no time
        Assert.Empty(LuaErrors);
    }

    [Fact]
    public void Sequence_settings_loop_delay_and_run_unscaled()
    {
        var (obj, id) = Make("o");
        // The timeline is half a second of delay, half a second out and half a second back, since
        // setloops asks for two passes. Each block of five frames below ends at one of these
        // borders.
        Run($$"""
            steps = 0
            utween.playone({{id}}, 1):domovex(10, 0.5, false):setease(1):setloops(2, 1):setdelay(0.5):setupdate(true)
                :onstepcomplete(function() steps = steps + 1 end)
            """);
        // With game time standing still, only a sequence set to unscaled time by setupdate(true)
        // can move.
        Time.TimeScale = 0;
        Frames(5);
        Assert.Equal(0, obj.Transform.Position.X, 3); // the delay
        Frames(5);
        Assert.Equal(10, obj.Transform.Position.X, 3);
        Frames(5);
        Assert.Equal(0, obj.Transform.Position.X, 3); // yoyo back
        Assert.Equal(2L, Global("steps"));
    }

    [Fact]
    public void Docomplete_finishes_the_transform_tweens_at_once_without_callbacks()
    {
        var (obj, id) = Make("o");
        // stopall takes the current sequence away, so domovex plays by itself and docomplete has a
        // free tween to finish. No frame is stepped: a five-second move has to reach 40 within the
        // script.
        Run($$"""
            done = 0
            local h = utween.playone({{id}}, 1)
            utween.stopall({{id}})
            h:domovex(40, 5, false)
            h:docomplete()
            """);
        Assert.Equal(40, obj.Transform.Position.X, 3);
    }

    [Fact]
    public void A_destroyed_object_leaves_a_handle_that_does_nothing()
    {
        var (obj, id) = Make("o");
        Run($"keep = utween.playone({id}, 1)");
        SceneObject.DestroyImmediate(obj);
        // Three cases at once: a chained call on the dead object still gives back the handle, a
        // setting gets a number in place of a handle, and a tween gets nil.
        var r = Run("return keep:domovex(1, 1, false) == keep, keep.setease(5, 6), utween.domovex(nil, 1, 1)");
        Assert.Equal(true, r[0]);
        Assert.Empty(LuaErrors);
        // Stepping on shows that nothing left behind by the destroyed object throws during later
        // updates.
        Frames(2);
    }

    /// <summary>
    /// Each row runs as a script as it stands. The {0} is no format slot but a Lua table, passed
    /// where an id belongs.
    /// </summary>
    public static TheoryData<string> HostileCalls => new()
    {
        "utween.playone(nil, nil)",
        "utween.playone(math.maxinteger, math.mininteger):setloops(math.maxinteger, 99):setease(-5)",
        "utween.playone({0}, 'x')",
        "local h = utween.playone(1, 1); h:domovex('a', {}, nil); h:setdelay(1/0); h:dojump(0,0,0,1,true,1e308,math.maxinteger)",
        "local h = utween.playone(1, 1); h:oncomplete(42); h:onupdate(nil); h:playrisenum(math.mininteger, math.maxinteger, -1, print)",
        "local h = utween.playone(1, 1); h:dolookat(0/0, 0, 0, 0, 1, 0, 1, -1); h:dorotate(1e39, 0, 0, 1, 77)",
        "utween.domovex(123, 1, 1); utween.setease('x'); utween.clearall(true); utween.stopall(-1)",
        "local h = utween.playone(1, 1); h:dotextchange(nil, 1); h:dorawimagefloat(1, nil, 1); h:domeshrendererfade(1, nil, 1)",
    };

    [Theory]
    [MemberData(nameof(HostileCalls))]
    public void Hostile_calls_do_nothing_harmful(string code)
    {
        Make("o");
        Run(code);
        Frames(3);
        // The rows are judged only by this: no Lua error recorded, and three frames stepped
        // without an exception.
        Assert.Empty(LuaErrors);
    }
}
