using System.Numerics;
using Engine;
using Engine.Assets;
using Engine.Runtime;
using Engine.UI;

namespace Host;

/// <summary>
/// A flip-book graphic: draws one sprite of <see cref="Sprites"/> like a simple image and steps through the
/// list <see cref="Framerate"/> times a second (backwards when negative, not at all at 0), on unscaled or
/// scaled time. With <see cref="mQueue"/> it steps at most once per screen frame, otherwise it catches up
/// every missed frame. A one-shot ends when it shows its last frame (the first, played backwards): it hides
/// its object if asked and calls <see cref="overcb"/> once. Every enable starts again from frame 0.
/// </summary>
public class ImageAnimation : Graphic, ILayoutElement
{
    public Sprite[]? sprites;
    public int framerate = 20;
    public bool m_isLoop = true;
    public bool m_autohide = true;
    public bool m_queue = true;
    public bool m_ignoreTimeScale = true;
    public float m_Index;
    public Action? overcb;
    public bool isOver;
    public float mUpdate;
    public bool preserveAspect;
    public float m_EventAlphaThreshold = 1;
    private Sprite? m_Sprite;

    public Sprite[]? Sprites { get => sprites; set { sprites = value; ClampIndex(); } }
    public int Framerate { get => framerate; set => framerate = value; }
    public bool mIsLoop { get => m_isLoop; set => m_isLoop = value; }
    public bool mAutoHide { get => m_autohide; set => m_autohide = value; }
    public bool mQueue { get => m_queue; set => m_queue = value; }
    public bool IgnoreTimeScale { get => m_ignoreTimeScale; set => m_ignoreTimeScale = value; }
    public float mIndex { get => m_Index; set { m_Index = float.IsFinite(value) ? value : 0; ClampIndex(); } }
    public bool PreserveAspect { get => preserveAspect; set { preserveAspect = value; SetVerticesDirty(); } }
    public float eventAlphaThreshold { get => m_EventAlphaThreshold; set => m_EventAlphaThreshold = value; }

    public Sprite? mSprite
    {
        get => m_Sprite;
        set
        {
            if (ReferenceEquals(m_Sprite, value)) return;
            m_Sprite = value;
            SetVerticesDirty();
        }
    }

    /// <summary>The frame being shown (the floor of the index).</summary>
    public int FrameIndex => (int)MathF.Floor(m_Index);

    public override Texture2D? MainTexture => m_Sprite?.Texture;

    public bool hasBorder => m_Sprite != null && m_Sprite.Border != Vector4.Zero;

    /// <summary>Sprite pixels per UI unit: sprites and canvases both count 100 pixels per unit here.</summary>
    public float pixelsPerUnit => 1f;

    public void setColor(Color color) => Color = color;

    public void SetNativeSize()
    {
        var rt = RectTransform;
        if (m_Sprite == null || rt == null) return;
        rt.AnchorMax = rt.AnchorMin;
        float ppu = pixelsPerUnit;
        rt.SizeDelta = new Vector2(m_Sprite.Rect.Width / ppu, m_Sprite.Rect.Height / ppu);
        SetVerticesDirty();
    }

    protected override void OnEnable()
    {
        base.OnEnable();
        m_Index = 0;
        isOver = false;
        mUpdate = 0;
        if (sprites is { Length: > 0 })
        {
            mSprite = sprites[0];
            return;
        }
        End(); // nothing to play
    }

    protected override void Update()
    {
        if (isOver || framerate == 0) return;
        int count = sprites?.Length ?? 0;
        if (count == 0) { End(); return; }
        ClampIndex();
        mUpdate += m_ignoreTimeScale ? Time.UnscaledDeltaTime : Time.DeltaTime;
        float step = MathF.Abs(1f / framerate);
        if (mUpdate <= step) return;
        int dir = framerate < 0 ? -1 : 1;
        if (!m_queue && m_isLoop && mUpdate > step * count * 2)
        {
            // a long stall: whole turns of the loop change nothing
            float turns = MathF.Floor(mUpdate / (step * count)) - 1;
            mUpdate -= turns * step * count;
        }
        while (!isOver && mUpdate > step)
        {
            if (m_queue) mUpdate = 0; else mUpdate -= step;
            int next = ((FrameIndex + dir) % count + count) % count;
            m_Index = next;
            if (!m_isLoop && next == (dir > 0 ? count - 1 : 0))
            {
                mSprite = sprites![next];
                mUpdate = 0;
                End();
                return;
            }
        }
        mSprite = sprites![FrameIndex];
    }

    /// <summary>The animation is over: hidden if asked, the callback once.</summary>
    private void End()
    {
        if (isOver) return;
        isOver = true;
        if (sprites is not { Length: > 0 }) mSprite = null;
        if (m_autohide && SceneObject.ActiveSelf) SceneObject.SetActive(false);
        var cb = overcb;
        if (cb == null) return;
        try { cb(); }
        catch (Exception e) { Log.Error($"frame animation callback failed: {e}"); }
    }

    private void ClampIndex()
    {
        int count = sprites?.Length ?? 0;
        if (count == 0) { m_Index = 0; return; }
        if (m_Index < 0 || m_Index >= count) m_Index = ((FrameIndex % count) + count) % count;
    }

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var r = LocalRect;
        if (preserveAspect && m_Sprite != null) r = ImageMesh.PreserveAspect(r, m_Sprite, RectTransform?.Pivot ?? new Vector2(0.5f));
        ImageMesh.Simple(mesh, r, m_Sprite, Color);
    }

    public override bool IsRaycastLocationValid(Vector2 screenPoint)
    {
        if (!base.IsRaycastLocationValid(screenPoint)) return false;
        var s = m_Sprite;
        if (m_EventAlphaThreshold >= 1 || s == null) return true;
        try
        {
            var rt = RectTransform!;
            var p = Vector3.Transform(new Vector3(screenPoint, 0), rt.WorldToLocal);
            var r = LocalRect;
            if (preserveAspect) r = ImageMesh.PreserveAspect(r, s, rt.Pivot);
            if (r.Width <= 0 || r.Height <= 0) return true;
            var sr = s.Rect;
            int tx = Math.Clamp(sr.X + (int)((p.X - r.X) / r.Width * sr.Width), 0, s.Texture.Width - 1);
            int ty = Math.Clamp(sr.Y + sr.Height - 1 - (int)((p.Y - r.Y) / r.Height * sr.Height), 0, s.Texture.Height - 1);
            return s.Texture.GetPixel(tx, ty).A / 255f >= m_EventAlphaThreshold;
        }
        catch (Exception e)
        {
            Log.Error("Using clickAlphaThreshold lower than 1 on Image whose sprite texture cannot be read. " + e.Message + " Also make sure to disable sprite packing for this sprite.");
            return true;
        }
    }

    public void CalculateLayoutInputHorizontal() { }
    public void CalculateLayoutInputVertical() { }
    public float MinWidth => 0;
    public float PreferredWidth => m_Sprite == null ? 0 : m_Sprite.Rect.Width / pixelsPerUnit;
    public float FlexibleWidth => -1;
    public float MinHeight => 0;
    public float PreferredHeight => m_Sprite == null ? 0 : m_Sprite.Rect.Height / pixelsPerUnit;
    public float FlexibleHeight => -1;
}
