/*
 * Drives an envelope's opening and closing frame by frame and checks its step count, its timing,
 * its callbacks and where its parts end up. Envelope builds the scene on the fixture's canvas, and
 * Run then steps the engine until a callback has set a flag. Closing is tested only after a
 * finished opening, because it must undo what that opening moved.
 */
using System.Numerics;
using Engine.Scene;

namespace Host.Tests.UI.Effects;

public class EnvelopeAnimationTests
{
    private readonly UiTextFixture _f = new();

    private EnvelopeAnimation Envelope(bool withLetter)
    {
        var env = EnvelopeScene.Envelope(_f.Canvas.Transform, withLetter);
        _f.Step();
        return env;
    }

    /// <summary>
    /// The cap of 600 frames ends the loop if the callback fails to come, so the test fails on its
    /// asserts rather than hanging.
    /// </summary>
    private int Run(Func<bool> done, int max = 600)
    {
        int frames = 0;
        while (!done() && frames < max) { _f.Step(); frames++; }
        return frames;
    }

    [Theory]
    [InlineData(true, 5, 0.2f)]
    [InlineData(false, 1, 0.2f)]
    [InlineData(true, 5, 0.5f)]
    public void Opening_plays_its_steps_and_calls_back_once(bool withLetter, int steps, float anitime)
    {
        var env = Envelope(withLetter);
        env.SetAniTime(anitime);
        if (withLetter) Assert.Equal(anitime, env.MailAni!.anitime);
        int opened = 0;
        env.PlayOpen(() => opened++);
        // A second call during play must be dropped: had it been accepted, opened would gain 100.
        env.PlayOpen(() => opened += 100);
        int frames = Run(() => opened > 0);
        Assert.Equal(1, opened);
        Assert.Equal(withLetter ? 3 : 1, env.StepsPlayed);
        Assert.Equal(steps, env.StepsPlayed + (env.MailAni?.StepsPlayed ?? 0));
        // Five steps of 0.2 s are 60 frames, so 57 to 68 pass; each step may run one frame over.
        Assert.InRange(frames, steps * anitime * 60 - 3, steps * anitime * 60 + steps + 3);
        _f.Step(30);
        Assert.Equal(1, opened);
        Assert.False(env.isPlay);
    }

    [Fact]
    public void Opening_moves_the_letter_out_and_closing_brings_everything_back()
    {
        var env = Envelope(withLetter: true);
        var maskStart = env.mask2!.AnchoredPosition;
        var sizeStart = env.mask1!.SizeDelta;
        var contentWorld = env.MailAni!.mail!.Position;
        bool opened = false, closed = false;
        env.PlayOpen(() => opened = true);
        Run(() => opened);
        Assert.Equal(maskStart.Y + 100, env.mask2.AnchoredPosition.Y, 3);
        Assert.Same(env.rootout, env.mailview!.Parent);
        Assert.Equal(Vector3.One, env.mailview.LocalScale);
        Assert.Equal(env.initrootmailpos.Y + env.offset, env.rootout!.AnchoredPosition.Y, 3);
        // the letter's content stayed where the unfolding found it
        Assert.Equal(env.MailAni.mailpos, env.MailAni.mail.Position);

        env.PlayClose(() => closed = true);
        Run(() => closed);
        Assert.Same(env.rootMail, env.mailview.Parent);
        Assert.Equal(maskStart, env.mask2.AnchoredPosition);
        Assert.Equal(sizeStart, env.mask1.SizeDelta);
        Assert.Equal(env.initrootmailpos, env.rootout.AnchoredPosition);
        Assert.Equal(contentWorld.X, env.MailAni.mail.Position.X, 2);
    }
}
