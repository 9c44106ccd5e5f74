namespace Engine.Render;

/// <summary>
/// The shaders every build has, found by name like content shaders: the lit and unlit mesh shaders (the CPU
/// renderer draws these two itself), the UI's grey, and the full-screen scene transition. A mesh whose material
/// has no shader, or names one that cannot be found or compiled, draws with <see cref="Lit"/>.
/// </summary>
public static class BuiltinShaders
{
    public const string LitName = "Engine/Lit";
    public const string UnlitName = "Engine/Unlit";
    public const string GreyName = "UI/Grey";
    public const string SceneTransitionName = "UI/SceneTransition";
    public const string ProjectorShadowName = "Engine/ProjectorShadow";

    /// <summary>The uniform the skinning vertex stages read the bones from (see <see cref="Shader"/>).</summary>
    public const string BoneUniform = "boneRows";

    /// <summary>
    /// Mesh vertex stage shared by both mesh shaders. With <c>INSTANCING</c> defined (the backend does so when it
    /// draws many copies of one mesh at once) each copy's model matrix arrives as <c>instanceTransform</c> and
    /// <c>mvp</c> holds view and projection only. With <c>SKINNING</c> defined (a skinned mesh) each vertex is
    /// first bent by its heaviest <c>skinWeights</c> bones, as <see cref="Skinning"/> does on the CPU. The distance
    /// in front of the camera goes on for the scene fog.
    /// </summary>
    public const string MeshVertex =
        """
        #version 330
        in vec3 vertexPosition;
        in vec2 vertexTexCoord;
        in vec3 vertexNormal;
        in vec4 vertexColor;
        uniform mat4 mvp;
        uniform mat4 matNormal;
        uniform mat4 matModel;
        uniform mat4 matView;
        #ifdef INSTANCING
        in mat4 instanceTransform;
        #endif
        #ifdef SKINNING
        layout(location = 6) in vec4 vertexBoneIds;
        layout(location = 7) in vec4 vertexBoneWeights;
        uniform vec4 boneRows[192];
        uniform int skinWeights;
        #endif
        out vec2 fragTexCoord;
        out vec4 fragColor;
        out vec3 fragNormal;
        out float fragViewDepth;
        void main()
        {
            fragTexCoord = vertexTexCoord;
            fragColor = vertexColor;
            vec3 position = vertexPosition;
            vec3 normal = vertexNormal;
        #ifdef SKINNING
            // the vertex's bones blended into one matrix (three rows), its first skinWeights bones only
            vec4 w = vertexBoneWeights * step(vec4(0.5, 1.5, 2.5, 3.5), vec4(float(skinWeights)));
            float total = w.x + w.y + w.z + w.w;
            if (total > 0.0)
            {
                w /= total;
                ivec4 b = ivec4(vertexBoneIds) * 3;
                vec4 r0 = boneRows[b.x] * w.x + boneRows[b.y] * w.y + boneRows[b.z] * w.z + boneRows[b.w] * w.w;
                vec4 r1 = boneRows[b.x + 1] * w.x + boneRows[b.y + 1] * w.y + boneRows[b.z + 1] * w.z + boneRows[b.w + 1] * w.w;
                vec4 r2 = boneRows[b.x + 2] * w.x + boneRows[b.y + 2] * w.y + boneRows[b.z + 2] * w.z + boneRows[b.w + 2] * w.w;
                vec4 p = vec4(vertexPosition, 1.0);
                position = vec3(dot(r0, p), dot(r1, p), dot(r2, p));
                normal = vec3(dot(r0.xyz, vertexNormal), dot(r1.xyz, vertexNormal), dot(r2.xyz, vertexNormal));
            }
        #endif
        #ifdef INSTANCING
            fragNormal = normalize(mat3(instanceTransform) * normal);
            gl_Position = mvp * instanceTransform * vec4(position, 1.0);
            vec4 world = instanceTransform * vec4(position, 1.0);
        #else
            fragNormal = normalize(vec3(matNormal * vec4(normal, 0.0)));
            gl_Position = mvp * vec4(position, 1.0);
            vec4 world = matModel * vec4(position, 1.0);
        #endif
            fragViewDepth = abs((matView * world).z);
        }
        """;

    /// <summary>The scene fog of <see cref="RenderSettings"/>, mixed in by the distance in front of the camera (both mesh shaders).</summary>
    private const string FogPart =
        """
        in float fragViewDepth;
        uniform vec4 _SceneFogColor;
        uniform vec4 _SceneFogParams;
        vec3 applyFog(vec3 c)
        {
            float mode = _SceneFogParams.x;
            if (mode < 0.5) return c;
            float keep;
            if (mode < 1.5)
            {
                float span = _SceneFogParams.w - _SceneFogParams.z;
                keep = span > 1e-5 ? clamp((_SceneFogParams.w - fragViewDepth) / span, 0.0, 1.0) : (fragViewDepth < _SceneFogParams.w ? 1.0 : 0.0);
            }
            else
            {
                float f = _SceneFogParams.y * fragViewDepth;
                keep = mode < 2.5 ? exp(-f) : exp(-f * f);
            }
            return mix(_SceneFogColor.rgb, c, keep);
        }
        """;

    /// <summary>Texture × "_Color" × vertex colour, lit by the main light (a direction and a colour) and the ambient colour of <see cref="ShaderGlobals"/>; fogged.</summary>
    public const string LitFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        in vec3 fragNormal;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform vec4 _MainLightDirection;
        uniform vec4 _MainLightColor;
        uniform vec4 _AmbientColor;
        out vec4 finalColor;
        """ + FogPart + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            float d = max(dot(normalize(fragNormal), -normalize(_MainLightDirection.xyz)), 0.0);
            vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * d;
            finalColor = vec4(applyFog(c.rgb * light), c.a);
        }
        """;

    /// <summary>Texture × "_Color" × vertex colour, no light; fogged.</summary>
    public const string UnlitFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        """ + FogPart + """
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
            finalColor = vec4(applyFog(c.rgb), c.a);
        }
        """;

    /// <summary>Greys the picture out (disabled buttons and icons); keeps its alpha.</summary>
    public const string GreyFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
            float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
            finalColor = vec4(g, g, g, c.a);
        }
        """;

    /// <summary>
    /// The frozen picture (the command's texture) with a round hole that opens from the middle as
    /// "_Smoothness" goes from 0 (all of the picture) to 1 (none of it), with a soft edge; with
    /// "BIG_MAP_REVERSE" at 1 the picture goes from the edges inwards instead.
    /// </summary>
    public const string SceneTransitionFragment =
        """
        #version 330
        in vec2 fragTexCoord;
        in vec4 fragColor;
        uniform sampler2D texture0;
        uniform vec4 colDiffuse;
        uniform float _Smoothness;
        uniform float BIG_MAP_REVERSE;
        out vec4 finalColor;
        void main()
        {
            vec4 c = texture(texture0, fragTexCoord) * colDiffuse;
            float r = length(fragTexCoord - vec2(0.5)) / 0.70711;
            if (BIG_MAP_REVERSE > 0.5) r = 1.0 - r;
            float edge = _Smoothness * 1.2 - 0.1;
            float keep = smoothstep(edge - 0.1, edge + 0.1, r);
            finalColor = vec4(c.rgb, c.a * keep);
        }
        """;

    /// <summary>
    /// What a <see cref="ShadowProjector"/> throws on the meshes below it: the world point through the
    /// projector's matrix ("_ProjectorX" .. "_ProjectorW") into its shadow texture "_ShadowTex", whose alpha
    /// darkens the surface by "_Strength"; nothing outside the projector's frustum.
    /// </summary>
    public const string ProjectorShadowVertex =
        """
        #version 330
        in vec3 vertexPosition;
        uniform mat4 mvp;
        uniform mat4 matModel;
        out vec3 fragWorld;
        void main()
        {
            fragWorld = (matModel * vec4(vertexPosition, 1.0)).xyz;
            gl_Position = mvp * vec4(vertexPosition, 1.0);
        }
        """;

    public const string ProjectorShadowFragment =
        """
        #version 330
        in vec3 fragWorld;
        uniform sampler2D _ShadowTex;
        uniform vec4 _ProjectorX;
        uniform vec4 _ProjectorY;
        uniform vec4 _ProjectorZ;
        uniform vec4 _ProjectorW;
        uniform float _Strength;
        out vec4 finalColor;
        void main()
        {
            vec4 w = vec4(fragWorld, 1.0);
            vec4 clip = vec4(dot(w, _ProjectorX), dot(w, _ProjectorY), dot(w, _ProjectorZ), dot(w, _ProjectorW));
            if (clip.w <= 0.0) discard;
            vec3 ndc = clip.xyz / clip.w;
            if (any(greaterThan(abs(ndc), vec3(1.0)))) discard;
            float a = texture(_ShadowTex, ndc.xy * 0.5 + 0.5).a * clamp(_Strength, 0.0, 1.0);
            finalColor = vec4(0.0, 0.0, 0.0, a);
        }
        """;

    public static readonly Shader Lit = new(LitName, [new ShaderPass("Forward", MeshVertex, LitFragment)]);
    public static readonly Shader Unlit = new(UnlitName, [new ShaderPass("Forward", MeshVertex, UnlitFragment)]);
    public static readonly Shader Grey = new(GreyName, [new ShaderPass("Grey", null, GreyFragment) { Cull = ShaderCull.Off }], renderQueue: 3000);
    public static readonly Shader SceneTransition = new(SceneTransitionName, [new ShaderPass("Transition", null, SceneTransitionFragment) { Cull = ShaderCull.Off }], renderQueue: 3000);

    public static readonly Shader ProjectorShadow = new(ProjectorShadowName,
        [new ShaderPass("Projected", ProjectorShadowVertex, ProjectorShadowFragment) { Blend = ShaderBlend.Alpha, ZWrite = false, Cull = ShaderCull.Off }]);

    private static readonly Shader[] s_all = [Lit, Unlit, Grey, SceneTransition, ProjectorShadow];

    /// <summary>Every built-in shader.</summary>
    public static IReadOnlyList<Shader> All => s_all;

    public static Shader? Find(string name)
    {
        foreach (var s in s_all)
            if (s.Name == name) return s;
        return null;
    }

    /// <summary>The material a mesh draws with when it has none: lit, white. Shared; never change it.</summary>
    public static readonly Material DefaultMaterial = new(Lit, "Default-Material");

    /// <summary>The material lines and trails draw with when they have none: unlit, transparent, so a fading colour fades.</summary>
    public static readonly Material DefaultLineMaterial = new(Unlit, "Default-Line") { RenderQueue = 3000 };
}
