// The scene's surfaces lit by the main light and by the game's point lights (up to 30, gathered into
// "_CustomProp_PointLightArray": xyz the place, w the intensity, 0 for a slot that is off; colours in
// "_CustomProp_PointLightColor"; each falls off as 1 / (a0 + a1 d + a2 d²)), plus "_Emission". The ground
// bends away from "_PlayerPos" by "_RollStrength" × its squared distance (along z only with
// GroundRollOnlyZ), and DEPTH_FOG_ON mixes in "_FogColor" from "_DepthStartFog" to "_DepthEndFog".
@shader Custom/PointLit
@queue 2000
@keywords DEPTH_FOG_ON GroundRollOnlyZ
@pass Forward
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform mat4 matNormal;
uniform float _RollStrength;
uniform vec4 _PlayerPos;
#ifdef INSTANCING
in mat4 instanceTransform;
#endif
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;
out float fragViewDepth;
void main()
{
#ifdef INSTANCING
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragNormal = normalize(mat3(instanceTransform) * vertexNormal);
#else
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
#endif
    vec2 d = world.xz - _PlayerPos.xz;
#ifdef GroundRollOnlyZ
    world.y -= _RollStrength * d.y * d.y;
#else
    world.y -= _RollStrength * dot(d, d);
#endif
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragWorld = world.xyz;
    fragViewDepth = abs((matView * world).z);
#ifdef INSTANCING
    gl_Position = mvp * world;
#else
    gl_Position = matProjection * matView * world;
#endif
}
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragWorld;
in float fragViewDepth;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _Emission;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
uniform int _CustomProp_PointLightCount;
uniform vec4 _CustomProp_PointLightArray[30];
uniform vec4 _CustomProp_PointLightColor[30];
uniform float _CustomProp_fAttenuation0;
uniform float _CustomProp_fAttenuation1;
uniform float _CustomProp_fAttenuation2;
uniform vec4 _FogColor;
uniform float _DepthStartFog;
uniform float _DepthEndFog;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    vec3 n = normalize(fragNormal);
    vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * max(dot(n, -normalize(_MainLightDirection.xyz)), 0.0);
    if (_CustomProp_PointLightCount > 0)
    {
        for (int i = 0; i < 30; i++)
        {
            vec4 p = _CustomProp_PointLightArray[i];
            if (p.w <= 0.0) continue;
            vec3 to = p.xyz - fragWorld;
            float dist = length(to);
            float facing = dist > 1e-5 ? max(dot(n, to / dist), 0.0) : 1.0;
            float att = max(_CustomProp_fAttenuation0 + _CustomProp_fAttenuation1 * dist + _CustomProp_fAttenuation2 * dist * dist, 1e-5);
            light += _CustomProp_PointLightColor[i].rgb * (p.w * facing / att);
        }
    }
    vec3 rgb = c.rgb * light + _Emission.rgb;
#ifdef DEPTH_FOG_ON
    float span = _DepthEndFog - _DepthStartFog;
    float f = span > 1e-5 ? clamp((fragViewDepth - _DepthStartFog) / span, 0.0, 1.0) : (fragViewDepth >= _DepthEndFog ? 1.0 : 0.0);
    rgb = mix(rgb, _FogColor.rgb, f * clamp(_FogColor.a, 0.0, 1.0));
#endif
    finalColor = vec4(rgb, c.a);
}
