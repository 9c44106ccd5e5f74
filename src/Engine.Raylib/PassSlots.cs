using Engine.Render;

namespace Engine.Raylib;

/// <summary>
/// The passes whose geometry is kept between frames, at most <see cref="Kept"/>: a pass is found again by
/// its list, target and command range; failing that, the same target's pass from an earlier frame is
/// taken and laid out again in its arrays (its range moved as rows scrolled into view or a popup came up),
/// so a list whose command count changes from frame to frame keeps one pass, never a new one per count.
/// Passes not drawn between two sweeps are given up.
/// </summary>
public sealed class PassSlots
{
    public const int Kept = 8;

    private readonly List<PassGeometry> _passes = new();
    private long _draws, _drawsAtSweep, _frameStart;

    public int Count => _passes.Count;

    public IReadOnlyList<PassGeometry> Passes => _passes;

    /// <summary>A new frame: a target's pass is taken once a frame.</summary>
    public void BeginFrame() => _frameStart = _draws;

    /// <summary>The slot for this pass, to check with <see cref="PassGeometry.Holds"/> and lay out if it does not.</summary>
    public PassGeometry Take(DrawList list, RenderTexture? which, int from, int to)
    {
        PassGeometry? pass = null;
        foreach (var p in _passes)
            if (p.IsFor(list, which, from, to)) { pass = p; break; }
        if (pass == null)
            foreach (var p in _passes)
                if (p.IsForTarget(list, which) && p.LastUsed <= _frameStart && (pass == null || p.LastUsed > pass.LastUsed)) pass = p;
        if (pass == null)
        {
            if (_passes.Count < Kept) _passes.Add(pass = new PassGeometry());
            else
            {
                pass = _passes[0];
                foreach (var p in _passes) if (p.LastUsed < pass.LastUsed) pass = p;
            }
        }
        pass.LastUsed = ++_draws;
        return pass;
    }

    /// <summary>Gives up the passes not drawn since the last sweep; <paramref name="free"/> lets go of each one's GPU buffer first.</summary>
    public void Sweep(Action<PassGeometry> free)
    {
        for (int i = _passes.Count - 1; i >= 0; i--)
        {
            var p = _passes[i];
            if (p.LastUsed > _drawsAtSweep) continue;
            free(p);
            p.Forget();
            _passes.RemoveAt(i);
        }
        _drawsAtSweep = _draws;
    }

    /// <summary>Gives up every pass (the window is about to close).</summary>
    public void Clear(Action<PassGeometry> free)
    {
        foreach (var p in _passes)
        {
            free(p);
            p.Forget();
        }
        _passes.Clear();
    }
}
