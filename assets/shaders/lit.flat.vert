#version 330
#include "common.glsl"
// "lit" for flat-shaded meshes (each triangle has one normal, so sun and ambient light are constant over it):
// the diffuse part is worked out per vertex; the highlight and fog, which follow the view, stay per pixel.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceTransform;   // locations 8 to 11
layout(location = 12) in vec4 instanceColor;

uniform mat4 _ViewProj;
uniform vec4 _Color = vec4(1.0);

out vec2 fragUV;
out vec3 fragBase;     // colour times diffuse light; the texture multiplies in per pixel
out vec3 fragView;     // towards the camera, unnormalised: linear over the triangle, so exact when interpolated
flat out vec3 fragNormal;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    mat3 m = mat3(instanceTransform);
    vec3 n = normalize(mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal);
    float ndl = max(dot(n, normalize(-_SunDirection.xyz)), 0.0);
    vec3 light = _AmbientColor.rgb * (0.75 + 0.25 * n.y) + _SunColor.rgb * ndl;
    fragBase = _Color.rgb * vertexColor.rgb * instanceColor.rgb * light;
    fragNormal = n;
    fragView = _CameraPosition.xyz - world.xyz;
    fragUV = vertexTexCoord;
    gl_Position = _ViewProj * world;
}
