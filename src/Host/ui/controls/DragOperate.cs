using System.Numerics;
using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host;

/// <summary>
/// Lets an item inside a scroll view take over a drag in one direction (0 left, 1 right, 2 up, 3 down; any
/// other value at once) once the finger moved <see cref="effectdis"/> units that way; until then, and for
/// drags that are locked, every drag event goes on to <see cref="rootScroll"/>, so the list keeps
/// scrolling. A capture ends when the drag ends or no finger is down any more, calling
/// <see cref="endtouch"/> once.
/// </summary>
public class DragOperate : Behaviour, IInitializePotentialDragHandler, IBeginDragHandler, IDragHandler, IEndDragHandler
{
    public ScrollRect? rootScroll;
    public int dragdir = -1;
    public Action? starttouch, movetouch, endtouch;
    public const float effectdis = 20;
    public bool boperatelock;
    public bool bselflock;
    public bool beffect;
    public bool btouching;
    public Vector2 beginPos;

    /// <summary>The next drag that begins is never captured (true) or may be (false).</summary>
    public void SetSelfLock(bool block) => bselflock = block;

    private ScrollRect? Root => rootScroll != null && rootScroll.IsAlive ? rootScroll : null;

    public void OnInitializePotentialDrag(PointerEventData e) => Root?.OnInitializePotentialDrag(e);

    public void OnBeginDrag(PointerEventData e)
    {
        if (beffect) return;
        beginPos = e.PressPosition;
        boperatelock = bselflock;
        Root?.OnBeginDrag(e);
    }

    public void OnDrag(PointerEventData e)
    {
        if (boperatelock)
        {
            Root?.OnDrag(e);
            return;
        }
        if (beffect)
        {
            Call(movetouch);
            return;
        }
        var d = e.Position - beginPos;
        bool capture = dragdir switch
        {
            0 => d.X <= -effectdis,
            1 => d.X >= effectdis,
            2 => d.Y >= effectdis,
            3 => d.Y <= -effectdis,
            _ => true,
        };
        if (!capture)
        {
            Root?.OnDrag(e);
            return;
        }
        beffect = true;
        // the list lets go of this drag: it must not glide on or stay stretched
        if (Root is { } root)
        {
            root.OnEndDrag(e);
            root.StopMovement();
        }
        Call(starttouch);
    }

    public void OnEndDrag(PointerEventData e)
    {
        if (!beffect) Root?.OnEndDrag(e);
        EndCapture();
    }

    protected override void Update()
    {
        bool down = false;
        var touches = Input.Touches;
        if (touches.Length > 0) down = touches[0].Phase is TouchPhase.Began or TouchPhase.Moved or TouchPhase.Stationary;
        if (down) { btouching = true; return; }
        if (!btouching) return;
        btouching = false;
        EndCapture();
    }

    private void EndCapture()
    {
        if (!beffect) return;
        beffect = false;
        Call(endtouch);
    }

    private static void Call(Action? a)
    {
        if (a == null) return;
        try { a(); }
        catch (Exception e) { Log.Error($"drag callback failed: {e}"); }
    }

    protected override void OnDisable() => EndCapture();

    protected override void OnDestroy()
    {
        starttouch = movetouch = endtouch = null;
    }
}
