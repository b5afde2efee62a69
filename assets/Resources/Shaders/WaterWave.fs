#version 330
// A ring of ripples spreading from _startPos (uv units) at _curWaveDis.
in vec2 fragTexCoord;
in vec4 fragColor;
uniform sampler2D texture0;
uniform vec4 colDiffuse;
uniform float _distanceFactor;
uniform float _timeFactor;
uniform float _totalFactor;
uniform float _waveWidth;
uniform float _curWaveDis;
uniform float _Time;
uniform float _aspect;
uniform vec4 _startPos;
out vec4 finalColor;

void main()
{
    vec2 uv = fragTexCoord;
    // Before the first ripple the values are unset (zero): the picture passes unchanged.
    float aspect = _aspect > 0.0 ? _aspect : 1.0;
    vec2 dv = _startPos.xy - uv;
    dv.x *= aspect;
    float dis = length(dv);
    float sinFactor = sin(dis * _distanceFactor + _Time * _timeFactor) * _totalFactor * 0.01;
    float width = max(_waveWidth, 0.0001);
    float ring = clamp(width - abs(_curWaveDis - dis), 0.0, 1.0) / width;
    vec2 dir = dis > 0.0 ? dv / dis : vec2(0.0);
    dir.x /= aspect;
    uv += dir * sinFactor * ring;
    finalColor = texture(texture0, uv) * colDiffuse * fragColor;
}
