namespace Vornak.Engine;

public enum LightType { DIRECTIONAL, POINT }

/// <summary>A light. The renderer lights with one directional sun (see <see cref="RenderSettings.Sun"/>) plus ambient.</summary>
public sealed class Light : Component
{
    internal int registryIndex = -1;

    public LightType Type { get; set; } = LightType.DIRECTIONAL;
    public Color Color { get; set; } = Color.White;
    public float Intensity { get; set; } = 1f;

    /// <summary>Range of a point light.</summary>
    public float Range { get; set; } = 10f;

    /// <summary>Direction the light travels (the object's forward).</summary>
    public Vector3 Direction => Transform.Forward;

    protected internal override void OnEnable() => RenderWorld.Of(World).Add(this);
    protected internal override void OnDisable() => RenderWorld.Of(World).Remove(this);
    protected internal override void OnCloned(CloneMap map) => registryIndex = -1;
}

public enum FogMode { LINEAR, EXPONENTIAL, EXPONENTIAL_SQUARED }

/// <summary>The scene's sky, sun, ambient light and fog, one set per world.</summary>
public sealed class RenderSettings : WorldSystem
{
    /// <summary>The settings of the current world.</summary>
    public static RenderSettings Current => World.Current.GetOrAddSystem<RenderSettings>();

    public static RenderSettings Of(World world) => world.GetOrAddSystem<RenderSettings>();

    /// <summary>Sky material cameras with SKYBOX clear draw behind everything (shader "sky").</summary>
    public Material? Skybox { get; set; }

    /// <summary>The light used as the sun; when unset, the brightest enabled directional light.</summary>
    public Light? Sun { get; set; }

    public Color AmbientLight { get; set; } = new(0.35f, 0.38f, 0.45f, 1f);
    public float AmbientIntensity { get; set; } = 1f;

    public bool Fog { get; set; }
    public Color FogColor { get; set; } = new(0.6f, 0.7f, 0.8f, 1f);
    public FogMode FogMode { get; set; } = FogMode.LINEAR;
    public float FogDensity { get; set; } = 0.01f;
    public float FogStartDistance { get; set; } = 30f;
    public float FogEndDistance { get; set; } = 150f;

    /// <summary>The sun in force: <see cref="Sun"/> when it is enabled and active, else the brightest directional light.</summary>
    public Light? ActiveSun
    {
        get
        {
            if (Sun.IsAlive() && Sun.IsActiveAndEnabled && Sun.Type == LightType.DIRECTIONAL) return Sun;
            Light? best = null;
            var lights = RenderWorld.Of(World).lights;
            for (int i = 0; i < lights.Count; i++)
            {
                var l = lights[i];
                if (l.Type != LightType.DIRECTIONAL) continue;
                if (best is null || l.Intensity > best.Intensity) best = l;
            }
            return best;
        }
    }
}
