using Engine.Render;
using Engine.Runtime;
using Engine.Scene;

namespace Host;

/// <summary>
/// Gives the game's shaders a scene depth texture: the camera on this object draws into a colour target and
/// a depth target of its own; after its opaque objects the depth is copied into a single-channel texture,
/// published as "_CameraDepthTexture"; after it has drawn, its picture is copied to the screen. The targets
/// follow the screen's size (a desktop window resizes) and go with the component.
/// </summary>
public sealed class VODepth : Behaviour
{
    public const string DepthTextureName = "_CameraDepthTexture";

    internal RenderTexture? depthRT;
    internal RenderTexture? colorRT;
    internal RenderTexture? depthTex;
    internal Camera? _Camera;
    private bool _hooked;

    protected override void Awake()
    {
        _Camera = GetComponent<Camera>();
        if (_Camera == null)
        {
            mwlogger.logwarning($"VODepth: {Name} 上没有相机");
            return;
        }
        var (w, h) = Size();
        depthRT = new RenderTexture(w, h, 24, RenderTextureFormat.Depth) { Name = "MainDepthBuffer" };
        colorRT = new RenderTexture(w, h, 0, RenderTextureFormat.RGB111110Float) { Name = "MainColorBuffer" };
        var single = RenderBackend.Current.Supports(RenderTextureFormat.R16) ? RenderTextureFormat.R16 : RenderTextureFormat.RFloat;
        depthTex = new RenderTexture(w, h, 0, single) { Name = "SceneDepthTex" };
    }

    /// <summary>The camera's pixel size on the screen.</summary>
    private (int W, int H) Size()
    {
        var r = _Camera!.Rect;
        return (Math.Max(1, (int)MathF.Round(r.Width * Screen.Width)), Math.Max(1, (int)MathF.Round(r.Height * Screen.Height)));
    }

    protected override void OnEnable()
    {
        if (_Camera == null || _hooked) return;
        _Camera.BeforeRendering += BeforeRendering;
        _Camera.AfterOpaque += AfterOpaque;
        _Camera.AfterRendering += AfterRendering;
        _hooked = true;
    }

    protected override void Update()
    {
        if (depthTex == null) return;
        FollowSize();
        ShaderGlobals.SetTexture(DepthTextureName, depthTex.Texture);
    }

    /// <summary>Gives the three targets the camera's size again when it changed.</summary>
    private void FollowSize()
    {
        if (_Camera is not { IsAlive: true } || depthRT == null || colorRT == null || depthTex == null) return;
        var (w, h) = Size();
        if (depthRT.Width == w && depthRT.Height == h) return;
        depthRT.Resize(w, h);
        colorRT.Resize(w, h);
        depthTex.Resize(w, h);
        // the camera reads its target's size again
        _Camera.SetTargetBuffers(colorRT, depthRT);
    }

    private void BeforeRendering(Camera camera, DrawList list)
    {
        if (colorRT == null || depthRT == null) return;
        if (!ReferenceEquals(camera.TargetTexture, colorRT) || !ReferenceEquals(camera.DepthTarget, depthRT))
            camera.SetTargetBuffers(colorRT, depthRT);
    }

    private void AfterOpaque(Camera camera, DrawList list)
    {
        if (depthRT != null && depthTex != null) list.AddCopy(CopyKind.Depth, depthRT, depthTex);
    }

    private void AfterRendering(Camera camera, DrawList list)
    {
        if (colorRT != null) list.AddCopy(CopyKind.Color, colorRT, null);
    }

    private void Unhook()
    {
        if (_Camera == null || !_hooked) return;
        _Camera.BeforeRendering -= BeforeRendering;
        _Camera.AfterOpaque -= AfterOpaque;
        _Camera.AfterRendering -= AfterRendering;
        _hooked = false;
    }

    protected override void OnDisable()
    {
        Unhook();
        if (_Camera is { IsAlive: true }) _Camera.TargetTexture = null;
    }

    protected override void OnDestroy()
    {
        Unhook();
        if (_Camera is { IsAlive: true } && ReferenceEquals(_Camera.TargetTexture, colorRT)) _Camera.TargetTexture = null;
        if (ShaderGlobals.GetTexture(DepthTextureName) is { } t && depthTex != null && ReferenceEquals(t, depthTex.Texture))
            ShaderGlobals.SetTexture(DepthTextureName, null);
        depthRT?.Unload();
        colorRT?.Unload();
        depthTex?.Unload();
        depthRT = colorRT = depthTex = null;
    }
}
