using Vornak.Engine;
using Vornak.Presentation;

namespace Vornak.Content;

/// <summary>
/// The pooled effect templates of a run and the materials that effects animate: sparks, dust, rings, the ghost
/// hint, the blast of a deadly zone, and the glowing materials of goals, teleports and button channels.
/// Made once per world with the tile catalogue.
/// </summary>
public sealed class EffectTemplates
{
    /// <summary>A bright enough emission to read as light of its own under the sun.</summary>
    public static readonly Color EndGlow = new(0.1f, 0.55f, 0.2f);
    public static readonly Color TeleportGlow = new(0.6f, 0.12f, 0.45f);

    /// <summary>Button channels' colours: channel 1 keeps the buttons' yellow.</summary>
    public static readonly Color[] ChannelColors =
    {
        new(0.85f, 0.7f, 0.05f), new(0.1f, 0.65f, 0.85f), new(0.85f, 0.25f, 0.7f), new(0.45f, 0.8f, 0.15f), new(0.9f, 0.45f, 0.1f),
    };

    public required GameObject teleportStart, teleportEnd, groundDust, splitSparks, dissolveSparkle;
    public required GameObject buttonRing, deadlyBlast, standHint, teleportSwirl, splitFlash;
    /// <summary>The goal's mark and the teleport's ring, pulsing together with the level clock.</summary>
    public required Material endMark, teleportRing;
    /// <summary>One material per button channel, lit while the channel is pressed.</summary>
    public required Material[] channelMats;
    /// <summary>Noise that floating tiles read their heights from.</summary>
    public required Texture2D noise;
    /// <summary>The camera object that blasts shake: set by the play scene.</summary>
    public readonly GameObjectVariable shakeTarget = new("shakeTarget");

    public static EffectTemplates Build(World world)
    {
        var endMark = Glowing("End mark", new Color(0.05f, 0.22f, 0.08f), EndGlow);
        var ring = Glowing("Teleport ring", new Color(1f, 0.82f, 0.95f), TeleportGlow);
        var channels = ChannelColors.Select((c, i) => Glowing("Channel " + (i + 1), c, Color.Black)).ToArray();
        var fx = new EffectTemplates
        {
            teleportStart = Burst(world, "Teleport start", new Color(1f, 0.5f, 0.9f), 40, ParticleShape.CONE, 2.5f, 0.6f, -0.4f, 0.12f),
            teleportEnd = Burst(world, "Teleport end", new Color(1f, 0.8f, 1f), 50, ParticleShape.SPHERE, 3f, 0.5f, 0.5f, 0.1f),
            groundDust = Burst(world, "Ground dust", new Color(0.7f, 0.6f, 0.45f, 0.8f), 18, ParticleShape.CONE, 1.2f, 0.7f, 0.6f, 0.16f),
            splitSparks = Burst(world, "Split sparks", new Color(0.8f, 0.6f, 1f), 36, ParticleShape.SPHERE, 3.5f, 0.45f, 0.8f, 0.08f),
            dissolveSparkle = Sparkle(world),
            buttonRing = RingPulse(world),
            deadlyBlast = Blast(world),
            standHint = StandHint(world),
            teleportSwirl = Burst(world, "Teleport swirl", new Color(0.9f, 0.4f, 0.85f), 30, ParticleShape.CONE, 1.5f, 0.9f, -0.6f, 0.1f),
            splitFlash = Burst(world, "Split flash", new Color(0.92f, 0.86f, 1f), 24, ParticleShape.SPHERE, 2f, 0.5f, 0f, 0.12f),
            endMark = endMark,
            teleportRing = ring,
            channelMats = channels,
            noise = Noise(64, 7),
        };
        // the blast shakes the camera the play scene names
        foreach (var shake in fx.deadlyBlast.GetComponentsInChildren<CameraShake>(true)) shake.camera = fx.shakeTarget;
        return fx;
    }

    private static Material Glowing(string name, Color color, Color emission)
    {
        var m = new Material(Shader.Find("lit")) { Name = name, Color = color };
        m.SetColor(Material.EmissionColorId, emission);
        return m;
    }

    private static Material ParticleMaterial(string name) => new(Shader.Find("particles")) { Name = name };

    private static ParticleSystem Particles(GameObject go, Color color, int count, ParticleShape shape, float speed, float life, float gravity, float size)
    {
        var ps = go.AddComponent<ParticleSystem>();
        ps.loop = false;
        ps.duration = life;
        ps.rateOverTime = 0f;
        ps.bursts = new[] { new ParticleBurst(0f, count) };
        ps.shape = shape;
        ps.shapeRadius = 0.35f;
        ps.shapeAngle = 35f;
        ps.startSpeed = speed * 0.5f;
        ps.startSpeedMax = speed;
        ps.startLifetime = life * 0.6f;
        ps.startLifetimeMax = life;
        ps.startSize = size * 0.6f;
        ps.startSizeMax = size;
        ps.startColor = color;
        ps.gravityModifier = gravity;
        ps.sizeOverLifetimeEnd = 0.2f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.maxParticles = count;
        ps.material = ParticleMaterial(go.Name);
        return ps;
    }

    /// <summary>A one-shot burst of sparks, pointing up (cones) or all round (spheres).</summary>
    private static GameObject Burst(World world, string name, Color color, int count, ParticleShape shape, float speed, float life, float gravity, float size)
    {
        var go = GameObject.CreateTemplate(name, world);
        var emitter = new GameObject("Particles", world);
        emitter.Transform.SetParent(go.Transform, false);
        // cones point along forward: turn them up
        if (shape == ParticleShape.CONE) emitter.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        Particles(emitter, color, count, shape, speed, life, gravity, size);
        return go;
    }

    /// <summary>Sparks that trail a piece of the broken block for a moment; played by the block's death.</summary>
    private static GameObject Sparkle(World world)
    {
        var go = GameObject.CreateTemplate("Dissolve sparkle", world);
        var ps = go.AddComponent<ParticleSystem>();
        ps.playOnAwake = false;
        ps.loop = false;
        ps.duration = 0.8f;
        ps.startDelay = 0.4f;
        ps.rateOverTime = 14f;
        ps.shape = ParticleShape.SPHERE;
        ps.shapeRadius = 0.15f;
        ps.startSpeed = 0.1f;
        ps.startSpeedMax = 0.5f;
        ps.startLifetime = 0.3f;
        ps.startLifetimeMax = 0.6f;
        ps.startSize = 0.04f;
        ps.startSizeMax = 0.09f;
        ps.startColor = new Color(1f, 0.75f, 0.35f);
        ps.gravityModifier = -0.1f;
        ps.colorOverLifetimeEnd = new Color(1f, 1f, 1f, 0f);
        ps.maxParticles = 16;
        ps.material = ParticleMaterial("Dissolve sparkle");
        return go;
    }

    /// <summary>A glowing ring that grows out of the button, with a few sparks.</summary>
    private static GameObject RingPulse(World world)
    {
        var go = GameObject.CreateTemplate("Button ring", world);
        var ring = new GameObject("Ring", world);
        ring.Transform.SetParent(go.Transform, false);
        ring.Transform.LocalPosition = new Vector3(0f, 0.63f, 0f);
        ring.Transform.LocalScale = Vector3.Zero;
        ring.AddComponent<MeshFilter>().SharedMesh = ProceduralMeshes.Ring(0.32f, 0.42f);
        ring.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("unlit")) { Name = "Button ring", Color = new Color(1f, 0.95f, 0.6f) };
        ring.AddComponent<ScaleOnEnable>().scaleDuration = 0.25f;
        var sparks = new GameObject("Sparks", world);
        sparks.Transform.SetParent(go.Transform, false);
        sparks.Transform.LocalPosition = new Vector3(0f, 0.6f, 0f);
        sparks.Transform.LocalRotation = Quaternion.Euler(-90f, 0f, 0f);
        Particles(sparks, new Color(1f, 0.9f, 0.4f), 14, ParticleShape.CONE, 1.5f, 0.5f, 0.5f, 0.07f);
        return go;
    }

    /// <summary>The burst of a deadly zone: red sparks, a shaken camera and a push on every body around.</summary>
    private static GameObject Blast(World world)
    {
        var go = GameObject.CreateTemplate("Deadly blast", world);
        var sparks = new GameObject("Sparks", world);
        sparks.Transform.SetParent(go.Transform, false);
        Particles(sparks, new Color(1f, 0.25f, 0.15f), 60, ParticleShape.SPHERE, 5f, 0.7f, 1f, 0.14f);
        var shake = new GameObject("Shake", world);
        shake.Transform.SetParent(go.Transform, false);
        var s = shake.AddComponent<CameraShake>();
        s.strength = 0.25f;
        s.vibrato = 20;
        s.duration = 0.35f;
        var push = new GameObject("Push", world);
        push.Transform.SetParent(go.Transform, false);
        var e = push.AddComponent<ExplosionForceOnEnabled>();
        e.force = 3f;
        e.radius = 2.5f;
        e.upwardModifier = 1f;
        return go;
    }

    /// <summary>A ghost of a standing block that blinks on a tile that wants the block upright.</summary>
    private static GameObject StandHint(World world)
    {
        var go = GameObject.CreateTemplate("Stand hint", world);
        go.AddComponent<BlinkOnEnable>();
        var ghost = new GameObject("Ghost", world);
        ghost.Transform.SetParent(go.Transform, false);
        ghost.Transform.LocalPosition = new Vector3(0f, 1.5f, 0f);
        ghost.AddComponent<MeshFilter>().SharedMesh = MeshBuilder.BevelledBox(new Vector3(1f, 2f, 1f), 0.08f);
        ghost.AddComponent<MeshRenderer>().SharedMaterial = new Material(Shader.Find("ghost")) { Name = "Stand hint" };
        ghost.SetActive(false);
        return go;
    }

    /// <summary>Smooth value noise, tiling, grey; its brightness is a height.</summary>
    private static Texture2D Noise(int size, int seed)
    {
        var random = new Random(seed);
        const int GRID = 8;
        var lattice = new float[GRID, GRID];
        for (int y = 0; y < GRID; y++)
            for (int x = 0; x < GRID; x++) lattice[x, y] = (float)random.NextDouble();
        var tex = new Texture2D(size, size, "Tile noise") { WrapMode = TextureWrapMode.REPEAT };
        for (int y = 0; y < size; y++)
            for (int x = 0; x < size; x++)
            {
                float fx = (float)x / size * GRID, fy = (float)y / size * GRID;
                int x0 = (int)fx, y0 = (int)fy;
                float tx = Smooth(fx - x0), ty = Smooth(fy - y0);
                float a = Mathf.Lerp(lattice[x0 % GRID, y0 % GRID], lattice[(x0 + 1) % GRID, y0 % GRID], tx);
                float b = Mathf.Lerp(lattice[x0 % GRID, (y0 + 1) % GRID], lattice[(x0 + 1) % GRID, (y0 + 1) % GRID], tx);
                float v = Mathf.Lerp(a, b, ty);
                tex.SetPixel(x, y, new Color(v, v, v));
            }
        tex.Apply();
        return tex;
    }

    private static float Smooth(float t) => t * t * (3f - 2f * t);
}
