#version 330
// Vertex stage shared by the mesh shaders: one instance per drawn object, with its transform and colour.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 2) in vec3 vertexNormal;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceTransform;   // locations 8 to 11
layout(location = 12) in vec4 instanceColor;

uniform mat4 _ViewProj;

out vec3 fragWorldPos;
out vec3 fragLocalPos;
out vec3 fragNormal;
out vec2 fragUV;
out vec4 fragColor;

void main()
{
    vec4 world = instanceTransform * vec4(vertexPosition, 1.0);
    fragWorldPos = world.xyz;
    fragLocalPos = vertexPosition;
    // the cofactor matrix is the inverse transpose up to scale: right under non-uniform scale,
    // and far cheaper than inverse(); the fragment stage normalises
    mat3 m = mat3(instanceTransform);
    fragNormal = mat3(cross(m[1], m[2]), cross(m[2], m[0]), cross(m[0], m[1])) * vertexNormal;
    fragUV = vertexTexCoord;
    fragColor = vertexColor * instanceColor;
    gl_Position = _ViewProj * world;
}
