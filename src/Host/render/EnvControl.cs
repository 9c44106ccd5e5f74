using Engine;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>Switches the shaders' depth fog ("DEPTH_FOG_ON") on with its colour and range, or off, before its first frame; off again when it goes.</summary>
public sealed class EnvControl : Behaviour
{
    public const string Keyword = "DEPTH_FOG_ON";
    public const string ColorName = "_FogColor";
    public const string StartName = "_DepthStartFog";
    public const string EndName = "_DepthEndFog";

    public bool OPEN_DEPTH_FOG;
    public Color Fog_Color = new(0.7f, 0.75f, 0.8f, 1f);
    public float _DepthStartFog = 5f;
    public float _DepthEndFog = 30f;

    protected override void Start() => ToggleDepthFog();

    public void ToggleDepthFog()
    {
        if (OPEN_DEPTH_FOG)
        {
            ShaderKeywords.Enable(Keyword);
            ShaderGlobals.SetColor(ColorName, Fog_Color);
            ShaderGlobals.SetFloat(StartName, _DepthStartFog);
            ShaderGlobals.SetFloat(EndName, _DepthEndFog);
        }
        else ShaderKeywords.Disable(Keyword);
    }

    protected override void OnDestroy() => ShaderKeywords.Disable(Keyword);
}
