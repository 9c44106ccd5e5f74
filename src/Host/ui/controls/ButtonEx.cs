using Engine.Runtime;
using Engine.Scene;
using Engine.UI.Controls;
using Engine.UI.Events;

namespace Host;

/// <summary>
/// A button with press, release, long-press and debounced click events and a small press animation; it can
/// pass its clicks on to buttons stacked underneath that accept them. Clicks closer than
/// <see cref="m_intervalTime"/> milliseconds to the last accepted one (monotonic clock) are dropped from
/// <see cref="onExClick"/>. The long press waits <see cref="m_longPressNeedTime"/> milliseconds of game time
/// times max(1, time scale), so a sped-up game does not shorten it; at time scale 0 it waits real time.
/// </summary>
public class ButtonEx : Button
{
    public int m_longPressNeedTime = 10000;
    public int m_intervalTime = 300;
    public bool m_bPassEvent;
    public bool m_bReceivePass;
    public bool m_btnAnim = true;
    public long m_lastClickTime;
    public int m_shortPressTag;

    private UiEvent? m_onClick, m_onPress, m_onLongPress, m_onUp;
    private bool _longPressPending;
    private double _longPressWaited, _longPressNeeded;
    private bool _hasClicked;

    private static readonly List<RaycastResult> s_hits = new();
    private static readonly List<ButtonEx> s_passTo = new();

    public const float PressScale = 0.97f, PressSeconds = 0.1f, ReleaseSeconds = 0.2f;
    public const int AnimSlot = 1;

    public UiEvent onExClick => m_onClick ??= new UiEvent();
    public UiEvent onPress => m_onPress ??= new UiEvent();
    public UiEvent onLongPress => m_onLongPress ??= new UiEvent();
    public UiEvent onUp => m_onUp ??= new UiEvent();

    /// <summary>Removes the listeners of the press, long-press, release and debounced click events (not the plain click's).</summary>
    public void RemoveAllListeners()
    {
        m_onClick?.RemoveAllListeners();
        m_onPress?.RemoveAllListeners();
        m_onLongPress?.RemoveAllListeners();
        m_onUp?.RemoveAllListeners();
    }

    public override void OnPointerDown(PointerEventData e)
    {
        base.OnPointerDown(e);
        m_shortPressTag = 0;
        m_onPress?.Invoke();
        _longPressPending = true;
        _longPressWaited = 0;
        int ms = Math.Clamp(m_longPressNeedTime, 0, int.MaxValue);
        _longPressNeeded = ms * 0.001 * Math.Max(1f, Time.TimeScale);
        if (m_btnAnim) Animate(PressScale, PressSeconds);
    }

    public override void OnPointerUp(PointerEventData e)
    {
        if (m_shortPressTag == 0)
        {
            m_shortPressTag = 1;
            _longPressPending = false;
        }
        if (m_btnAnim) Animate(1f, ReleaseSeconds);
        base.OnPointerUp(e);
        m_onUp?.Invoke();
    }

    public override void OnPointerExit(PointerEventData e)
    {
        if (m_shortPressTag == 0)
        {
            m_shortPressTag = 1;
            _longPressPending = false;
        }
        base.OnPointerExit(e);
    }

    protected override void Update()
    {
        if (!_longPressPending) return;
        // game time, or real time while the game is stopped
        _longPressWaited += Time.TimeScale > 0 ? Time.DeltaTime : Time.UnscaledDeltaTime;
        if (_longPressWaited < _longPressNeeded) return;
        _longPressPending = false;
        OnPointLongPress();
    }

    /// <summary>The long press fires: the click that follows the release is suppressed.</summary>
    public void OnPointLongPress()
    {
        m_shortPressTag = 2;
        m_onLongPress?.Invoke();
    }

    protected override void OnDisable()
    {
        _longPressPending = false;
        base.OnDisable();
    }

    public override void OnPointerClick(PointerEventData e)
    {
        if (!IsInteractable() || m_shortPressTag == 2) return;
        base.OnPointerClick(e);
        long now = MonotonicClock.Milliseconds;
        if (_hasClicked && now - m_lastClickTime <= m_intervalTime) return;
        _hasClicked = true;
        m_lastClickTime = now;
        if (!m_bPassEvent)
        {
            m_onClick?.Invoke();
            return;
        }
        CollectBelow(e, s_passTo);
        var below = s_passTo.ToArray(); // handlers may click again
        s_passTo.Clear();
        m_onClick?.Invoke();
        foreach (var b in below)
        {
            if (!b.IsAlive) continue;
            bool pass = b.m_bPassEvent;
            b.m_bPassEvent = false;
            try { ExecuteEvents.Execute(b.SceneObject, e, ExecuteEvents.PointerClick); }
            finally { b.m_bPassEvent = pass; }
        }
    }

    /// <summary>The buttons under the pointer below this one that take passed clicks, top first, up to the first that passes none on.</summary>
    private void CollectBelow(PointerEventData e, List<ButtonEx> into)
    {
        into.Clear();
        EventSystem.RaycastAll(e.Position, s_hits);
        for (int i = 1; i < s_hits.Count; i++)
        {
            var o = s_hits[i].SceneObject;
            var b = o?.GetComponent<ButtonEx>();
            if (b == null || !b.m_bReceivePass) break;
            if (b == this) continue;
            into.Add(b);
            if (!b.m_bPassEvent) break;
        }
        s_hits.Clear();
    }

    private void Animate(float scale, float seconds)
    {
        var u = ucstween.playgameobject(SceneObject, AnimSlot);
        utween.doscale(u, scale, scale, scale, seconds);
    }

    protected override void OnDestroy()
    {
        RemoveAllListeners();
        base.OnDestroy();
    }
}
