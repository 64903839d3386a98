#version 330
// Locked and unavailable things: the image in luminance, a little darker, keeping its alpha.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform float _Darken;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    if (c.a < 0.002) discard;
    float grey = dot(c.rgb, vec3(0.299, 0.587, 0.114)) * (1.0 - _Darken);
    finalColor = vec4(grey, grey, grey, c.a);
}
