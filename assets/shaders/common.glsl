// Shared by the mesh shaders (pulled in with #include). Everything is in engine world space:
// Y up, +Z forward; only _ViewProj knows about OpenGL's axes.
uniform vec4 _CameraPosition;
uniform vec4 _SunDirection;   // xyz: the direction the light travels
uniform vec4 _SunColor;       // rgb: colour times intensity
uniform vec4 _AmbientColor;
uniform vec4 _FogColor;
uniform vec4 _FogParams;      // x start, y end, z density, w mode: 0 off, 1 linear, 2 exp, 3 exp2
uniform vec4 _Time;           // x seconds

vec3 ApplyFog(vec3 color, vec3 worldPos)
{
    if (_FogParams.w < 0.5) return color;
    float d = distance(worldPos, _CameraPosition.xyz);
    float f;
    if (_FogParams.w < 1.5) f = clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
    else if (_FogParams.w < 2.5) f = exp(-_FogParams.z * d);
    else { float e = _FogParams.z * d; f = exp(-e * e); }
    return mix(_FogColor.rgb, color, f);
}

// sun (half-Lambert wrap keeps shadowed sides readable) plus ambient, with a small highlight
vec3 Lighting(vec3 albedo, vec3 normal, vec3 worldPos, float gloss)
{
    vec3 n = normalize(normal);
    vec3 l = normalize(-_SunDirection.xyz);
    float facing = dot(n, l);
    float ndl = max(facing, 0.0);
    vec3 v = normalize(_CameraPosition.xyz - worldPos);
    vec3 h = normalize(l + v);
    // faces turned away from the sun get no highlight
    float specular = pow(max(dot(n, h), 0.0), mix(8.0, 96.0, gloss)) * gloss * step(1e-4, facing);
    vec3 ambient = _AmbientColor.rgb * (0.75 + 0.25 * n.y);
    return albedo * (ambient + _SunColor.rgb * ndl) + _SunColor.rgb * specular;
}
