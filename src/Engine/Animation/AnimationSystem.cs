namespace Engine.Animations;

/// <summary>
/// The animation pass of the frame, after the behaviours' updates (so a trigger set in an update is taken the
/// same frame) and before the late updates (which see the pose): every enabled animator and clip player moves
/// on and poses its tree. Iterates a snapshot, so an event handler may add, remove or destroy players.
/// </summary>
public static class AnimationSystem
{
    private static readonly List<Animator> s_animators = new();
    private static readonly List<ClipPlayer> s_players = new();
    private static Animator[] s_animatorSnapshot = new Animator[16];
    private static ClipPlayer[] s_playerSnapshot = new ClipPlayer[16];

    internal static int Add(Animator a)
    {
        s_animators.Add(a);
        return s_animators.Count - 1;
    }

    internal static void Remove(Animator a, ref int slot) => RemoveAt(s_animators, a, ref slot, static (x, i) => x.Slot = i);

    internal static int Add(ClipPlayer p)
    {
        s_players.Add(p);
        return s_players.Count - 1;
    }

    internal static void Remove(ClipPlayer p, ref int slot) => RemoveAt(s_players, p, ref slot, static (x, i) => x.Slot = i);

    /// <summary>Swaps the last entry into the slot, so leaving costs nothing however many there are.</summary>
    private static void RemoveAt<T>(List<T> list, T item, ref int slot, Action<T, int> moved) where T : class
    {
        if (slot < 0) return;
        int last = list.Count - 1;
        if (slot <= last && ReferenceEquals(list[slot], item))
        {
            if (slot != last)
            {
                list[slot] = list[last];
                moved(list[slot], slot);
            }
            list.RemoveAt(last);
        }
        else list.Remove(item);
        slot = -1;
    }

    public static int AnimatorCount => s_animators.Count;

    /// <summary>Runs the frame's animation.</summary>
    public static void Update()
    {
        int n = s_animators.Count;
        if (n > 0)
        {
            if (s_animatorSnapshot.Length < n) s_animatorSnapshot = new Animator[Math.Max(n, s_animatorSnapshot.Length * 2)];
            s_animators.CopyTo(s_animatorSnapshot);
            for (int i = 0; i < n; i++)
            {
                var a = s_animatorSnapshot[i];
                if (!a.IsActiveAndEnabled) continue;
                try { a.Tick(); }
                catch (Exception e) { Runtime.Log.Error($"animator on '{a.Name}': {e}"); }
            }
            Array.Clear(s_animatorSnapshot, 0, n);
        }
        n = s_players.Count;
        if (n > 0)
        {
            if (s_playerSnapshot.Length < n) s_playerSnapshot = new ClipPlayer[Math.Max(n, s_playerSnapshot.Length * 2)];
            s_players.CopyTo(s_playerSnapshot);
            for (int i = 0; i < n; i++)
            {
                var p = s_playerSnapshot[i];
                if (!p.IsActiveAndEnabled) continue;
                try { p.Tick(); }
                catch (Exception e) { Runtime.Log.Error($"clip player on '{p.Name}': {e}"); }
            }
            Array.Clear(s_playerSnapshot, 0, n);
        }
    }

    /// <summary>Forgets every player (engine reset).</summary>
    internal static void Reset()
    {
        foreach (var a in s_animators) a.Slot = -1;
        foreach (var p in s_players) p.Slot = -1;
        s_animators.Clear();
        s_players.Clear();
        SpriteMask.ResetAll();

    }
}
