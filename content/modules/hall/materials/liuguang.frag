#version 330
// The distance-driven sweep: a soft band whose place along x and y follows _MoveDisX and _MoveDisY
// (0 before the image, 1 past it); _SpeedX, _SpeedY and _Interval are read by the shell.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightColor;
uniform float _LightPower;
uniform float _MoveDisX;
uniform float _MoveDisY;
uniform float _SpeedX;
uniform float _SpeedY;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    if (c.a < 0.002) discard;
    float glow = 0.0;
    if (_SpeedX != 0.0) glow = max(glow, 1.0 - abs(fragTexCoord.x + fragTexCoord.y * 0.5 - (_MoveDisX * 1.9 - 0.2)) / 0.12);
    if (_SpeedY != 0.0) glow = max(glow, 1.0 - abs(fragTexCoord.y - (_MoveDisY * 1.4 - 0.2)) / 0.12);
    glow = clamp(glow, 0.0, 1.0);
    finalColor = vec4(c.rgb + _LightColor.rgb * glow * glow * _LightPower * c.a, c.a);
}
