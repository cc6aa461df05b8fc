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

out vec4 finalColor;

void main()
{
    vec4 c = texture(_MainTex, fragUV) * _Color * fragColor;
    finalColor = vec4(ApplyFog(c.rgb + _EmissionColor.rgb, fragWorldPos), c.a);
}
