#version 330
#include "common.glsl"
// Pixel half of lit.flat.vert: the same result as "lit" on flat faces, with fewer inputs and less work.
in vec2 fragUV;
in vec3 fragBase;
in vec3 fragView;
flat in vec3 fragNormal;

uniform sampler2D _MainTex;
uniform vec4 _EmissionColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _Glossiness = 0.25;

out vec4 finalColor;

void main()
{
    vec3 l = normalize(-_SunDirection.xyz);
    float d = length(fragView);
    vec3 h = normalize(l + fragView / d);
    // as Lighting() in common.glsl: faces turned away from the sun get no highlight
    float specular = pow(max(dot(fragNormal, h), 0.0), mix(8.0, 96.0, _Glossiness)) * _Glossiness * step(1e-4, dot(fragNormal, l));
    vec3 c = texture(_MainTex, fragUV).rgb * fragBase + _SunColor.rgb * specular + _EmissionColor.rgb;
    // as ApplyFog() in common.glsl, with the distance already at hand
    float f = 1.0;
    if (_FogParams.w >= 0.5)
    {
        if (_FogParams.w < 1.5) f = clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
        else if (_FogParams.w < 2.5) f = exp(-_FogParams.z * d);
        else { float e = _FogParams.z * d; f = exp(-e * e); }
    }
    finalColor = vec4(mix(_FogColor.rgb, c, f), 1.0);
}
