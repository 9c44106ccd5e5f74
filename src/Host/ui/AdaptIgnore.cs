using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>Sizes its rectangle to the whole adapted screen, cut-outs included, centred on the parent.</summary>
public class AdaptIgnore : Behaviour
{
    public RectTransform? mRect;
    public bool bsetbase;

    protected override void Awake() => DoRefresh();

    public void DoRefresh()
    {
        if (!AdaptBase.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(mwconfig.adaptwidth, mwconfig.adaptheight);
    }
}
