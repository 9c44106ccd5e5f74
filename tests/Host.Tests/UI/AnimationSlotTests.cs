/*
 * Starts six view and effect animations and interferes with them through the utween functions, as
 * a game script would. Make builds the named animation and returns a Subject: the object and slot
 * it plays on, plus delegates to start it, read the moving value and tell when it is done. The two
 * tests are then the same for all six. One stops the animation's slot from Lua and starts it
 * again, the other runs a script tween on the same object and checks whether starting the
 * animation ends it.
 */
using System.Numerics;
using Engine.Render;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Host.Lua;
using Host.Tests.Lua;
using Host.Tests.UI.Effects;
using Host.Tests.UI.Views;

namespace Host.Tests.UI;

/// <summary>
/// The views and effects animate on the tween slots scripts use: a script's <c>stopone</c>, <c>stopall</c>
/// or <c>playone</c> on that object stops them (and they can start again), and where they stop every slot
/// of their object they stop the scripts' slots too.
/// </summary>
public class AnimationSlotTests : LuaApiLuaTestBase
{
    /// <summary>One animation: the object whose slot it plays on, how to start it, what it moves, when it is done.</summary>
    private sealed record Subject(SceneObject Owner, int Slot, Action Start, Func<float> Moved, Func<bool> Done, bool StopsEverySlot);

    /// <summary>
    /// Holds the "views" subtree that HostileViews builds. Views are looked up in it, and the boxes
    /// and envelopes made by Make are added below it.
    /// </summary>
    private readonly SceneObject _root;

    public AnimationSlotTests()
    {
        // The backend and screen size are set before any view is built, so that the layouts do not
        // depend on a real display.
        RenderBackend.Current = new HeadlessBackend();
        Screen.SetSize(800, 600);
        _root = new SceneObject("root");
        HostileViews.Build(_root);
        // Views take their data as Lua tables, so the records are made by a Lua function:
        // records(2) gives { {n=1}, {n=2} }.
        Lua.DoString("function records(n) local t = {} for i = 1, n do t[i] = { n = i } end return t end", "records");
        Step(2);
    }

    private static void Step(int frames = 1) => Game.StepFrames(frames);

    private LuaTable Records(int n)
    {
        // The table passes through the Lua global "current", which each call replaces.
        Lua.DoString($"current = records({n})", "records");
        return (LuaTable)Lua.GetPath("current")!;
    }

    private T View<T>(string path) where T : Component => _root.Transform.Find("views/" + path)!.SceneObject.GetComponent<T>()!;

    private static RectTransform Box(string name, Transform parent, float x, float y, float w, float h) => EnvelopeScene.Box(name, parent, x, y, w, h);

    /// <summary>
    /// Prepares the animation but does not start it. The frames stepped here let the view take in
    /// its data or layout first, so Start begins from a settled state.
    /// </summary>
    private Subject Make(string name)
    {
        var canvas = _root.Transform.Find("views")!;
        switch (name)
        {
            case "page view move":
            {
                // The moving object is the content, not the view itself, so the content is the
                // owner whose id the script must use.
                var v = View<PageView>("pages");
                v.SetDatas(Records(5), true);
                Step();
                return new(v.Content!.SceneObject, PageView.MoveSlot, () => v.MoveItemByIndex(3, false, 1),
                    () => v.Content!.AnchoredPosition.X, () => v.SelectIndex == 3, StopsEverySlot: true);
            }
            case "arc view move":
            {
                var v = View<ArcView>("arc");
                v.SetDatas(Records(5), true);
                Step(3);
                return new(v.Content!.SceneObject, ArcView.MoveSlot, () => v.MoveItemByIndex(3, false),
                    () => v.Content!.AnchoredPosition.X, () => v.SelectIndex == 3, StopsEverySlot: false);
            }
            case "book turn":
            {
                var v = View<BookView>("book");
                // Sets the duration, so that the turn is still under way after the ten frames the
                // stop test lets pass.
                v.aniTime = 1;
                v.SetDatas(Records(10), true);
                Step();
                // Both conditions are needed: the index must have advanced and the turn must have
                // ended.
                return new(v.SceneObject, BookView.TurnSlot, v.NextPage, () => v.CornerPoint.X, () => v.CurrentIndex == 2 && !v.IsTurning, StopsEverySlot: false);
            }
            case "line growth":
            {
                var o = Box("line", canvas, 0, 0, 300, 4).SceneObject;
                var line = o.AddComponent<LineAnimator>();
                line.aniTime = 1;
                int done = 0;
                line.mCompleteCb = () => done++;
                // Lets any growth the component begins by itself run out. The count is then reset,
                // so Done reports only a run begun through Start.
                Step(70);
                done = 0;
                return new(o, LineAnimator.GrowSlot, line.PlayAnimatorForce, () => o.RectTransform!.SizeDelta.X, () => done > 0, StopsEverySlot: true);
            }
            case "envelope opening":
            {
                var e = EnvelopeScene.Envelope(canvas, withLetter: false);
                e.anitime = 1;
                Step();
                bool opened = false;
                // The envelope plays on the progress counter's slot, as the letter below does.
                // Done comes from the completion callback, which a stopped animation must not
                // call.
                return new(e.SceneObject, ProgressCounter.Slot, () => e.PlayOpen(() => opened = true), () => e.mask2!.AnchoredPosition.Y, () => opened, StopsEverySlot: true);
            }
            case "letter unfolding":
            {
                var m = EnvelopeScene.Letter(Box("letter", canvas, 0, 0, 280, 160));
                m.anitime = 1;
                Step();
                bool opened = false;
                return new(m.SceneObject, ProgressCounter.Slot, () => m.PlayOpen(() => opened = true), () => m.mask3!.AnchoredPosition.Y, () => opened, StopsEverySlot: true);
            }
        }
        throw new ArgumentException(name);
    }

    /// <summary>
    /// Each row pairs an animation with a script line that uses the locals id and slot declared by
    /// the test. playone counts as a stop because it takes over the slot, even with nothing added
    /// to the new tween.
    /// </summary>
    public static TheoryData<string, string> Stops => new()
    {
        { "page view move", "utween.stopone(id, slot)" },
        { "page view move", "utween.stopall(id)" },
        { "page view move", "utween.playone(id, slot)" },
        { "arc view move", "utween.stopone(id, slot)" },
        { "arc view move", "utween.playone(id, slot)" },
        { "book turn", "utween.stopone(id, slot)" },
        { "book turn", "utween.stopall(id)" },
        { "line growth", "utween.stopone(id, slot)" },
        { "envelope opening", "utween.stopone(id, slot)" },
        { "envelope opening", "utween.playone(id, slot)" },
        { "letter unfolding", "utween.stopall(id)" },
    };

    [Theory]
    [MemberData(nameof(Stops))]
    public void A_scripts_stop_of_the_slot_stops_the_animation_and_it_can_start_again(string name, string stop)
    {
        var s = Make(name);
        int id = GameNode.CheckId(s.Owner);
        s.Start();
        Step(10);
        // Guards the test itself: stopping an animation that had already ended would prove
        // nothing.
        Assert.False(s.Done(), "still playing");
        Run($"local id, slot = {id}, {s.Slot} {stop}");
        float at = s.Moved();
        Step(90);
        // The value must be exactly the same 90 frames later, so even a slow remaining movement
        // fails. Done must stay false, since a stop is not a completion.
        Assert.Equal(at, s.Moved());
        Assert.False(s.Done());

        s.Start();
        Assert.True(Game.StepUntil(s.Done, 300), "plays through when started again");
        Assert.Empty(LuaErrors);
    }

    [Theory]
    [InlineData("page view move")]
    [InlineData("arc view move")]
    [InlineData("book turn")]
    [InlineData("line growth")]
    [InlineData("envelope opening")]
    [InlineData("letter unfolding")]
    public void Starting_stops_the_scripts_slots_of_the_object_where_it_stops_every_slot(string name)
    {
        var s = Make(name);
        int id = GameNode.CheckId(s.Owner);
        float z = s.Owner.Transform.LocalPosition.Z;
        // Slot 9 plays the part of a script's own tween. It moves Z, which the animations' own
        // measured values (X, Y or width) do not include.
        Run($"utween.playone({id}, 9):dolocalmovez({z + 100}, 2, false)");
        Step(3);
        s.Start();
        Step(30);
        float moved = s.Owner.Transform.LocalPosition.Z - z;
        // The tween covers 100 units in 2 seconds. At 60 frames a second and an even pace,
        // stopping it after 3 frames leaves about 2.5, while 33 frames give about 27.5, so 20
        // separates the two outcomes.
        if (s.StopsEverySlot) Assert.InRange(moved, 0, 20);
        else Assert.InRange(moved, 20, 100);
        // Whatever happened to the script's tween, the animation itself must still reach its end.
        Assert.True(Game.StepUntil(s.Done, 300));
    }
}
