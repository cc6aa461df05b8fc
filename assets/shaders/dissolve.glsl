// The dissolve of the block's looks (pulled in with #include after common.glsl): a noise threshold in the
// model's own space eats the surface as _DissolveAmount goes from 0 (whole) to 1 (gone), and a band of
// _EdgeColor glows along the border that is about to go.
uniform float _DissolveAmount = 0.0;
uniform float _NoiseScale = 4.0;
uniform float _EdgeWidth = 0.08;
uniform vec4 _EdgeColor = vec4(1.0, 0.55, 0.1, 1.0);
uniform float _EdgeIntensity = 3.0;

float DissolveHash(vec3 p)
{
    p = fract(p * 0.3183099 + 0.1);
    p *= 17.0;
    return fract(p.x * p.y * p.z * (p.x + p.y + p.z));
}

// value noise in object space, so the pattern sticks to the model as it moves
float DissolveNoise(vec3 x)
{
    vec3 i = floor(x);
    vec3 f = fract(x);
    f = f * f * (3.0 - 2.0 * f);
    return mix(mix(mix(DissolveHash(i + vec3(0, 0, 0)), DissolveHash(i + vec3(1, 0, 0)), f.x),
                   mix(DissolveHash(i + vec3(0, 1, 0)), DissolveHash(i + vec3(1, 1, 0)), f.x), f.y),
               mix(mix(DissolveHash(i + vec3(0, 0, 1)), DissolveHash(i + vec3(1, 0, 1)), f.x),
                   mix(DissolveHash(i + vec3(0, 1, 1)), DissolveHash(i + vec3(1, 1, 1)), f.x), f.y), f.z);
}

// discards what has gone and returns the glow to add at this point
vec3 Dissolve(vec3 localPos)
{
    if (_DissolveAmount <= 0.0) return vec3(0.0);
    vec3 p = localPos * _NoiseScale;
    float n = DissolveNoise(p) * 0.65 + DissolveNoise(p * 2.7) * 0.35;
    // amount 1 must remove everything, so the threshold slightly overshoots the noise range
    float threshold = _DissolveAmount * (1.0 + _EdgeWidth);
    if (n < threshold) discard;
    float edge = 1.0 - smoothstep(threshold, threshold + _EdgeWidth, n);
    return _EdgeColor.rgb * _EdgeIntensity * edge;
}
