namespace Host;

/// <summary>One finger followed for the scripts' multi-finger callback.</summary>
public sealed class TouchRecord
{
    /// <summary>The platform's finger id this record follows; -1 when free.</summary>
    public int finger = -1;
    /// <summary>0 free, 1 began this frame, 2 down (held or moved), 3 ended this frame.</summary>
    public int state;
    /// <summary>Last position in pixels (bottom-left origin), truncated.</summary>
    public int touchx;
    public int touchy;
    /// <summary>The touch began over a UI element.</summary>
    public bool isui;
    /// <summary>A touch updated the record this frame.</summary>
    public bool beffect;

    public void Reset()
    {
        finger = -1;
        state = 0;
        touchx = 0;
        touchy = 0;
        isui = false;
        beffect = false;
    }
}
