#version 330
#include "common.glsl"
// A full-screen quad on the far plane. The view ray is worked out per corner: scaled by the far point's w
// it is linear across the screen, so interpolation gives the exact ray and the fragment stage only normalises.
layout(location = 0) in vec3 vertexPosition;

uniform mat4 _InvViewProj;
uniform float _SunSize = 0.035;          // angular radius, radians

out vec3 fragRay;
flat out vec3 fragToSun;
flat out vec2 fragSunEdge;   // cosines of the disc's outer and inner edge

void main()
{
    vec2 ndc = vertexPosition.xy * 2.0;   // the quad mesh spans -0.5..0.5
    vec4 far = _InvViewProj * vec4(ndc, 1.0, 1.0);
    fragRay = (far.xyz - _CameraPosition.xyz * far.w) * sign(far.w);
    fragToSun = normalize(-_SunDirection.xyz);
    fragSunEdge = vec2(cos(_SunSize), cos(_SunSize * 0.85));
    // depth 1: drawn after the opaque geometry, the depth test keeps it to the uncovered pixels
    gl_Position = vec4(ndc, 1.0, 1.0);
}
