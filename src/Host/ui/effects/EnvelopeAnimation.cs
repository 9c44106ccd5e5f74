/*
 * Drives the envelope from one progress value per step, with Cover, Rise and ComeOut each turning
 * that value into a pose. The poses are worked out from the layout that Start records, not from
 * the previous frame, so running the value backwards returns to the same places. PlayOpen and
 * PlayClose chain the steps through completion callbacks, and each step goes through Step. isPlay
 * turns away new requests until Finish or a stopped step clears it.
 */
using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>
/// Opens a mail's envelope: the flap slides up, the letter rises out of the envelope while shrinking a
/// little, moves out to its reading place while growing back, and then unfolds (<see cref="MailAni"/>).
/// Closing plays the same steps backwards. Each step lasts <see cref="anitime"/> seconds.
/// </summary>
public sealed class EnvelopeAnimation : Behaviour
{
    public float anitime = 0.2f;
    /// <summary>
    /// Height above the root mail's starting Y at which the letter comes to rest for reading.
    /// </summary>
    public float offset;
    public RectTransform? mask1, mask2;
    public RectTransform? cover1, cover2;
    public RectTransform? shadowL, shadowR;
    public RectTransform? rootMail;
    public RectTransform? mailview;
    public RectTransform? rootout;
    public MailAnimation? MailAni;
    public Action? openCallBack, closeCallBack;
    public bool isPlay;

    public float dis1, dis2, maildis;
    /// <summary>
    /// Share of its size the letter loses while rising: 0.1 takes it down to a scale of 0.9.
    /// </summary>
    public float mailscale = 0.1f;
    public Vector2 initmaskpos2, initcoverpos2, initcoverpos1, initmasksize1, initrootmailpos, initSLpos, initSRpos;

    /// <summary>Steps played since the component was created (for the curious and the tests).</summary>
    public int StepsPlayed { get; private set; }

    protected override void Start()
    {
        // Everything below is the closed layout, so the parts must still be in their closed places
        // here; a missing part counts as zero.
        dis2 = mask2?.Rect.Height ?? 0;
        initmasksize1 = mask1?.SizeDelta ?? default;
        initmaskpos2 = mask2?.AnchoredPosition ?? default;
        initcoverpos2 = cover2?.AnchoredPosition ?? default;
        initcoverpos1 = cover1?.AnchoredPosition ?? default;
        maildis = dis2 + (rootMail?.Rect.Height ?? 0) * 0.5f;
        initrootmailpos = rootMail?.AnchoredPosition ?? default;
        initSLpos = shadowL?.AnchoredPosition ?? default;
        initSRpos = shadowR?.AnchoredPosition ?? default;
    }

    public void SetAniTime(float t)
    {
        anitime = t;
        if (MailAni != null) MailAni.anitime = t;
    }

    /// <summary>
    /// A call while a step is playing is dropped, and its callback is never stored or called.
    /// </summary>
    public void PlayOpen(Action? callback)
    {
        if (isPlay || !IsAlive) return;
        openCallBack = callback;
        Step(0, ProgressCounter.Full, Cover, () =>
        {
            if (MailAni == null) { Finish(openCallBack); return; }
            Step(0, ProgressCounter.Full, Rise, () =>
            {
                // Puts the outer root level with the fully risen root mail, so ComeOut starts from
                // the height where Rise ended.
                if (rootout != null) rootout.AnchoredPosition = rootout.AnchoredPosition with { Y = initrootmailpos.Y + maildis };
                mailview?.SetParent(rootout, worldPositionStays: true);
                Step(0, ProgressCounter.Full, ComeOut, () => MailAni.PlayOpen(() => Finish(openCallBack)));
            });
        });
    }

    public void PlayClose(Action? callback)
    {
        if (isPlay || !IsAlive) return;
        closeCallBack = callback;
        if (MailAni == null)
        {
            Step(ProgressCounter.Full, 0, Cover, () => Finish(closeCallBack));
            return;
        }
        MailAni.PlayClose(() =>
            Step(ProgressCounter.Full, 0, ComeOut, () =>
            {
                // The letter goes back to its envelope parent before the outer root is reset; the
                // other way round, the reset would drag it along.
                mailview?.SetParent(rootMail, worldPositionStays: true);
                if (rootout != null) rootout.AnchoredPosition = initrootmailpos;
                Step(ProgressCounter.Full, 0, Rise, () =>
                    Step(ProgressCounter.Full, 0, Cover, () => Finish(closeCallBack)));
            }));
    }

    private void Step(int from, int to, Action<float> apply, Action done)
    {
        if (!IsAlive) return;
        // Stopping comes before isPlay is set, because a stopped step runs Stopped, which would
        // clear the flag again.
        ProgressCounter.StopAll(SceneObject);
        isPlay = true;
        StepsPlayed++;
        ProgressCounter.Play(SceneObject, from, to, anitime, apply, done, stopped: Stopped);
    }

    /// <summary>A step stopped half-way (a script stopped the slot): the animation is idle again, without its callback.</summary>
    private void Stopped() => isPlay = false;

    private void Finish(Action? callback)
    {
        // Cleared before the callback, so that the callback itself may start the next opening or
        // closing.
        isPlay = false;
        try { callback?.Invoke(); }
        catch (Exception e) { mwlogger.logerror($"EnvelopeAnimation callback: {e.Message}"); }
    }

    private void Cover(float t)
    {
        if (mask2 != null) mask2.AnchoredPosition = initmaskpos2 with { Y = initmaskpos2.Y + dis2 * t };
        if (cover2 != null) cover2.AnchoredPosition = initcoverpos2 with { Y = initcoverpos2.Y + dis2 * t };
        // Shadows travel twice as far as the flap: with dis2 at 100, the end pose has the flap 100
        // up and the shadows 200.
        if (shadowL != null) shadowL.AnchoredPosition = initSLpos with { Y = initSLpos.Y + 2 * t * dis2 };
        if (shadowR != null) shadowR.AnchoredPosition = initSRpos with { Y = initSRpos.Y + 2 * t * dis2 };
        if (mask1 != null) mask1.SizeDelta = initmasksize1 with { Y = initmasksize1.Y + dis2 * t };
    }

    private void Rise(float t)
    {
        if (rootMail != null) rootMail.AnchoredPosition = initrootmailpos with { Y = initrootmailpos.Y + maildis * t };
        if (mailview != null) mailview.LocalScale = new Vector3(1 - mailscale * t);
    }

    private void ComeOut(float t)
    {
        if (mailview != null) mailview.LocalScale = new Vector3(1 - mailscale + mailscale * t);
        // Runs from maildis down to offset above the starting Y: with 300 and 50, halfway gives
        // 175.
        if (rootout != null) rootout.AnchoredPosition = rootout.AnchoredPosition with { Y = initrootmailpos.Y + maildis - (maildis - offset) * t };
    }

    protected override void OnDestroy()
    {
        // The step chains read these fields only when they finish, so clearing them keeps a late
        // finish from calling back.
        openCallBack = closeCallBack = null;
        if (IsAlive) ProgressCounter.StopAll(SceneObject);
    }
}
