#version 330
// One water ripple over the camera's picture: a ring _waveWidth wide at distance _curWaveDis from
// _startPos (screen fractions) bends the picture by a sine of the distance and the time.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform vec4 _startPos;
out vec4 finalColor;
void main()
{
    vec2 aspect = vec2(_ScreenParams.x / max(_ScreenParams.y, 1.0), 1.0);
    vec2 dv = (_startPos.xy - fragTexCoord) * aspect;
    float dis = length(dv);
    float bend = sin(dis * _distanceFactor + _Time.y * _timeFactor) * _totalFactor * 0.01;
    float ring = clamp(_waveWidth - abs(_curWaveDis - dis), 0.0, 1.0) / max(_waveWidth, 0.0001);
    vec2 offset = dis > 0.0 ? normalize(dv) * bend * ring / aspect : vec2(0.0);
    finalColor = texture(_MainTex, fragTexCoord + offset);
}
