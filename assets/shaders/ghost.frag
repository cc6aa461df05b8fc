#version 330
#include "common.glsl"
in vec3 fragWorldPos;
in vec3 fragLocalPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color = vec4(0.55, 0.8, 1.0, 0.35);
uniform vec4 _RimColor = vec4(0.8, 0.95, 1.0, 1.0);
uniform float _RimPower = 2.5;

out vec4 finalColor;

void main()
{
    vec3 n = normalize(fragNormal);
    vec3 v = normalize(_CameraPosition.xyz - fragWorldPos);
    float rim = pow(1.0 - abs(dot(n, v)), _RimPower);
    vec4 base = _Color * fragColor;
    vec3 c = Lighting(base.rgb, n, fragWorldPos, 0.0) + _RimColor.rgb * rim;
    finalColor = vec4(ApplyFog(c, fragWorldPos), clamp(base.a + rim * 0.5, 0.0, 1.0));
}
