/*
 * Feeds scripted pointer input to the UI event system and checks which handlers hear what, and in
 * which order. Setup builds the canvas fixture and an event system and empties the log; a test
 * then adds images with small handler behaviours, steps a frame and sends input through Tap or the
 * fixture's Input. The logging handlers write "name:event" into one static list in Recorder, so a
 * single comparison covers both the receivers and the order between objects. Since that list is
 * shared, it has to be cleared between taps that are compared separately. The allocation test uses
 * a counter instead, because building strings would spoil its measure.
 */
using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI;
using Engine.UI.Events;
using static Engine.Tests.UI.UiFixture;

namespace Engine.Tests.UI.Events;

public class EventSystemTests
{
    /// <summary>Records every pointer event it receives as "name:event".</summary>
    private sealed class Recorder : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler
    {
        public static readonly List<string> Log = new();
        public void OnPointerDown(PointerEventData e) => Log.Add($"{Name}:down");
        public void OnPointerUp(PointerEventData e) => Log.Add($"{Name}:up");
        public void OnPointerClick(PointerEventData e) => Log.Add($"{Name}:click");
    }

    /// <summary>
    /// Handles neither down nor up, so a full tap leaves a single "click" line. It shows whether an
    /// object that only wants clicks still claims the press.
    /// </summary>
    private sealed class ClickOnly : Behaviour, IPointerClickHandler
    {
        public void OnPointerClick(PointerEventData e) => Recorder.Log.Add($"{Name}:click");
    }

    private sealed class Dragger : Behaviour, IBeginDragHandler, IDragHandler, IEndDragHandler
    {
        /// <summary>
        /// Vector2 is a struct, so an entry keeps the value of its own frame whatever happens to
        /// the event data later.
        /// </summary>
        public readonly List<Vector2> Deltas = new();
        /// <summary>
        /// Copied when the drag begins, to tell the point of the press from the point where the
        /// threshold was passed.
        /// </summary>
        public Vector2 PressPosition;
        public void OnBeginDrag(PointerEventData e) { Recorder.Log.Add($"{Name}:begin"); PressPosition = e.PressPosition; }
        public void OnDrag(PointerEventData e) { Recorder.Log.Add($"{Name}:drag"); Deltas.Add(e.Delta); }
        public void OnEndDrag(PointerEventData e) => Recorder.Log.Add($"{Name}:end");
    }

    private sealed class Dropper : Behaviour, IDropHandler
    {
        public void OnDrop(PointerEventData e) => Recorder.Log.Add($"{Name}:drop");
    }

    private static UiFixture Setup()
    {
        var f = new UiFixture();
        new SceneObject("events").AddComponent<EventSystem>();
        Recorder.Log.Clear();
        return f;
    }

    /// <summary>
    /// Down, the optional move and up get a frame of their own, so the event system sees them one
    /// after another. Without a second point the pointer is released where it was pressed.
    /// </summary>
    private static void Tap(UiFixture f, Vector2 down, Vector2? up = null)
    {
        f.Input.PointerDown(down);
        f.Step();
        if (up is { } u) { f.Input.PointerMove(u); f.Step(); }
        f.Input.PointerUp();
        f.Step();
    }

    [Fact]
    public void Press_bubbles_to_the_first_handler_and_a_release_over_it_clicks()
    {
        var f = Setup();
        var button = AddImage(f.Canvas, "button", 0, 0, 100, 50);
        button.SceneObject.AddComponent<Recorder>();
        AddImage(button, "icon", 10, 10, 20, 20); // no handler: the press goes up to the button
        f.Step();

        // (15, 15) is inside the icon, which covers 10 to 30 both ways, so the button can only
        // hear this press by bubbling.
        Tap(f, new(15, 15));
        Assert.Equal(["button:down", "button:up", "button:click"], Recorder.Log);

        Recorder.Log.Clear();
        Tap(f, new(15, 15), up: new(300, 300)); // released elsewhere: up but no click
        Assert.Equal(["button:down", "button:up"], Recorder.Log);

        Recorder.Log.Clear();
        Tap(f, new(300, 300)); // nothing there
        Assert.Empty(Recorder.Log);
    }

    [Fact]
    public void A_second_event_system_switched_off_hands_the_work_back_to_the_first()
    {
        var f = Setup();
        var first = EventSystem.Current;
        var button = AddImage(f.Canvas, "button", 0, 0, 100, 50);
        button.SceneObject.AddComponent<Recorder>();
        var second = new SceneObject("second events").AddComponent<EventSystem>();   // one a template brought along
        Assert.Same(second, EventSystem.Current);
        second.SceneObject.SetActive(false);
        Assert.Same(first, EventSystem.Current);
        f.Step();
        // Exactly one down, up and click are expected; if the switched-off system still read the
        // input, the lines would appear twice.
        Tap(f, new(15, 15));
        Assert.Equal(["button:down", "button:up", "button:click"], Recorder.Log);
        // This time the component is disabled, not its object. The second system is still
        // inactive, so no candidate is left and Current has to be null.
        first!.Enabled = false;
        Assert.Null(EventSystem.Current);
    }

    [Fact]
    public void Click_only_objects_take_the_press_and_topmost_wins()
    {
        var f = Setup();
        var back = AddImage(f.Canvas, "back", 0, 0, 100, 100);
        back.SceneObject.AddComponent<Recorder>();
        var front = AddImage(f.Canvas, "front", 0, 0, 50, 50);
        front.SceneObject.AddComponent<ClickOnly>();
        f.Step();
        // The point is inside both images, and front was added later, so it lies on top. Its click
        // must be the only line: back may not pick up the down and up that front has no handler
        // for.
        Tap(f, new(10, 10));
        Assert.Equal(["front:click"], Recorder.Log);

        // a disabled handler is skipped, the event goes on up / to what is under it
        Recorder.Log.Clear();
        front.SceneObject.GetComponent<ClickOnly>()!.Enabled = false;
        // Front and back are siblings, so a press that hit front could only bubble to the canvas.
        // Taking front out of raycasting lets the same point reach back.
        front.RaycastTarget = false;
        Tap(f, new(10, 10));
        Assert.Equal(["back:down", "back:up", "back:click"], Recorder.Log);
    }

    [Fact]
    public void Drag_starts_past_the_threshold_and_cancels_the_click()
    {
        var f = Setup();
        var list = AddImage(f.Canvas, "list", 0, 0, 200, 200);
        // The drag handler sits on the parent and the press handler on the child, so that one
        // gesture has to be split between two objects.
        var drag = list.SceneObject.AddComponent<Dragger>();
        var item = AddImage(list, "item", 0, 0, 100, 100);
        item.SceneObject.AddComponent<Recorder>();
        var target = AddImage(f.Canvas, "target", 300, 0, 50, 50);
        target.SceneObject.AddComponent<Dropper>();
        f.Step();

        f.Input.PointerDown(new(10, 10));
        f.Step();
        f.Input.PointerMove(new(15, 10)); // under the threshold: no drag yet
        f.Step();
        Assert.Equal(["item:down"], Recorder.Log);
        // Now 20 units from the press, against 5 before, which is enough to begin the drag.
        f.Input.PointerMove(new(30, 10));
        f.Step();
        f.Input.PointerMove(new(40, 12));
        f.Step();
        // Inside the target, which starts at x = 300, so the release becomes a drop there.
        f.Input.PointerMove(new(310, 10));
        f.Step();
        f.Input.PointerUp();
        f.Step();
        // In the frame that begins the drag, the item gets its up before the first drag line and
        // never a click. The three drag lines match the three moves past the threshold, and the
        // drop comes before the end.
        Assert.Equal(["item:down", "list:begin", "item:up", "list:drag", "list:drag", "list:drag", "target:drop", "list:end"], Recorder.Log);
        // Deltas run from frame to frame, not from the press: 30 - 15 = 15, then 40 - 30 = 10 and
        // 12 - 10 = 2, then 310 - 40 = 270 and 10 - 12 = -2. The 5 units moved below the threshold
        // are not made up for.
        Assert.Equal([new Vector2(15, 0), new Vector2(10, 2), new Vector2(270, -2)], drag.Deltas);
        Assert.Equal(new Vector2(10, 10), drag.PressPosition);
    }

    [Fact]
    public void Pointers_are_tracked_apart_and_a_vanished_pointer_is_cancelled()
    {
        var f = Setup();
        var a = AddImage(f.Canvas, "a", 0, 0, 50, 50);
        a.SceneObject.AddComponent<Recorder>();
        var b = AddImage(f.Canvas, "b", 100, 0, 50, 50);
        b.SceneObject.AddComponent<Recorder>();
        f.Step();
        // Both fingers go down before the same step, so one frame has to deal with two presses and
        // keep their targets apart.
        f.Input.PointerDown(new(10, 10), finger: 0);
        f.Input.PointerDown(new(110, 10), finger: 1);
        f.Step();
        f.Input.PointerUp(finger: 1);
        f.Step();
        Assert.Equal(["a:down", "b:down", "b:up", "b:click"], Recorder.Log);

        // finger 0 disappears from the input without an end: up, no click
        Recorder.Log.Clear();
        Game.InputSource = null;
        f.Step();
        Assert.Equal(["a:up"], Recorder.Log);
    }

    [Fact]
    public void Events_respect_masks_and_groups()
    {
        var f = Setup();
        var mask = Box(f.Canvas, "mask", 0, 0, 50, 50);
        mask.AddComponent<RectMask>();
        var wide = AddImage(mask.GetComponent<RectMask>()!, "wide", 0, 0, 200, 200);
        wide.SceneObject.AddComponent<Recorder>();
        f.Step();
        Tap(f, new(100, 100)); // drawn there but clipped away
        Assert.Empty(Recorder.Log);
        Tap(f, new(10, 10));
        Assert.Equal(["wide:down", "wide:up", "wide:click"], Recorder.Log);

        Recorder.Log.Clear();
        // The group sits on the parent, so this also shows that the setting reaches the image
        // below it.
        mask.AddComponent<CanvasGroup>().BlocksRaycasts = false;
        Tap(f, new(10, 10));
        Assert.Empty(Recorder.Log);
    }

    /// <summary>Counts the events it receives, allocating nothing.</summary>
    private sealed class Counter : Behaviour, IPointerDownHandler, IPointerUpHandler, IPointerClickHandler, IBeginDragHandler, IDragHandler, IEndDragHandler, IScrollHandler
    {
        public int Events;
        public void OnPointerDown(PointerEventData e) => Events++;
        public void OnPointerUp(PointerEventData e) => Events++;
        public void OnPointerClick(PointerEventData e) => Events++;
        public void OnBeginDrag(PointerEventData e) => Events++;
        public void OnDrag(PointerEventData e) => Events++;
        public void OnEndDrag(PointerEventData e) => Events++;
        public void OnScroll(PointerEventData e) => Events++;
    }

    [Fact]
    public void Presses_drags_releases_and_scrolls_allocate_nothing_per_frame()
    {
        var f = Setup();
        var button = AddImage(f.Canvas, "button", 0, 0, 200, 200);
        var counter = button.SceneObject.AddComponent<Counter>();
        f.Step();
        // Runs n frames in a cycle of six; the sixth has no case and passes without new input.
        // Keep n a multiple of six, as 60 and 600 are, so that a call ends with both fingers up
        // and the next starts clean.
        void Frames(int n)
        {
            for (int i = 0; i < n; i++)
            {
                // a press, a drag past the threshold, a release, a second finger, the wheel
                switch (i % 6)
                {
                    case 0: f.Input.PointerDown(new(20, 20)); f.Input.PointerDown(new(150, 150), finger: 1); break;
                    case 1: f.Input.PointerMove(new(60, 40)); break;
                    case 2: f.Input.PointerMove(new(90, 70)); f.Input.PointerUp(finger: 1); break;
                    case 3: f.Input.PointerUp(); break;
                    case 4: f.Input.Scroll(new(0, -1)); break;
                }
                f.Step();
            }
        }
        // Ten warm-up cycles, so that one-time costs such as JIT compilation and growing buffers
        // fall before the measurement.
        Frames(60);
        int events = counter.Events;
        long before = GC.GetAllocatedBytesForCurrentThread();
        Frames(600);
        Assert.Equal(0, GC.GetAllocatedBytesForCurrentThread() - before);
        // Keeps the zero above from passing merely because nothing was delivered: 600 frames are
        // 100 cycles, so at least six events per cycle must arrive.
        Assert.True(counter.Events - events >= 600, "the handler heard too little");
    }
}
