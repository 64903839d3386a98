#version 330
// A band of light over a sprite inside an atlas texture. _LightTime is the band's position in texture
// coordinates along the sweep direction (_LightDir: 0 left to right, 1 right to left, 2 top down,
// 3 bottom up); the shell computes where it touches the sprite's corners, so only the sprite is swept.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightColor;
uniform float _LightPower;
uniform float _LightScale;
uniform float _LightAngle;
uniform float _LightEnable;
uniform float _LightTime;
uniform float _TextScale;
uniform float _TextWHScale;
uniform float _LightDir;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    if (c.a < 0.002) discard;
    float k = tan(radians(_LightAngle));
    bool horizontal = _LightDir < 1.5;
    float along = horizontal ? fragTexCoord.x - fragTexCoord.y * k : fragTexCoord.y - fragTexCoord.x * k;
    float hw = 0.1 * max(_LightScale, 0.01) * max(_TextScale, 0.001);
    float glow = clamp(1.0 - abs(along - _LightTime) / hw, 0.0, 1.0);
    finalColor = vec4(c.rgb + _LightColor.rgb * glow * glow * _LightPower * _LightEnable * c.a, c.a);
}
