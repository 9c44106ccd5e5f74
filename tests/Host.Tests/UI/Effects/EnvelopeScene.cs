using System.Numerics;
using Engine.Scene;

namespace Host.Tests.UI.Effects;

/// <summary>
/// An envelope 300 x 200 with its flap, shadows and a letter holder, and a letter 280 x 160 whose two
/// panels unfold; boxes placed by their centres. The envelope is built inactive and then activated, as a
/// template would be, so its measurements are taken.
/// </summary>
public static class EnvelopeScene
{
    public static RectTransform Box(string name, Transform parent, float x, float y, float w, float h)
    {
        var o = new SceneObject(name, ui: true, parent: parent);
        var rt = o.RectTransform!;
        rt.AnchorMin = rt.AnchorMax = new Vector2(0.5f, 0.5f);
        rt.AnchoredPosition = new Vector2(x, y);
        rt.SizeDelta = new Vector2(w, h);
        return rt;
    }

    public static EnvelopeAnimation Envelope(Transform parent, bool withLetter)
    {
        var root = Box("envelope", parent, 0, 0, 300, 200);
        root.SceneObject.SetActive(false);
        var env = root.SceneObject.AddComponent<EnvelopeAnimation>();
        env.mask1 = Box("mask1", root, 0, -50, 300, 100);
        env.mask2 = Box("mask2", root, 0, 50, 300, 100);
        env.cover1 = Box("cover1", root, 0, -50, 300, 100);
        env.cover2 = Box("cover2", env.mask2, 0, 0, 300, 100);
        env.shadowL = Box("shadowL", root, -100, 0, 40, 40);
        env.shadowR = Box("shadowR", root, 100, 0, 40, 40);
        env.rootMail = Box("rootMail", env.mask1, 0, 0, 280, 160);
        env.mailview = Box("mailview", env.rootMail, 0, 0, 280, 160);
        env.rootout = Box("rootout", root, 0, 0, 280, 160);
        if (withLetter) env.MailAni = Letter(env.mailview);
        root.SceneObject.SetActive(true);
        return env;
    }

    /// <summary>The letter's unfolding on <paramref name="letter"/>: masks, panels and the content held still.</summary>
    public static MailAnimation Letter(RectTransform letter)
    {
        var mail = letter.SceneObject.AddComponent<MailAnimation>();
        mail.mask1 = Box("m1", letter, -140, -40, 320, 80);
        mail.mask2 = Box("m2", letter, 0, -60, 280, 60);
        mail.mask3 = Box("m3", letter, 0, 30, 280, 60);
        mail.up = Box("up", mail.mask2, 0, 0, 280, 60);
        mail.down = Box("down", mail.mask3, 0, 0, 280, 60);
        mail.mail = Box("content", letter, 0, 0, 260, 140);
        return mail;
    }
}
