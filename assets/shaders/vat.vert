#version 330
#include "common.glsl"
// Vertex animation baked into a float texture: texel (vertex, frame) is the vertex's position in that frame.
// The frame follows the world's scaled clock while _B_autoPlayback is 1 (looping with _Loop), else it is
// _displayFrame; a fractional frame blends its two neighbours. VertexAnimation.FrameAt is the same rule in C#.
layout(location = 0) in vec3 vertexPosition;
layout(location = 1) in vec2 vertexTexCoord;
layout(location = 3) in vec4 vertexColor;
layout(location = 8) in mat4 instanceTransform;   // locations 8 to 11
layout(location = 12) in vec4 instanceColor;

uniform mat4 _ViewProj;
uniform sampler2D _PositionTex;
uniform float _frameCount = 1.0;
uniform float _displayFrame = 0.0;
uniform float _B_autoPlayback = 0.0;
uniform float _playbackSpeed = 0.0;
uniform float _gameTimeAtFirstFrame = 0.0;
uniform float _Loop = 0.0;
uniform float _RowsPerFrame = 1.0;

out vec3 fragWorldPos;
out vec3 fragLocalPos;
out vec2 fragUV;
out vec4 fragColor;

vec3 FramePosition(int frame)
{
    int width = textureSize(_PositionTex, 0).x;
    int rows = int(_RowsPerFrame + 0.5);
    ivec2 at = ivec2(gl_VertexID % width, frame * rows + gl_VertexID / width);
    return texelFetch(_PositionTex, at, 0).xyz;
}

void main()
{
    float count = max(_frameCount, 1.0);
    float frame = _displayFrame;
    bool loop = _B_autoPlayback > 0.5 && _Loop > 0.5;
    if (_B_autoPlayback > 0.5)
    {
        frame = (_Time.x - _gameTimeAtFirstFrame) * 24.0 * _playbackSpeed;
        if (loop) frame = mod(frame, count);
    }
    if (!loop) frame = clamp(frame, 0.0, count - 1.0);
    int f0 = int(floor(frame));
    int f1 = f0 + 1;
    if (f1 > int(count) - 1) f1 = loop ? 0 : int(count) - 1;
    vec3 local = mix(FramePosition(f0), FramePosition(f1), frame - float(f0));

    vec4 world = instanceTransform * vec4(local, 1.0);
    fragWorldPos = world.xyz;
    fragLocalPos = local;
    fragUV = vertexTexCoord;
    fragColor = vertexColor * instanceColor;
    gl_Position = _ViewProj * world;
}
