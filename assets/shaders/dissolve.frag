#version 330
#include "common.glsl"
in vec3 fragWorldPos;
in vec3 fragLocalPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _Glossiness = 0.25;
uniform float _DissolveAmount = 0.0;            // 0 whole, 1 gone
uniform float _NoiseScale = 4.0;
uniform float _EdgeWidth = 0.08;
uniform vec4 _EdgeColor = vec4(1.0, 0.55, 0.1, 1.0);
uniform float _EdgeIntensity = 3.0;

out vec4 finalColor;

float Hash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// value noise in object space, so the pattern sticks to the model as it moves
float Noise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(Hash(i + vec3(0, 0, 0)), Hash(i + vec3(1, 0, 0)), f.x),
                   mix(Hash(i + vec3(0, 1, 0)), Hash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(Hash(i + vec3(0, 0, 1)), Hash(i + vec3(1, 0, 1)), f.x),
                   mix(Hash(i + vec3(0, 1, 1)), Hash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

void main()
{
    vec3 p = fragLocalPos * _NoiseScale;
    float n = Noise(p) * 0.65 + Noise(p * 2.7) * 0.35;
    // amount 1 must remove everything, so the threshold slightly overshoots the noise range
    float threshold = _DissolveAmount * (1.0 + _EdgeWidth);
    if (n < threshold) discard;
    vec4 albedo = texture(_MainTex, fragUV) * _Color * fragColor;
    vec3 c = Lighting(albedo.rgb, fragNormal, fragWorldPos, _Glossiness) + _EmissionColor.rgb;
    float edge = 1.0 - smoothstep(threshold, threshold + _EdgeWidth, n);
    edge *= step(0.001, _DissolveAmount);
    c += _EdgeColor.rgb * _EdgeIntensity * edge;
    finalColor = vec4(ApplyFog(c, fragWorldPos), 1.0);
}
