using Engine.Animations;
using Host.Lua;

namespace Host;

/// <summary>
/// Skeletal animations for the scripts, on the world skeleton (<see cref="SkeletonAnimation"/>) and the UI
/// skeleton (<see cref="SkeletonGraphic"/>): tracks set and queued (see <see cref="addbonyani"/> for the queueing
/// rule), speeds, lengths, slot attachments as values a script can only hand back, colours, masks,
/// touches, material values, and the shared event map. An animation the skeleton does not have leaves the
/// track as it was and is logged once; speeds that are not finite are ignored.
/// </summary>
[LuaClass("zbony")]
public static class zbony
{
    [LuaHidden]
    public static SkeletonAnimation? getcomponent(int temid, string? tempath) => WidgetFaces.Get<SkeletonAnimation>(temid, tempath);

    [LuaHidden]
    public static SkeletonGraphic? getuicomponent(int temid, string? tempath) => WidgetFaces.Get<SkeletonGraphic>(temid, tempath);

    /// <summary>Shows (true) or hides and stops (false) the world skeleton.</summary>
    public static void setenable(int temid, string? tempath, bool enable)
    {
        if (getcomponent(temid, tempath) is { } s) s.Enabled = enable;
    }

    /// <summary>Replaces what track <paramref name="index"/> plays by animation <paramref name="name"/>.</summary>
    public static void playbonyani(int temid, string? tempath, int index, string? name, bool loop)
    {
        var s = getcomponent(temid, tempath);
        if (s?.AnimationState is { } state && state.SetAnimation(index, name, loop) == null) Refused(s, index, name);
    }

    /// <summary>Says why a track was left as it was: the track number or the animation name.</summary>
    private static void Refused(Engine.Scene.Component owner, int index, string? name)
    {
        if ((uint)index >= SkeletonAnimationState.MaxTracks) AnimationFaces.BadTrack(owner, index);
        else AnimationFaces.Unknown(owner, name);
    }

    /// <summary>
    /// Queues animation <paramref name="name"/> on track <paramref name="index"/> behind what it plays. It starts
    /// <paramref name="delay"/> seconds after the end of the animation before it (before the end for a negative
    /// delay; for a looping one, the end of the loop it is in when queued), or <paramref name="delay"/> seconds from
    /// now on an empty track; a start already past comes at the next frame, from the animation's beginning.
    /// </summary>
    public static void addbonyani(int temid, string? tempath, int index, string? name, bool loop, float delay)
    {
        var s = getcomponent(temid, tempath);
        if (s?.AnimationState is { } state && state.AddAnimation(index, name, loop, delay) == null) Refused(s, index, name);
    }

    /// <summary>Queues an animation on a track of the UI skeleton, as <see cref="addbonyani"/> does on the world one.</summary>
    public static void adduibonyani(int temid, string? tempath, int index, string? name, bool loop, float delay)
    {
        var g = getuicomponent(temid, tempath);
        if (g?.AnimationState is { } state && state.AddAnimation(index, name, loop, delay) == null) Refused(g, index, name);
    }

    /// <summary>Sets the UI skeleton's time scale to <paramref name="timespeed"/>, then replaces track <paramref name="index"/> by the animation.</summary>
    public static void playuibonyani(int temid, string? tempath, int index, string? name, bool loop, float timespeed)
    {
        var g = getuicomponent(temid, tempath);
        if (g?.AnimationState is not { } state) return;
        state.TimeScale = timespeed;
        if (state.SetAnimation(index, name, loop) == null) Refused(g, index, name);
    }

    /// <summary>Sets the UI skeleton's time scale (one that is not finite is ignored).</summary>
    public static void asetuibonyanispeed(int temid, string? tempath, float timespeed)
    {
        if (getuicomponent(temid, tempath)?.AnimationState is { } state) state.TimeScale = timespeed;
    }

    /// <summary>Seconds animation <paramref name="name"/> lasts in the skeleton's data; 0 when there is none.</summary>
    public static float getbonyoneanilength(int temid, string? tempath, string? name) =>
        getcomponent(temid, tempath)?.skeletonData?.FindAnimation(name)?.Duration ?? 0;

    /// <summary>Seconds animation <paramref name="name"/> lasts in the UI skeleton's data; 0 when there is none.</summary>
    public static float getuibonyanilength(int temid, string? tempath, string? name) =>
        getuicomponent(temid, tempath)?.skeletonData?.FindAnimation(name)?.Duration ?? 0;

    /// <summary>Whether the UI skeleton's data has animation <paramref name="name"/> (false for a world skeleton).</summary>
    public static bool checkhasani(int temid, string? tempath, string? name) =>
        getuicomponent(temid, tempath)?.skeletonData?.FindAnimation(name) != null;

    /// <summary>The attachment in slot <paramref name="name"/>, as a value to hand back; nil when the slot is missing or empty.</summary>
    public static LuaHostValue getskeletonslotattachment(int temid, string? tempath, string? name) =>
        new(getcomponent(temid, tempath)?.Skeleton?.GetAttachment(name));

    /// <summary>Puts <paramref name="atta"/> (an attachment a getter gave; nil empties the slot) into slot <paramref name="name"/>, if it exists.</summary>
    public static void setskeletonslotattachment(int temid, string? tempath, string? name, LuaHostValue atta) =>
        SetAttachment(getcomponent(temid, tempath)?.Skeleton, name, atta);

    /// <summary>The attachment in a slot of the UI skeleton, as a value to hand back; nil when the slot is missing or empty.</summary>
    public static LuaHostValue getuislotattachment(int temid, string? tempath, string? name) =>
        new(getuicomponent(temid, tempath)?.Skeleton?.GetAttachment(name));

    /// <summary>Puts an attachment (nil empties it) into a slot of the UI skeleton, if the slot exists.</summary>
    public static void setuislotattachment(int temid, string? tempath, string? name, LuaHostValue atta) =>
        SetAttachment(getuicomponent(temid, tempath)?.Skeleton, name, atta);

    private static void SetAttachment(Skeleton? skeleton, string? slot, LuaHostValue atta)
    {
        if (skeleton == null) return;
        // anything but an attachment (a number, a table, another host value) empties the slot as nil does
        skeleton.SetAttachment(slot, atta.As<RegionAttachment>());
    }

    /// <summary>The UI skeleton back in its setup pose with every track cleared.</summary>
    public static void resetslotpose(int temid, string? tempath) => getuicomponent(temid, tempath)?.ResetPose();

    /// <summary>Mask interaction: 1 visible inside a mask, 2 visible outside, any other value none.</summary>
    public static void setskeletonmaskinteraction(int temid, string? tempath, int type)
    {
        if (getcomponent(temid, tempath) is { } s)
            s.MaskInteraction = type switch { 1 => SpriteMaskInteraction.VisibleInsideMask, 2 => SpriteMaskInteraction.VisibleOutsideMask, _ => SpriteMaskInteraction.None };
    }

    /// <summary>Whether touches find the UI skeleton.</summary>
    public static void setskeletongraphicraycasttarget(int temid, string? tempath, bool select)
    {
        if (getuicomponent(temid, tempath) is { } g) g.RaycastTarget = select;
    }

    /// <summary>Tints the whole world skeleton (channels 0 to 255).</summary>
    public static void setmodelbonycolor(int temid, string? tempath, int r, int g, int b, int a)
    {
        if (getcomponent(temid, tempath) is { } s) s.Tint = UiColor.FromChannels(r, g, b, a);
    }

    /// <summary>Colour of the UI skeleton's graphic (channels 0 to 255).</summary>
    public static void setuibonycolor(int temid, string? tempath, int r, int g, int b, int a)
    {
        if (getuicomponent(temid, tempath) is { } s) s.Color = UiColor.FromChannels(r, g, b, a);
    }

    /// <summary>An integer property of the UI skeleton's material (nothing without one or a name).</summary>
    public static void setshaderchildren_int(int temid, string? tempath, string? p_name, int value)
    {
        if (p_name != null && getuicomponent(temid, tempath)?.Material is { IsAlive: true } m) m.SetInt(p_name, value);
    }

    /// <summary>A float property of the UI skeleton's material (nothing without one or a name).</summary>
    public static void setshaderchildren_float(int temid, string? tempath, string? p_name, float value)
    {
        if (p_name != null && getuicomponent(temid, tempath)?.Material is { IsAlive: true } m) m.SetFloat(p_name, value);
    }

    /// <summary>Stores <paramref name="callfunc"/> under key <paramref name="temid"/> of the shared event map, replacing (and releasing) an earlier one; nil removes the key.</summary>
    public static void addeventfuc(int temid, LuaFunction? callfunc) => BonyEvents.Set(temid, callfunc);

    /// <summary>Removes (and releases) the callback stored under key <paramref name="temid"/>.</summary>
    public static void removeeventfuc(int temid) => BonyEvents.Remove(temid);

    /// <summary>Hooks the world skeleton's events to the event map (a second hook delivers each event twice).</summary>
    public static void addevent(int temid, string? tempath)
    {
        if (getcomponent(temid, tempath) is { AnimationState: { } state } s) BonyEvents.Hook(s, state);
    }

    /// <summary>Hooks the UI skeleton's events to the event map (a second hook delivers each event twice).</summary>
    public static void adduievent(int temid, string? tempath)
    {
        if (getuicomponent(temid, tempath) is { AnimationState: { } state } g) BonyEvents.Hook(g, state);
    }
}
