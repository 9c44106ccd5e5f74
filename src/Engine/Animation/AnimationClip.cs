using Engine.Assets;

namespace Engine.Animations;

/// <summary>
/// Keyed values over time for an object tree: transform channels (position, rotation, scale) and material
/// values of renderers, addressed by path below the animated root; named events at given times; a length and
/// a loop flag. A looping clip plays from its start again when it reaches its length; one that does not loop
/// holds its last pose. A clip is shared: players keep their own time and bindings.
/// </summary>
public sealed class AnimationClip : Asset
{
    private readonly ClipChannel[] _channels;
    private readonly AnimationEvent[] _events;

    /// <param name="length">Seconds; a negative value takes the last key's time.</param>
    public AnimationClip(string name, IEnumerable<ClipChannel> channels, float length = -1, bool loop = false, IEnumerable<AnimationEvent>? events = null)
    {
        Name = name;
        _channels = channels.ToArray();
        float end = 0;
        foreach (var c in _channels) end = MathF.Max(end, c.End);
        if (float.IsNaN(length) || float.IsInfinity(length)) length = -1;
        Length = length >= 0 ? length : end;
        Loop = loop;
        _events = (events ?? []).Where(e => float.IsFinite(e.Time)).OrderBy(e => e.Time).ToArray();
    }

    /// <summary>Seconds from start to end.</summary>
    public float Length { get; }

    public bool Loop { get; set; }

    public IReadOnlyList<ClipChannel> Channels => _channels;

    /// <summary>The events by time.</summary>
    public IReadOnlyList<AnimationEvent> Events => _events;

    /// <summary>
    /// Where in the clip a player that has run <paramref name="time"/> seconds is: wrapped into the length when
    /// the clip loops, held at the ends when it does not.
    /// </summary>
    public float LocalTime(double time)
    {
        if (!(Length > 0)) return 0;
        if (!Loop) return (float)Math.Clamp(time, 0, Length);
        double t = time % Length;
        if (t < 0) t += Length;
        return (float)t;
    }

    /// <summary>
    /// Raises the events passed when playback moved from <paramref name="from"/> to <paramref name="to"/> seconds
    /// (player time, not wrapped): each event once per pass, those at the very start when playback starts there,
    /// looping clips once per loop passed (at most a few loops a call, so a huge step cannot stall the frame). A clip
    /// of no length (events only) raises those at 0 once, as playback starts.
    /// </summary>
    internal void RaiseEvents(double from, double to, Action<AnimationEvent> raise)
    {
        if (_events.Length == 0 || !(to > from)) return;
        if (!(Length > 0))
        {
            if (from <= 0 && to >= 0) RaiseBetween(0, 0, true, raise);
            return;
        }
        if (!Loop)
        {
            double a = Math.Max(from, 0), b = Math.Min(to, Length);
            RaiseBetween(a, b, from <= 0, raise);
            return;
        }
        double loopStart = Math.Floor(from / Length) * Length;
        for (int loops = 0; loops < 8 && loopStart < to; loops++, loopStart += Length)
        {
            double a = Math.Max(from, loopStart) - loopStart, b = Math.Min(to, loopStart + Length) - loopStart;
            RaiseBetween(a, b, a <= 0 && (from <= 0 || loopStart > from - 1e-9), raise);
        }
    }

    /// <summary>Events with from &lt; time &lt;= to (from &lt;= time when <paramref name="includeStart"/>).</summary>
    private void RaiseBetween(double from, double to, bool includeStart, Action<AnimationEvent> raise)
    {
        foreach (var e in _events)
        {
            if (e.Time > to) break;
            if (e.Time > from || (includeStart && e.Time >= from)) raise(e);
        }
    }
}
