using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>An authored list of colours, one per button channel.</summary>
public sealed class ColorList : NamedAsset
{
    public Color[] colors = Array.Empty<Color>();

    public ColorList() { }
    public ColorList(string name, params Color[] colors) : base(name) => this.colors = colors;
}

/// <summary>A hint on tiles that only work with a standing block: a blinking ghost, at most once every 5 s.</summary>
public sealed class ShouldBeStandingGhost : Component, IInteractiveTileVFX
{
    public const float INTERVAL = 5f;

    /// <summary>The hint; it hands itself back to the pool (<see cref="BlinkOnEnable"/>).</summary>
    public GameObject? playerBlinkPrefab;
    public bool worksWithHalf;
    /// <summary>Engine time of the last hint; the first one can come at once.</summary>
    public float lastSpawn = -10f;

    public void OnPlayerOver(InteractiveTile caller, Player p)
    {
        if (p.standing || (p.isHalf && worksWithHalf)) return;
        if (Time.Now - lastSpawn <= INTERVAL || !playerBlinkPrefab) return;
        lastSpawn = Time.Now;
        World.GetOrAddSystem<ObjectPool>().Spawn(playerBlinkPrefab!, Transform);
    }

    public void OnPlayerLeaving(InteractiveTile caller, Player p) { }

    public void OnStartUsing(InteractiveTile? caller, Player p) { }
}

/// <summary>
/// A tile that floats on a noise image scrolled over the map, so a field of them ripples like one surface, and
/// settles to its place while the block is on it. The float is drawn, not moved: the model's renderers are
/// offset, so a field of a couple of thousand costs no transform, physics or chunk update per tile and frame.
/// </summary>
public sealed class FlyALittle : Component, IInteractiveTileVFX
{
    public GameEvent? onClean;
    /// <summary>A readable noise image; its brightness is the height.</summary>
    public Texture2D? noiseTexture;
    /// <summary>Pixels per second along x and along y.</summary>
    public Vector2 textureSpeed;
    public float posOffset;
    public float posScale;
    /// <summary>How fast the tile follows its target, per second.</summary>
    public float targetReachSpeed;
    public bool playerOver;
    public Vector3 target;
    public bool firstFrame;

    private Action? cleanHandler;
    private readonly List<Renderer> renderers = new();
    // where the model floats to, in its parent's space, and where it rests
    private Vector3 current, rest;
    private Transform? parent;
    private int parentVersion = -1;
    private Matrix4x4 parentMatrix;
    // a field of these runs every frame: what each reads stays on itself, not on its object
    private GameTime? clock;
    private RenderWorld? views;
    private Renderer? onlyRenderer;
    // seconds gone by while no camera drew the tile: caught up when one does
    private float unseen;

    /// <summary>Where the model is drawn, in its parent's space (its local position as the float moves it).</summary>
    public Vector3 FloatPosition => current;

    protected override void OnEnable()
    {
        firstFrame = true;
        rest = current = Transform.LocalPosition;
        parent = Transform.Parent;
        parentVersion = -1;
        // it settles and moves off again all the time: it never joins the merged chunks of still tiles
        renderers.Clear();
        GameObject.GetComponentsInChildren(true, renderers);
        foreach (var r in renderers) r.MayBatchStatically = false;
        onlyRenderer = renderers.Count == 1 ? renderers[0] : null;
        clock = Time;
        views = RenderWorld.Of(World);
        unseen = 0f;
    }

    protected override void OnDisable()
    {
        // back in the pool, or switched off: drawn where the model is
        foreach (var r in renderers)
            if (r.IsAlive()) r.DrawOffset = Vector3.Zero;
        current = rest;
    }

    protected override void Start()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
    }

    protected override void OnDestroy()
    {
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    protected override void Update()
    {
        // what no camera shows needs no float (a field of tiles, most out of view): it catches up once seen
        if (!Seen())
        {
            unseen += clock!.Delta;
            return;
        }
        float dt = clock!.Delta + unseen;
        unseen = 0f;
        Vector3 local = current;
        bool parentMoved = parent is not null && parent.Version != parentVersion;
        if (playerOver) target = rest;
        else if (noiseTexture is not null)
        {
            Vector3 p = ParentMatrix().MultiplyPoint3x4(local);
            float now = clock!.Now;
            int w = noiseTexture.Width, h = noiseTexture.Height;
            int x = Wrapped(p.x + textureSpeed.x * now, w);
            int y = Wrapped(p.z + textureSpeed.y * now, h);
            Color c = noiseTexture.GetPixel(x, y);
            float brightness = 0.299f * c.r + 0.587f * c.g + 0.114f * c.b;
            target = new Vector3(local.x, (brightness + posOffset) * posScale, local.z);
        }
        // all but there: it lands on its target and keeps still, so a field of them costs nothing between two
        // pixels of the noise
        bool settled = (target - local).SqrMagnitude < SETTLED * SETTLED;
        bool wasFirst = firstFrame;
        Vector3 next = firstFrame || settled ? target : Vector3.Lerp(local, target, Mathf.Clamp01(targetReachSpeed * dt));
        firstFrame = false;
        if (!next.IsFinite() || (next == local && !parentMoved && !wasFirst)) return;
        current = next;
        Vector3 offset = ParentMatrix().MultiplyVector(next - rest);
        if (onlyRenderer is not null) onlyRenderer.DrawOffset = offset;
        else for (int i = 0; i < renderers.Count; i++) renderers[i].DrawOffset = offset;
    }

    private bool Seen()
    {
        if (onlyRenderer is not null) return views!.SawLastFrame(onlyRenderer);
        if (renderers.Count == 0) return true;
        foreach (var r in renderers)
            if (views!.SawLastFrame(r)) return true;
        return false;
    }

    // the parent's matrix, read again only when the parent moved (a tile's root keeps still)
    private Matrix4x4 ParentMatrix()
    {
        if (parent is null) return Matrix4x4.Identity;
        if (parent.Version != parentVersion)
        {
            parentVersion = parent.Version;
            parentMatrix = parent.LocalToWorldMatrix;
        }
        return parentMatrix;
    }

    // (int)(v % size) without a floating-point remainder: for v >= 0 the whole part's remainder is the same number
    private static int Wrapped(float v, int size) => v >= 0f && v < 2.1e9f ? (int)v % size : (int)(v % size);

    /// <summary>Distance to the target within which a tile lands on it (half a thousandth of a cell).</summary>
    public const float SETTLED = 0.0005f;

    public void OnPlayerOver(InteractiveTile caller, Player p) => playerOver = true;

    public void OnPlayerLeaving(InteractiveTile caller, Player p) => playerOver = false;

    public void OnStartUsing(InteractiveTile? caller, Player p) { }

    public void Clean() => playerOver = false;
}

/// <summary>A pooled effect when the block arrives, leaves or is acted on; it can stand in for a part of the tile.</summary>
public sealed class SpawnEffect : Component, IInteractiveTileVFX
{
    /// <summary>Seconds before the effect goes back to the pool.</summary>
    public float duration;
    public GameObject? effectPrefab;
    public bool onPlayerOver, onPlayerLeaving, onStartUsing;
    /// <summary>Hide <see cref="toBeReplaced"/> from the first spawn until the map is cleaned.</summary>
    public bool replaceGameObject;
    public GameObject? toBeReplaced;
    public GameEvent? onClean;

    private Action? cleanHandler;

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
    }

    protected override void OnDisable()
    {
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    public void OnPlayerOver(InteractiveTile caller, Player p) { if (onPlayerOver) Spawn(); }

    public void OnPlayerLeaving(InteractiveTile caller, Player p) { if (onPlayerLeaving) Spawn(); }

    public void OnStartUsing(InteractiveTile? caller, Player p) { if (onStartUsing) Spawn(); }

    public void Spawn()
    {
        if (replaceGameObject && toBeReplaced && !toBeReplaced!.ActiveSelf) return;
        if (!effectPrefab || !GameObject.ActiveInHierarchy) return;
        var pool = World.GetOrAddSystem<ObjectPool>();
        var fx = pool.Spawn(effectPrefab!, Transform);
        // the effect may have gone back already (a blink of no blinks): it still takes its marker for next time
        if (fx.GetComponent<DespawnOnClean>() is null) fx.AddComponent<DespawnOnClean>();
        pool.Despawn(fx, duration);
        if (replaceGameObject && toBeReplaced) toBeReplaced!.SetActive(false);
    }

    public void Clean()
    {
        if (replaceGameObject && toBeReplaced) toBeReplaced!.SetActive(true);
    }
}

/// <summary>
/// An emission pulse on shared materials, in phase with the level clock, so every restart pulses from the same
/// point. It changes the shared materials themselves: every tile that uses them pulses together.
/// </summary>
public sealed class GlobalMaterialAnimation : Component
{
    public float cycleDuration;
    /// <summary>Pulse shape over one cycle, input 0 to 1.</summary>
    public AnimationCurve? curve;
    public float curveMultiplier = 1f;
    public Color initialColor = Color.Black;
    public Material[] mats = Array.Empty<Material>();
    public readonly int emissiveColorHash = Material.EmissionColorId;

    protected override void Update()
    {
        float elapsed = Time.Now - LevelClock.Of(World).lvlTime;
        // no cycle: the pulse holds its start
        float phase = cycleDuration > 0f && float.IsFinite(cycleDuration) ? Mathf.Repeat(elapsed, cycleDuration) / cycleDuration : 0f;
        float value = curve?.Evaluate(phase) ?? 0f;
        float factor = MathF.Pow(2f, value * curveMultiplier);
        if (!float.IsFinite(factor)) factor = 1f;
        var c = new Color(initialColor.r * factor, initialColor.g * factor, initialColor.b * factor, 1f);
        foreach (var m in mats)
            m?.SetColor(emissiveColorHash, c);
    }

    protected override void OnDisable() => RestoreMat();

    protected override void OnDestroy() => RestoreMat();

    /// <summary>The shared materials back at rest.</summary>
    public void RestoreMat()
    {
        foreach (var m in mats)
            m?.SetColor(emissiveColorHash, initialColor);
    }
}

/// <summary>The glow of each button channel's material: bright while the channel is pressed, dim while released.</summary>
public sealed class ButtonsMaterialsStates : Component
{
    public const float FADE = 0.5f;

    public BoolVariableList? buttons;
    public MaterialList? mats;
    public ColorList? colors;
    public float offEmissive;
    public float onEmissive;

    private Action<bool>[] handlers = Array.Empty<Action<bool>>();

    protected override void Start()
    {
        if (buttons is null) return;
        var channels = buttons.bools;
        handlers = new Action<bool>[channels.Length];
        for (int i = 0; i < channels.Length; i++)
        {
            // each listener keeps its own channel: a loop variable would be shared by all of them
            int index = i;
            handlers[i] = pressed => RefreshButton(pressed, index);
            channels[i]?.Changed.AddListener(handlers[i]);
            if (channels[i] is { } channel) RefreshButton(channel.Value, i);
        }
    }

    protected override void OnDestroy()
    {
        if (buttons is null) return;
        var channels = buttons.bools;
        for (int i = 0; i < channels.Length && i < handlers.Length; i++)
            if (handlers[i] is not null) channels[i]?.Changed.RemoveListener(handlers[i]);
        handlers = Array.Empty<Action<bool>>();
    }

    public void RefreshButton(bool isPressed, int index)
    {
        if (mats is null || colors is null || index < 0 || index >= mats.mats.Length || index >= colors.colors.Length) return;
        var mat = mats.mats[index];
        if (mat is null) return;
        Color.RGBToHSV(colors.colors[index], out float h, out float s, out _);
        float e = isPressed ? onEmissive : offEmissive;
        // values above 1 are brighter than white: the shaders take them as they are
        Color target = Color.HSVToRGB(h, s, e * e);
        Tweens.Kill(mat);
        mat.DOColor(MaterialAnimationOnPlayerOver.EMISSION, target, FADE);
    }
}

/// <summary>A looping offset along <see cref="dir"/>, shaped by a curve over the cycle.</summary>
public sealed class Movement : Component
{
    public AnimationCurve? dirMultiplier;
    public float cycleDuration = 5f;
    public Vector3 dir;

    protected override void Update()
    {
        float phase = cycleDuration > 0f && float.IsFinite(cycleDuration) ? Mathf.Repeat(Time.Now, cycleDuration) / cycleDuration : 0f;
        Vector3 p = dir * (dirMultiplier?.Evaluate(phase) ?? 0f);
        if (p.IsFinite() && p != Transform.LocalPosition) Transform.LocalPosition = p;
    }
}

/// <summary>Picks the tile's model by its orientation: lying on a side, facing up or facing down.</summary>
public sealed class RotationDependentSkin : Component
{
    public const string NO_MODEL = "ouuups, should not happen";

    public GameObject? lateralPrefab;
    public GameObject? upPrefab;
    public GameObject? downPrefab;

    protected override void OnEnable()
    {
        var pool = World.GetOrAddSystem<ObjectPool>();
        var t = Transform;
        if (t.ChildCount == 1) pool.Despawn(t.GetChild(0).GameObject);
        else
            for (int i = t.ChildCount - 1; i >= 0; i--) DestroyImmediate(t.GetChild(i).GameObject);

        if (Vector3.Dot(t.Up, Vector3.Up) > 0.9f)
        {
            if (!lateralPrefab) return;
            var model = pool.Spawn(lateralPrefab!, t);
            model.Transform.LocalRotation = Quaternion.Identity;
            return;
        }
        GameObject? chosen = null;
        if (Vector3.Dot(t.Forward, Vector3.Up) > 0.9f) chosen = upPrefab;
        else if (Vector3.Dot(t.Forward, Vector3.Down) > 0.9f) chosen = downPrefab;
        else
        {
            Log.Error(NO_MODEL, this);
            return;
        }
        if (!chosen) return;
        pool.Spawn(chosen!, t).Transform.Rotation = Quaternion.Identity;
    }
}
