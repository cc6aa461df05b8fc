#version 330
#include "common.glsl"
#include "dissolve.glsl"
in vec3 fragWorldPos;
in vec3 fragLocalPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _Glossiness = 0.25;

out vec4 finalColor;

void main()
{
    vec3 glow = Dissolve(fragLocalPos);
    vec4 albedo = texture(_MainTex, fragUV) * _Color * fragColor;
    vec3 c = Lighting(albedo.rgb, fragNormal, fragWorldPos, _Glossiness) + _EmissionColor.rgb + glow;
    finalColor = vec4(ApplyFog(c, fragWorldPos), 1.0);
}
