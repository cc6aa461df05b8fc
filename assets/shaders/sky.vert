#version 330
// A full-screen quad on the far plane; the fragment stage rebuilds the view direction.
layout(location = 0) in vec3 vertexPosition;
out vec2 fragNdc;

void main()
{
    fragNdc = vertexPosition.xy * 2.0;   // the quad mesh spans -0.5..0.5
    gl_Position = vec4(fragNdc, 1.0, 1.0);
}
