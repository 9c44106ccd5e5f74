/*
 * Drives a letter's masks and panels through two tweened steps. PlayOpen measures the folded pose,
 * runs Lower from 0 to 1, turns mask1 over to its opposite corner and runs Upper from 0 to 1;
 * PlayClose runs Upper, then Lower, from 1 back to 0. Both steps compute heights and offsets from
 * the measured fields, so PlayClose depends on an earlier PlayOpen. isplay stays set across both
 * steps and blocks a second play.
 */
using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>
/// Unfolds a letter: the lower panel swings open, then the upper one, revealed by masks that resize, move
/// and tilt while the letter's content is held at its place. Folding plays it backwards. Each panel takes
/// <see cref="anitime"/> seconds and tilts by up to <see cref="angle"/> degrees on the way.
/// </summary>
public sealed class MailAnimation : Behaviour
{
    public float anitime = 0.2f;
    public float angle = 15f;
    public bool isplay;
    public RectTransform? Rect;
    public RectTransform? mask1, mask2, mask3;
    public RectTransform? mail;
    public RectTransform? up, down;
    public Vector3 mailpos;
    public Quaternion mailangel = Quaternion.Identity;
    public float mask2dis, updis, mask3dis, downdis;
    public float mask1sizey, mask1ancy, mask1_upy, mask1_pivot, mask1_upsizey;
    public Action? openCallBack, closeCallBack;

    public int StepsPlayed { get; private set; }

    protected override void Awake() => Rect = RectTransform;

    private float W => Rect?.Rect.Width ?? 0;
    private float H => Rect?.Rect.Height ?? 0;

    public void PlayOpen(Action? callback)
    {
        // A call during a running play is dropped together with its callback.
        if (isplay || !IsAlive) return;
        Measure();
        openCallBack = callback;
        Step(0, ProgressCounter.Full, Lower, () =>
        {
            if (mask1 != null)
            {
                mask1.LocalRotation = Quaternion.Identity;
                // Upper never sets the pivot, so it must change here: a mask1_pivot of 0.1 becomes
                // 0.9, at the top edge.
                mask1.Pivot = new Vector2(1 - mask1_pivot, 1);
                mask1.SizeDelta = mask1.SizeDelta with { Y = mask1_upsizey };
                mask1.AnchoredPosition = new Vector2(W / 2, mask1_upy);
            }
            HoldContent();
            Step(0, ProgressCounter.Full, Upper, () => Finish(openCallBack));
        });
    }

    public void PlayClose(Action? callback)
    {
        if (isplay || !IsAlive) return;
        // No Measure here: the unfolded mask3 stands at 0, which would be taken for its folded
        // offset.
        closeCallBack = callback;
        Step(ProgressCounter.Full, 0, Upper, () =>
        {
            if (mask1 != null)
            {
                mask1.LocalRotation = Quaternion.Identity;
                mask1.Pivot = new Vector2(mask1_pivot, 0);
                // Equals mask1sizey + mask3dis, the height Lower gives at t = 1, where the next
                // step starts.
                mask1.SizeDelta = mask1.SizeDelta with { Y = mask1_upsizey - H };
                mask1.AnchoredPosition = new Vector2(-W / 2, mask1ancy - mask3dis);
            }
            HoldContent();
            Step(ProgressCounter.Full, 0, Lower, () => Finish(closeCallBack));
        });
    }

    private void Measure()
    {
        if (mail != null)
        {
            mailpos = mail.Position;
            mailangel = mail.Rotation;
        }
        if (mask1 != null)
        {
            float w1 = mask1.Rect.Width;
            // Share of mask1's width that overhangs Rect on one side: widths 500 and 400 give 50 /
            // 500 = 0.1. Zero width would divide by zero.
            mask1_pivot = w1 != 0 ? (w1 - W) * 0.5f / w1 : 0;
            mask1.Pivot = new Vector2(mask1_pivot, 0);
            mask1sizey = mask1.SizeDelta.Y;
            mask1ancy = mask1.AnchoredPosition.Y;
        }
        mask2dis = -(mask2?.AnchoredPosition.Y ?? 0);
        mask3dis = mask3?.AnchoredPosition.Y ?? 0;
        mask1_upy = mask2?.AnchoredPosition.Y ?? 0;
        mask1_upsizey = mask3dis + mask1sizey + H;
    }

    private void Step(int from, int to, Action<float> apply, Action done)
    {
        if (!IsAlive) return;
        // Must precede setting isplay, because stopping a running counter can call Stopped, which
        // clears it.
        ProgressCounter.StopAll(SceneObject);
        isplay = true;
        StepsPlayed++;
        ProgressCounter.Play(SceneObject, from, to, anitime, apply, done, stopped: Stopped);
    }

    /// <summary>A step stopped half-way (a script stopped the slot): the animation is idle again, without its callback.</summary>
    private void Stopped() => isplay = false;

    private void Finish(Action? callback)
    {
        // Cleared before the callback, so the callback can itself start the next play.
        isplay = false;
        try { callback?.Invoke(); }
        catch (Exception e) { mwlogger.logerror($"MailAnimation callback: {e.Message}"); }
    }

    private Quaternion Tilt(float t) => Quaternion.CreateFromAxisAngle(Vector3.UnitZ, -angle * t * MathF.PI / 180f);

    private void Lower(float t)
    {
        if (mask3 != null)
        {
            mask3.AnchoredPosition = mask3.AnchoredPosition with { Y = mask3dis - mask3dis * t };
            mask3.LocalRotation = Tilt(t);
        }
        if (down != null)
        {
            // The pivot slides from bottom to top while the position stays zero, which moves the
            // panel down by its own height.
            down.Pivot = new Vector2(0, t);
            down.AnchoredPosition = Vector2.Zero;
            down.LocalRotation = Tilt(t);
        }
        if (mask1 != null)
        {
            mask1.LocalRotation = Tilt(t);
            // Height grows as much as the bottom pivot drops, so the top edge stays put apart from
            // the tilt: with mask3dis 300, t = 0.5 adds 150 and lowers 150.
            mask1.SizeDelta = mask1.SizeDelta with { Y = mask1sizey + mask3dis * t };
            mask1.AnchoredPosition = new Vector2(-W / 2, mask1ancy - mask3dis * t);
        }
        HoldContent();
    }

    private void Upper(float t)
    {
        if (mask1 != null)
        {
            mask1.LocalRotation = Tilt(t);
            // Here the pivot is at the top and rises by the added height, so the bottom edge holds
            // instead.
            mask1.SizeDelta = mask1.SizeDelta with { Y = mask1_upsizey + mask2dis * t };
            mask1.AnchoredPosition = new Vector2(W / 2, mask1_upy + mask2dis * t);
        }
        if (mask2 != null)
        {
            mask2.AnchoredPosition = mask2.AnchoredPosition with { Y = mask2dis * t - mask2dis };
            mask2.LocalRotation = Tilt(t);
        }
        if (up != null)
        {
            up.Pivot = new Vector2(1, 1 - t);
            up.AnchoredPosition = Vector2.Zero;
            up.LocalRotation = Tilt(t);
        }
        HoldContent();
    }

    /// <summary>Puts the letter's content back where it was when opening began.</summary>
    private void HoldContent()
    {
        if (mail == null) return;
        mail.Position = mailpos;
        mail.Rotation = mailangel;
    }

    protected override void OnDestroy()
    {
        // The completion lambdas read these fields only when a step ends, so clearing them
        // silences a late finish.
        openCallBack = closeCallBack = null;
        if (IsAlive) ProgressCounter.StopAll(SceneObject);
    }
}
