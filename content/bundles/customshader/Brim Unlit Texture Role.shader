// The characters' opaque shader. Its queue (2450) draws characters after the ground at 2000, so the shadow pass
// lies on the ground already drawn (it writes no depth, and a later ground would cover it).
// The "Shadow" pass throws the character along "_ShadowProjDir" onto the plane "_ShadowPlane" (n.xyz · p = w)
// and draws it black at "_Alpha"; the character's own pass is the picture lit by the main light and the
// point lights, with "_Emission", and DEPTH_FOG_ON's fog.
@shader Brim Unlit Texture Role
@queue 2450
@keywords DEPTH_FOG_ON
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
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragWorld;
out float fragViewDepth;
void main()
{
    vec4 world = matModel * vec4(vertexPosition, 1.0);
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragWorld = world.xyz;
    fragViewDepth = abs((matView * world).z);
    gl_Position = mvp * vec4(vertexPosition, 1.0);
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
@pass Shadow
@blend alpha
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
uniform vec4 _ShadowProjDir;
uniform vec4 _ShadowPlane;
void main()
{
    vec3 world = (matModel * vec4(vertexPosition, 1.0)).xyz;
    vec3 l = _ShadowProjDir.xyz;
    vec3 n = _ShadowPlane.xyz;
    float along = dot(n, l);
    if (abs(along) > 1e-4) world += l * ((_ShadowPlane.w - dot(n, world)) / along);
    gl_Position = matProjection * matView * vec4(world, 1.0);
}
@fragment
#version 330
uniform float _Alpha;
out vec4 finalColor;
void main()
{
    finalColor = vec4(0.0, 0.0, 0.0, clamp(_Alpha, 0.0, 1.0));
}
