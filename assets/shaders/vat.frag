#version 330
#include "common.glsl"
#include "dissolve.glsl"
// The pixel half of vat.vert: the animated surface's own normal (flat per triangle), lit like "lit", with
// emission and the block's dissolve.
in vec3 fragWorldPos;
in vec3 fragLocalPos;
in vec2 fragUV;
in vec4 fragColor;

uniform vec4 _Color = vec4(1.0);
uniform vec4 _EmissionColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _Glossiness = 0.25;

out vec4 finalColor;

void main()
{
    vec3 glow = Dissolve(fragLocalPos);
    // engine front faces wind clockwise in a left-handed frame: this cross points out of the surface
    vec3 n = normalize(cross(dFdy(fragWorldPos), dFdx(fragWorldPos)));
    vec4 albedo = _Color * fragColor;
    vec3 c = Lighting(albedo.rgb, n, fragWorldPos, _Glossiness) + _EmissionColor.rgb + glow;
    finalColor = vec4(ApplyFog(c, fragWorldPos), 1.0);
}
