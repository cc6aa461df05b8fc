#version 330
#include "common.glsl"
// Pixel half of lit.flat.vert: the same result as "lit" on flat faces, with fewer inputs and less work.
// The renderer compiles it once per fog mode (FOG_MODE, as _FogParams.w), with NO_MAIN_TEXTURE for
// materials without a texture, with NO_HIGHLIGHT for draws the sun's highlight cannot reach, with
// HIGHLIGHT_POWER for a whole exponent and with FLAT_BASE for meshes of one colour per triangle, so a program
// carries only the code its draws need; without the defines it reads the mode from _FogParams.
in vec2 fragUV;
#ifdef FLAT_BASE
flat in vec3 fragBase;
#else
in vec3 fragBase;
#endif
in vec3 fragView;
#ifndef NO_HIGHLIGHT
in float fragNV;
in float fragLV;
flat in float fragFacing;
#ifndef HIGHLIGHT_POWER
flat in float fragPower;
#endif
#endif

uniform sampler2D _MainTex;
uniform vec4 _EmissionColor = vec4(0.0, 0.0, 0.0, 1.0);
uniform float _Glossiness = 0.25;

out vec4 finalColor;

#ifdef HIGHLIGHT_POWER
// x to the whole power by squaring, bit by bit: a handful of products where pow() takes a logarithm and an
// exponential per pixel; squarings past the exponent's top bit go unused and compile away
float WholePower(float x)
{
    float r = 1.0;
#if (HIGHLIGHT_POWER & 1) != 0
    r = x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 2) != 0
    r *= x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 4) != 0
    r *= x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 8) != 0
    r *= x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 16) != 0
    r *= x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 32) != 0
    r *= x;
#endif
    x *= x;
#if (HIGHLIGHT_POWER & 64) != 0
    r *= x;
#endif
    return r;
}
#endif

void main()
{
    float invD = inversesqrt(dot(fragView, fragView));
#ifdef NO_HIGHLIGHT
    // the renderer found no pixel of this draw that the highlight would change
    float specular = 0.0;
#else
    // as Lighting() in common.glsl, n · h for h = normalize(l + v): (n · l + n · v) / |l + v|, where
    // |l + v|² = 2 + 2 l · v; faces turned away from the sun get no highlight
    float nh = (fragFacing + fragNV * invD) * inversesqrt(max(2.0 + 2.0 * fragLV * invD, 1e-12));
#ifdef HIGHLIGHT_POWER
    float specular = WholePower(max(nh, 0.0)) * _Glossiness * step(1e-4, fragFacing);
#else
    float specular = pow(max(nh, 0.0), fragPower) * _Glossiness * step(1e-4, fragFacing);
#endif
#endif
#ifdef NO_MAIN_TEXTURE
    vec3 c = fragBase + _SunColor.rgb * specular + _EmissionColor.rgb;
#else
    vec3 c = texture(_MainTex, fragUV).rgb * fragBase + _SunColor.rgb * specular + _EmissionColor.rgb;
#endif
#if defined(FOG_MODE) && FOG_MODE == 0
    finalColor = vec4(c, 1.0);
#else
    // as ApplyFog() in common.glsl, with the distance already at hand
    float d = 1.0 / invD;
    float f = 1.0;
#if !defined(FOG_MODE)
    if (_FogParams.w >= 0.5)
    {
        if (_FogParams.w < 1.5) f = clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
        else if (_FogParams.w < 2.5) f = exp(-_FogParams.z * d);
        else { float e = _FogParams.z * d; f = exp(-e * e); }
    }
#elif FOG_MODE == 1
    f = clamp((_FogParams.y - d) / max(_FogParams.y - _FogParams.x, 1e-4), 0.0, 1.0);
#elif FOG_MODE == 2
    f = exp(-_FogParams.z * d);
#else
    float e = _FogParams.z * d;
    f = exp(-e * e);
#endif
    finalColor = vec4(mix(_FogColor.rgb, c, f), 1.0);
#endif
}
