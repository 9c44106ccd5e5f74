using System.Numerics;
using Engine.Scene;

namespace Host;

/// <summary>Sizes its rectangle to the usable UI area (the screen without its cut-outs), centred on the parent.</summary>
public class AdaptUI : Behaviour
{
    public RectTransform? mRect;
    public bool bsetbase;

    protected override void Awake() => DoRefresh();

    public void DoRefresh()
    {
        if (!AdaptBase.Prepare(this, ref mRect, ref bsetbase)) return;
        mRect!.SizeDelta = new Vector2(mwconfig.usablewidth, mwconfig.usableheight);
    }
}
