// A shield of light that glows where it cuts through the scene: it reads the scene's depth ("_CameraDepthTexture",
// which VODepth copies after the opaque part) under each of its pixels, and the nearer the ground or a shape
// behind it is, up to "_GlowWidth" world units, the brighter "_GlowColor" shines there. A faint rim at its
// silhouette shows the rest of it. Additive, both sides, no depth written.
@shader Custom/DepthGlow
@queue 3000
@pass Forward
@blend additive
@zwrite off
@cull off
@vertex
#version 330
in vec3 vertexPosition;
in vec3 vertexNormal;
uniform mat4 matModel;
uniform mat4 matView;
uniform mat4 matProjection;
out vec3 fragViewPos;
out vec3 fragViewNormal;
void main()
{
    vec4 view = matView * (matModel * vec4(vertexPosition, 1.0));
    fragViewPos = view.xyz;
    fragViewNormal = mat3(matView) * mat3(matModel) * vertexNormal;
    gl_Position = matProjection * view;
}
@fragment
#version 330
in vec3 fragViewPos;
in vec3 fragViewNormal;
uniform mat4 matProjection;
uniform sampler2D _CameraDepthTexture;
uniform vec4 _GlowColor;
uniform float _GlowWidth;
out vec4 finalColor;
void main()
{
    // the scene's depth under this pixel, back to a distance along the view: for a view point (0, 0, z),
    // clip = z column2 + column3, so ndc = clip.z / clip.w solves for z
    vec2 uv = gl_FragCoord.xy / vec2(textureSize(_CameraDepthTexture, 0));
    float ndc = texture(_CameraDepthTexture, uv).r * 2.0 - 1.0;
    vec4 c2 = matProjection[2], c3 = matProjection[3];
    float den = ndc * c2.w - c2.z;
    float scene = abs(den) > 1e-6 ? abs((c3.z - ndc * c3.w) / den) : 1e9;
    float gap = scene - abs(fragViewPos.z);
    float width = max(_GlowWidth, 1e-3);
    float edge = gap >= 0.0 ? 1.0 - smoothstep(0.0, width, gap) : 0.0;
    vec3 n = normalize(fragViewNormal);
    float rim = 1.0 - abs(dot(n, normalize(-fragViewPos)));
    float k = clamp(edge + 0.35 * rim * rim * rim + 0.03, 0.0, 1.0);
    finalColor = vec4(_GlowColor.rgb, k * clamp(_GlowColor.a, 0.0, 1.0));
}
