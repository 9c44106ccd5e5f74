// The sample's 3D surfaces: a picture tinted by "_Color" and shown in "_LightColor", lit by the main light
// and the ambient colour, plus "_Emission" (a selected shape glows). With "_OpenDissolve" at 1 the surface
// burns away in a noise pattern as "_DisAmount" goes from 0 to 1, with a glowing "_EdgeColor" rim; both
// sides are drawn so the far side shows through the holes.
@shader Sample/Scene
@queue 2000
@pass Forward
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec2 vertexTexCoord;
in vec3 vertexNormal;
in vec4 vertexColor;
uniform mat4 mvp;
uniform mat4 matNormal;
out vec2 fragTexCoord;
out vec4 fragColor;
out vec3 fragNormal;
out vec3 fragLocal;
void main()
{
    fragTexCoord = vertexTexCoord;
    fragColor = vertexColor;
    fragNormal = normalize(vec3(matNormal * vec4(vertexNormal, 0.0)));
    fragLocal = vertexPosition;
    gl_Position = mvp * vec4(vertexPosition, 1.0);
}
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
in vec3 fragNormal;
in vec3 fragLocal;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform vec4 _LightColor;
uniform vec4 _Emission;
uniform vec4 _EdgeColor;
uniform int _OpenDissolve;
uniform float _DisAmount;
uniform vec4 _MainLightDirection;
uniform vec4 _MainLightColor;
uniform vec4 _AmbientColor;
out vec4 finalColor;

float hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

float noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(hash(i), hash(i + vec3(1, 0, 0)), f.x),
                   mix(hash(i + vec3(0, 1, 0)), hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(hash(i + vec3(0, 0, 1)), hash(i + vec3(1, 0, 1)), f.x),
                   mix(hash(i + vec3(0, 1, 1)), hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
    float edge = 0.0;
    if (_OpenDissolve == 1 && _DisAmount > 0.0)
    {
        float n = noise(fragLocal * 4.0) * 0.65 + noise(fragLocal * 9.0) * 0.35;
        float cut = _DisAmount * 1.05;
        if (n < cut) discard;
        edge = 1.0 - smoothstep(0.0, 0.08, n - cut);
    }
    vec4 c = texture(texture0, fragTexCoord) * colDiffuse * fragColor;
    c.rgb *= _LightColor.rgb;
    float d = max(dot(normalize(fragNormal), -normalize(_MainLightDirection.xyz)), 0.0);
    vec3 light = _AmbientColor.rgb + _MainLightColor.rgb * d;
    finalColor = vec4(c.rgb * light + _Emission.rgb + _EdgeColor.rgb * edge * 2.0, c.a);
}
