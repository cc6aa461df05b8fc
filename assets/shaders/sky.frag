#version 330
#include "common.glsl"
in vec3 fragRay;
flat in vec3 fragToSun;
flat in vec2 fragSunEdge;

uniform vec4 _SkyTopColor = vec4(0.20, 0.42, 0.78, 1.0);
uniform vec4 _SkyHorizonColor = vec4(0.78, 0.86, 0.95, 1.0);
uniform vec4 _SkyBottomColor = vec4(0.32, 0.34, 0.38, 1.0);
uniform float _SunIntensity = 1.5;

out vec4 finalColor;

void main()
{
    vec3 dir = normalize(fragRay);
    float y = dir.y;
    // sqrt stands in for a softer power curve: the sky fills the screen, so it stays cheap
    vec3 c = mix(_SkyHorizonColor.rgb, y >= 0.0 ? _SkyTopColor.rgb : _SkyBottomColor.rgb, sqrt(min(abs(y), 1.0)));
    float cosA = dot(dir, fragToSun);
    float disc = smoothstep(fragSunEdge.x, fragSunEdge.y, cosA);
    float g = max(cosA, 0.0);
    g *= g; g *= g; g *= g;
    float glow = g * g * 0.35;
    c += (_SunColor.rgb * _SunIntensity) * disc + _SunColor.rgb * glow;
    finalColor = vec4(c, 1.0);
}
