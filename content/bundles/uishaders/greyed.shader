// Greys the interface out (a locked button, an icon not earned yet): "_GreyFactor" 1 shows the picture in
// shades of grey, 0 as it is, values between mix the two. Alpha is kept.
@shader UI/Greyed
@queue 3000
@pass Grey
@cull off
@fragment
#version 330
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _GreyFactor;
out vec4 finalColor;
void main()
{
    vec4 c = texture(texture0, fragTexCoord) * fragColor * colDiffuse;
    float g = dot(c.rgb, vec3(0.299, 0.587, 0.114));
    finalColor = vec4(mix(c.rgb, vec3(g), clamp(_GreyFactor, 0.0, 1.0)), c.a);
}
