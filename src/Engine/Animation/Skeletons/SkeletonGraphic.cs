using System.Numerics;
using Engine.Assets;
using Engine.Render;
using Engine.Runtime;
using Engine.UI;

namespace Engine.Animations;

/// <summary>
/// A skeleton in the UI: a graphic that draws the posed skeleton from <see cref="skeletonData"/> around its
/// rectangle's pivot (skeleton units × <see cref="scale"/> pixels), with the atlas as its texture, in its
/// <see cref="Graphic.Color"/> and <see cref="Graphic.Material"/>; UI masks cut it like any graphic, and
/// <see cref="Graphic.RaycastTarget"/> says whether touches find it. Posed every frame on scaled time
/// (<see cref="unscaledTime"/>: real time).
/// </summary>
public sealed class SkeletonGraphic : Graphic
{
    private readonly SkeletonInstance _instance = new();
    private int _posedVersion = -1;

    public string? animationName;
    public bool loop = true;
    public float scale = 1;
    public float timeScale = 1;
    public bool unscaledTime;

    public SkeletonData? skeletonData
    {
        get => _instance.Data;
        set { if (_instance.SetData(value)) SetVerticesDirty(); }
    }

    public Skeleton? Skeleton => _instance.Skeleton(animationName, loop);

    public SkeletonAnimationState? AnimationState => _instance.State(animationName, loop);

    public override Texture2D? MainTexture => _instance.Data?.Atlas;

    /// <summary>Back to the setup pose with every track cleared.</summary>
    public void ResetPose()
    {
        if (_instance.ResetPose(animationName, loop)) SetVerticesDirty();
    }

    protected internal override void Update()
    {
        if (_instance.Advance(unscaledTime ? Time.UnscaledDeltaTime : Time.DeltaTime, timeScale, animationName, loop)) SetVerticesDirty();
    }

    protected override bool NeedsRebuild() => _instance.Made is { } s && s.Version != _posedVersion;

    protected override void OnPopulateMesh(UiMesh mesh)
    {
        var skeleton = Skeleton;
        if (skeleton == null) return;
        _posedVersion = skeleton.Version;
        var state = (mesh, float.IsFinite(scale) ? scale : 1, (Color32)Color);
        skeleton.ForEachQuad(ref state, static (ref (UiMesh Mesh, float Scale, Color32 Tint) s, ReadOnlySpan<Vector2> c, Vector4 uv, Color32 colour) =>
        {
            Color32 k = (Color)colour * s.Tint;
            s.Mesh.AddQuad(new Vertex(c[0] * s.Scale, new Vector2(uv.X, uv.W), k), new Vertex(c[1] * s.Scale, new Vector2(uv.X, uv.Y), k),
                new Vertex(c[2] * s.Scale, new Vector2(uv.Z, uv.Y), k), new Vertex(c[3] * s.Scale, new Vector2(uv.Z, uv.W), k));
        });
    }
}
