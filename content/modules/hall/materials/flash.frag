#version 330
// A band of light across the whole image: it enters at the left when _LightTime is 0 and has left at the
// right by 1, slanted by _LightAngle, _LightScale times as wide as the default band.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Color;
uniform vec4 _LightColor;
uniform float _LightPower;
uniform float _LightScale;
uniform float _LightAngle;
uniform float _LightOffSetX;
uniform float _LightEnable;
uniform float _LightTime;
out vec4 finalColor;
void main()
{
    vec4 c = texture(_MainTex, fragTexCoord) * fragColor * _Color;
    if (c.a < 0.002) discard;
    float k = tan(radians(_LightAngle));
    float hw = 0.12 * max(_LightScale, 0.01);
    float along = fragTexCoord.x - fragTexCoord.y * k + _LightOffSetX;
    // The band's centre runs from before the first corner to past the last one.
    float centre = mix(-k - hw, 1.0 + hw, clamp(_LightTime, 0.0, 1.0));
    float glow = clamp(1.0 - abs(along - centre) / hw, 0.0, 1.0);
    glow = glow * glow * _LightPower * _LightEnable * step(_LightTime, 1.0);
    finalColor = vec4(c.rgb + _LightColor.rgb * glow * c.a, c.a);
}
