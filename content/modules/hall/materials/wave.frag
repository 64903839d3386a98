#version 330
// Up to ten ripples over the camera's picture. Each slot of _ArrayParams is (centre x, centre y, outer
// distance, inner distance); a slot with centre (0, 0) and no distance is empty. Between the inner and the
// outer distance the picture is bent by a sine ring (_Ctor: strength, _timector: speed, _maxdis: fade
// distance, _split: rings per unit).
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D _MainTex;
uniform vec4 _Time;
uniform vec4 _ScreenParams;
uniform vec4 _ArrayParams[10];
uniform float _Ctor;
uniform float _timector;
uniform float _maxdis;
uniform float _split;
out vec4 finalColor;
void main()
{
    vec2 aspect = vec2(_ScreenParams.x / max(_ScreenParams.y, 1.0), 1.0);
    vec2 offset = vec2(0.0);
    for (int i = 0; i < 10; i++)
    {
        vec4 p = _ArrayParams[i];
        if (p.z <= 0.0) continue;
        vec2 dv = (fragTexCoord - p.xy) * aspect;
        float dis = length(dv);
        if (dis > p.z || dis < p.w || dis <= 0.0) continue;
        float fade = 1.0 - clamp(p.z / max(_maxdis, 0.0001), 0.0, 1.0);
        offset += normalize(dv) * sin(dis * _split * 6.2831853 - _Time.y * _timector) * _Ctor * 0.01 * fade / aspect;
    }
    finalColor = texture(_MainTex, fragTexCoord + offset);
}
