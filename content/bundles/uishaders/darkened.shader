// The interface in dark grey (a silhouette of what is not unlocked, the text of what cannot be chosen):
// the picture's brightness scaled by "_Brightness". Alpha is kept.
@shader UI/Darkened
@queue 3000
@pass Dark
@cull off
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _Brightness;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114)) * _Brightness;
    finalColor = vec4(vec3(g), c.a);
}
