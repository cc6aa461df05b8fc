namespace Vornak.Engine;

/// <summary>One live particle, in world space.</summary>
public struct Particle
{
    public Vector3 position;
    public Vector3 velocity;
    public float startLifetime;
    /// <summary>Seconds left to live.</summary>
    public float remainingLifetime;
    public float startSize;
    public Color startColor;

    /// <summary>0 at birth, 1 at death.</summary>
    public readonly float NormalizedAge => startLifetime > 0f ? 1f - remainingLifetime / startLifetime : 1f;
}

/// <summary>A burst of particles at a time of the cycle, repeated <see cref="cycles"/> times.</summary>
public struct ParticleBurst
{
    public float time;
    public int count;
    public int cycles;
    public float interval;

    public ParticleBurst(float time, int count, int cycles = 1, float interval = 0.01f)
    {
        this.time = time; this.count = count; this.cycles = Math.Max(1, cycles); this.interval = interval;
    }
}

public enum ParticleShape { POINT, SPHERE, CONE }
public enum ParticleStopBehavior { STOP_EMITTING, STOP_EMITTING_AND_CLEAR }

/// <summary>
/// Emits world-space billboards from its object: a rate per second and bursts, over a cycle of
/// <see cref="duration"/> seconds (looping or not). Each particle lives its lifetime, falls with gravity and
/// changes size and colour by its age. Simulated on the world's scaled clock; the renderer only draws it.
/// </summary>
/// <remarks>
/// Switching the object off stops the system and drops its particles; switching it on again with
/// <see cref="playOnAwake"/> plays a fresh cycle. So an effect taken from the object pool plays from its start
/// every time, and one handed back leaves nothing behind in the world.
/// </remarks>
public sealed class ParticleSystem : Component
{
    public static readonly Vector3 Gravity = new(0f, -9.81f, 0f);

    // main
    public float duration = 5f;
    public bool loop = true;
    public bool playOnAwake = true;
    public float startDelay;
    public float startLifetime = 5f;
    /// <summary>When above <see cref="startLifetime"/>, each particle's lifetime is drawn between the two.</summary>
    public float startLifetimeMax;
    public float startSpeed = 5f;
    public float startSpeedMax;
    public float startSize = 1f;
    public float startSizeMax;
    public Color startColor = Color.White;
    public float gravityModifier;
    public int maxParticles = 1000;

    // emission
    public float rateOverTime = 10f;
    public ParticleBurst[] bursts = Array.Empty<ParticleBurst>();

    // shape
    public ParticleShape shape = ParticleShape.CONE;
    public float shapeRadius = 1f;
    /// <summary>Half angle of the cone in degrees, around the object's forward.</summary>
    public float shapeAngle = 25f;

    // over lifetime: multipliers from birth to death
    public float sizeOverLifetimeStart = 1f;
    public float sizeOverLifetimeEnd = 1f;
    public Color colorOverLifetimeStart = Color.White;
    public Color colorOverLifetimeEnd = Color.White;

    /// <summary>Drawn with this material (shader "particles" by default).</summary>
    public Material? material;
    public int seed;

    private Particle[] particles = Array.Empty<Particle>();
    private int count;
    private bool playing, emitting;
    private float time, emitAccumulator, delayLeft;
    private int[] burstFired = Array.Empty<int>();
    private Random random = new();
    internal int registryIndex = -1;

    /// <summary>Started and not stopped; a finished cycle still plays while its particles live.</summary>
    public bool IsPlaying => playing;
    public bool IsEmitting => playing && emitting;
    public bool IsStopped => !playing && count == 0;

    /// <summary>Playing, or particles still alive.</summary>
    public bool IsAlive => playing || count > 0;

    public int ParticleCount => count;

    /// <summary>Seconds into the current cycle.</summary>
    public float CycleTime => time;

    /// <summary>The live particles (valid until the next simulation step).</summary>
    public ReadOnlySpan<Particle> Particles => particles.AsSpan(0, count);

    protected internal override void Awake()
    {
        random = seed != 0 ? new Random(seed) : new Random();
        material ??= new Material(Shader.Find("particles"));
    }

    protected internal override void OnEnable()
    {
        RenderWorld.Of(World).Add(this);
        if (playOnAwake && !playing) Play();
    }

    protected internal override void OnDisable()
    {
        RenderWorld.Of(World).Remove(this);
        // world-space particles would hang where they were; the next enabling starts a fresh cycle
        Stop(ParticleStopBehavior.STOP_EMITTING_AND_CLEAR);
    }

    protected internal override void OnCloned(CloneMap map)
    {
        // the copy must not share the original's particle buffer
        particles = Array.Empty<Particle>();
        burstFired = Array.Empty<int>();
        count = 0;
        playing = emitting = false;
        time = emitAccumulator = 0f;
        registryIndex = -1;
    }

    public void Play()
    {
        if (playing && emitting) return;
        if (!emitting)
        {
            time = 0f;
            emitAccumulator = 0f;
            delayLeft = startDelay;
            ResetBursts();
        }
        playing = true;
        emitting = true;
    }

    public void Stop(ParticleStopBehavior behavior = ParticleStopBehavior.STOP_EMITTING)
    {
        playing = false;
        emitting = false;
        if (behavior == ParticleStopBehavior.STOP_EMITTING_AND_CLEAR) Clear();
    }

    public void Clear() => count = 0;

    /// <summary>Emits particles now, playing or not.</summary>
    public void Emit(int n)
    {
        effectsOn = QualitySettings.Of(World).Current.Effects;
        for (int i = 0; i < n; i++) EmitOne();
    }

    protected internal override void Update() => Simulate(base.Time.Delta);

    /// <summary>Advances the system by dt seconds (the world does this every frame).</summary>
    public void Simulate(float dt)
    {
        if (dt <= 0f) return;
        // the cheap graphics levels show no particles; those alive finish their lives
        effectsOn = QualitySettings.Of(World).Current.Effects;
        Age(dt);
        // a finished cycle keeps playing until its last particle dies
        if (playing && !emitting && count == 0) playing = false;
        if (!playing || !emitting) return;

        if (delayLeft > 0f)
        {
            delayLeft -= dt;
            if (delayLeft > 0f) return;
            dt = -delayLeft;
            delayLeft = 0f;
        }

        float end = time + dt;
        // a cycle may end inside this step: emit up to its end, then wrap or finish
        while (true)
        {
            float stepEnd = MathF.Min(end, duration);
            EmitBetween(time, stepEnd);
            if (end < duration) { time = end; break; }
            if (!loop)
            {
                time = duration;
                emitting = false;
                break;
            }
            end -= duration;
            time = 0f;
            ResetBursts();
            if (duration <= 0f) break;
        }
        if (!emitting && count == 0) playing = false;
    }

    private void EmitBetween(float from, float to)
    {
        float span = to - from;
        if (span > 0f && rateOverTime > 0f)
        {
            emitAccumulator += span * rateOverTime;
            int n = (int)emitAccumulator;
            emitAccumulator -= n;
            for (int i = 0; i < n; i++) EmitOne();
        }
        for (int b = 0; b < bursts.Length; b++)
        {
            var burst = bursts[b];
            while (burstFired[b] < burst.cycles)
            {
                float at = burst.time + burstFired[b] * burst.interval;
                // the first step includes time 0 itself
                bool due = from == 0f ? at <= to : at > from && at <= to;
                if (!due) break;
                burstFired[b]++;
                for (int i = 0; i < burst.count; i++) EmitOne();
            }
        }
    }

    private void Age(float dt)
    {
        Vector3 g = Gravity * gravityModifier * dt;
        int w = 0;
        for (int i = 0; i < count; i++)
        {
            ref var p = ref particles[i];
            p.remainingLifetime -= dt;
            if (p.remainingLifetime <= 0f) continue;
            p.velocity += g;
            p.position += p.velocity * dt;
            if (w != i) particles[w] = p;
            w++;
        }
        count = w;
    }

    private void ResetBursts()
    {
        if (burstFired.Length != bursts.Length) burstFired = new int[bursts.Length];
        else Array.Clear(burstFired);
    }

    private bool effectsOn = true;

    private void EmitOne()
    {
        if (count >= maxParticles || !effectsOn) return;
        if (count == particles.Length) Array.Resize(ref particles, Math.Min(maxParticles, Math.Max(16, particles.Length * 2)));
        if (burstFired.Length != bursts.Length) ResetBursts();
        Vector3 dirLocal, offset;
        switch (shape)
        {
            case ParticleShape.SPHERE:
                dirLocal = RandomDirection();
                offset = dirLocal * (shapeRadius * (float)random.NextDouble());
                break;
            case ParticleShape.CONE:
                {
                    float a = (float)random.NextDouble() * MathF.PI * 2f;
                    float r = MathF.Sqrt((float)random.NextDouble());
                    offset = new Vector3(MathF.Cos(a) * r * shapeRadius, MathF.Sin(a) * r * shapeRadius, 0f);
                    float spread = MathF.Tan(shapeAngle * Mathf.Deg2Rad) * r;
                    dirLocal = new Vector3(MathF.Cos(a) * spread, MathF.Sin(a) * spread, 1f).Normalized;
                    break;
                }
            default:
                offset = Vector3.Zero;
                dirLocal = Vector3.Forward;
                break;
        }
        var t = Transform;
        float life = Between(startLifetime, startLifetimeMax);
        particles[count++] = new Particle
        {
            position = t.TransformPoint(offset),
            velocity = t.Rotation * dirLocal * Between(startSpeed, startSpeedMax),
            startLifetime = life,
            remainingLifetime = life,
            startSize = Between(startSize, startSizeMax),
            startColor = startColor,
        };
    }

    private float Between(float a, float max) => max > a ? a + (max - a) * (float)random.NextDouble() : a;

    private Vector3 RandomDirection()
    {
        float z = (float)random.NextDouble() * 2f - 1f, a = (float)random.NextDouble() * MathF.PI * 2f;
        float r = MathF.Sqrt(1f - z * z);
        return new Vector3(r * MathF.Cos(a), r * MathF.Sin(a), z);
    }

    /// <summary>A particle's current size, after the size-over-lifetime multiplier.</summary>
    public float SizeOf(in Particle p) => p.startSize * Mathf.LerpUnclamped(sizeOverLifetimeStart, sizeOverLifetimeEnd, p.NormalizedAge);

    /// <summary>A particle's current colour, after the colour-over-lifetime multiplier.</summary>
    public Color ColorOf(in Particle p) => p.startColor * Color.Lerp(colorOverLifetimeStart, colorOverLifetimeEnd, p.NormalizedAge);
}
