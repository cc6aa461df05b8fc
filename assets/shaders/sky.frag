#version 330
#include "common.glsl"
in vec2 fragNdc;

uniform mat4 _InvViewProj;
uniform vec4 _SkyTopColor = vec4(0.20, 0.42, 0.78, 1.0);
uniform vec4 _SkyHorizonColor = vec4(0.78, 0.86, 0.95, 1.0);
uniform vec4 _SkyBottomColor = vec4(0.32, 0.34, 0.38, 1.0);
uniform float _SunSize = 0.035;          // angular radius, radians
uniform float _SunIntensity = 1.5;

out vec4 finalColor;

void main()
{
    vec4 far = _InvViewProj * vec4(fragNdc, 1.0, 1.0);
    vec3 dir = normalize(far.xyz / far.w - _CameraPosition.xyz);
    float y = dir.y;
    // sqrt stands in for a softer power curve: the sky fills the screen, so it stays cheap
    vec3 c = y >= 0.0
        ? mix(_SkyHorizonColor.rgb, _SkyTopColor.rgb, sqrt(clamp(y, 0.0, 1.0)))
        : mix(_SkyHorizonColor.rgb, _SkyBottomColor.rgb, sqrt(clamp(-y, 0.0, 1.0)));
    vec3 toSun = normalize(-_SunDirection.xyz);
    float cosA = dot(dir, toSun);
    float disc = smoothstep(cos(_SunSize), cos(_SunSize * 0.85), cosA);
    float g = max(cosA, 0.0);
    g *= g; g *= g; g *= g;
    float glow = g * g * 0.35;
    c += (_SunColor.rgb * _SunIntensity) * disc + _SunColor.rgb * glow;
    finalColor = vec4(c, 1.0);
}
