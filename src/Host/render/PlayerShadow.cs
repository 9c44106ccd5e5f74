using System.Numerics;
using Engine.Render;
using Engine.Scene;

namespace Host;

/// <summary>
/// A character's planar shadow: its materials that use the role shaders of bundle "customshader" get the
/// light's direction, the ground plane just above the character's feet and an opacity, and their shadow pass
/// throws the character onto that plane. The materials are found once, when the component is made;
/// <see cref="SetAlpha"/> swaps the opaque ones to the transparent variant and back.
/// </summary>
public sealed class PlayerShadow : Behaviour
{
    public const string Bundle = "customshader";
    public const string DirName = "_ShadowProjDir";
    public const string PlaneName = "_ShadowPlane";
    public const string AlphaName = "_Alpha";

    /// <summary>The light whose forward direction casts the shadow; none: <see cref="_defaultDir"/>.</summary>
    public SceneObject? mLight;
    public float _shadowAlpha = 0.3f;
    public float _shadowHight = 0.02f;
    public static readonly Vector3 _defaultDir = new(0.063f, -0.42f, 0.9f);

    internal readonly List<Material> mMatList = new();
    internal readonly List<Material> noAlphaMatList = new();
    private Shader? _shadowShader;
    private Shader? _alphaShader;
    private static bool s_missingSaid;

    protected override void Awake()
    {
        _shadowShader = mwload.addsync(Bundle, EffectShaders.RoleName, false) as Shader;
        _alphaShader = mwload.addsync(Bundle, EffectShaders.RoleAlphaName, false) as Shader;
        CheckMaterials();
    }

    /// <summary>Lists the own materials of the renderers on the object and its active descendants that use either role shader.</summary>
    public void CheckMaterials()
    {
        mMatList.Clear();
        foreach (var r in SceneObject.GetComponentsInChildren<Renderer>())
        {
            for (int i = 0; i < r.MaterialCount; i++)
            {
                if (r.GetMaterial(i) is not { } m) continue;
                string name = m.ShaderName;
                if (name == EffectShaders.RoleName) noAlphaMatList.Add(m);
                if (name == EffectShaders.RoleName || name == EffectShaders.RoleAlphaName) mMatList.Add(m);
            }
        }
    }

    /// <summary>Writes the direction, the plane and the opacity into every listed material still there.</summary>
    public void RefreshMats(bool bforce = false)
    {
        if (mMatList.Count == 0) return;
        var d = mLight is { IsAlive: true } light ? light.Transform.Forward : _defaultDir;
        // a height or an opacity no number stands for (a script's NaN or infinity) would throw every vertex of the
        // shadow there: it lies at the feet instead, unseen
        float y = Transform.Position.Y + _shadowHight;
        if (!float.IsFinite(y)) y = Transform.Position.Y;
        float alpha = float.IsFinite(_shadowAlpha) ? _shadowAlpha : 0;
        foreach (var m in mMatList)
        {
            if (!m.IsAlive) continue;
            m.SetVector(DirName, new Vector4(d, 0));
            m.SetVector(PlaneName, new Vector4(0, 1, 0, y));
            m.SetFloat(AlphaName, alpha);
        }
    }

    public void RefreshshadowHight(float hight) => _shadowHight = hight;

    /// <summary>
    /// The materials that had the opaque shader at the start get the transparent one (true) or the opaque
    /// one again (false). Without the shader asked for (no "customshader" content) they keep theirs.
    /// </summary>
    public void SetAlpha(bool bset)
    {
        var shader = bset ? _alphaShader : _shadowShader;
        if (shader is not { IsAlive: true })
        {
            if (!s_missingSaid)
            {
                s_missingSaid = true;
                mwlogger.logwarning($"角色阴影: {Bundle} 中没有 \"{(bset ? EffectShaders.RoleAlphaName : EffectShaders.RoleName)}\", 材质保持原样");
            }
            return;
        }
        foreach (var m in noAlphaMatList)
            if (m.IsAlive) m.Shader = shader;
    }

    protected override void OnDestroy()
    {
        _shadowShader = null;
        _alphaShader = null;
        mMatList.Clear();
    }

    internal static void ResetState() => s_missingSaid = false;
}
