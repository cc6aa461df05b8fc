#version 330
#include "common.glsl"
in vec3 fragWorldPos;
in vec3 fragLocalPos;
in vec3 fragNormal;
in vec2 fragUV;
in vec4 fragColor;

uniform sampler2D _MainTex;
uniform vec4 _Color = vec4(1.0);
uniform float _UseTexture = 0.0;   // 1: the texture's alpha shapes the particle; 0: a soft disc

out vec4 finalColor;

void main()
{
    vec4 c = fragColor * _Color;
    float shape;
    if (_UseTexture > 0.5) { vec4 t = texture(_MainTex, fragUV); c.rgb *= t.rgb; shape = t.a; }
    else shape = smoothstep(0.5, 0.2, length(fragUV - vec2(0.5)));
    c.a *= shape;
    if (c.a < 0.004) discard;
    finalColor = vec4(ApplyFog(c.rgb, fragWorldPos), c.a);
}
