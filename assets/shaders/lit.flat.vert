#version 330
#include "common.glsl"
// "lit" for flat-shaded meshes (each triangle has one normal, so sun and ambient light are constant over it):
// the diffuse part is worked out per vertex, and so is what the highlight needs of the view that is linear
// over a face; the rest of the highlight and the fog, which follow the view, stay per pixel.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceTransform;   // locations 8 to 11
layout(location = 12) in vec4 instanceColor;

uniform mat4 _ViewProj;
uniform vec4 _Color = vec4(1.0);
uniform float _Glossiness = 0.25;

// A software rasteriser sets up every interpolated value of every triangle: what is one value over a face
// goes flat. FLAT_BASE: the mesh's colours are one per triangle too, so colour times light is.
out vec2 fragUV;
#ifdef FLAT_BASE
flat out vec3 fragBase;
#else
out vec3 fragBase;     // colour times diffuse light; the texture multiplies in per pixel
#endif
out vec3 fragView;     // towards the camera, unnormalised: linear over the triangle, so exact when interpolated
#ifndef NO_HIGHLIGHT
out float fragNV;      // normal · fragView, linear too
out float fragLV;      // sun · fragView, linear too
flat out float fragFacing;   // normal · sun
#ifndef HIGHLIGHT_POWER
flat out float fragPower;    // the highlight's exponent
#endif
#endif

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    mat3 m = mat3(instanceTransform);
    vec3 n = normalize(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal);
    vec3 l = normalize(-_SunDirection.xyz);
    float facing = dot(n, l);
    vec3 light = _AmbientColor.rgb * (0.75 + 0.25 * n.y) + _SunColor.rgb * max(facing, 0.0);
    fragBase = _Color.rgb * vertexColor.rgb * instanceColor.rgb * light;
    fragView = _CameraPosition.xyz - world.xyz;
#ifndef NO_HIGHLIGHT
    fragNV = dot(n, fragView);
    fragLV = dot(l, fragView);
    fragFacing = facing;
#ifndef HIGHLIGHT_POWER
    fragPower = mix(8.0, 96.0, _Glossiness);
#endif
#endif
    fragUV = vertexTexCoord;
    gl_Position = _ViewProj * world;
}
