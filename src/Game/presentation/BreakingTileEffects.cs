using System.Collections;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>
/// Pulses the emission colour of one material of the tile when the block comes over it (or leaves it), on a
/// copy from the <see cref="MaterialPool"/>, so the tiles sharing the material keep theirs.
/// </summary>
public class MaterialAnimationOnPlayerOver : Component, IInteractiveTileVFX
{
    public const string EMISSION = "_EmissionColor";

    public int materialIndex;
    public Color startColor = Color.Black;
    public Color endColor = Color.Black;
    public float duration = 3f;
    /// <summary>Animate when the block leaves, holding the start colour while it is over the tile.</summary>
    public bool OnPlayerLeave;
    public GameEvent? onClean;
    public GameEvent? onPlayerDeath;
    public Renderer? renderer;
    /// <summary>The animated copy while it is in place.</summary>
    public Material? animationMat;

    protected Action? cleanHandler;
    private Action? deathHandler;

    protected MaterialPool Pool => MaterialPool.Of(World);

    protected override void Start() => renderer = GetComponent<Renderer>();

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        deathHandler ??= PlayMatAnim;
        onClean?.AddListener(cleanHandler);
        onPlayerDeath?.AddListener(deathHandler);
    }

    protected override void OnDisable()
    {
        Clean();
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
        if (deathHandler is not null) onPlayerDeath?.RemoveListener(deathHandler);
    }

    public virtual void OnPlayerOver(InteractiveTile caller, Player p)
    {
        StopAllCoroutines();
        if (OnPlayerLeave)
        {
            Swap();
            if (animationMat is null) return;
            Tweens.Kill(animationMat);
            animationMat.SetColor(EMISSION, startColor);
        }
        else StartCoroutine(PlayMaterialAnimation());
    }

    public virtual void OnPlayerLeaving(InteractiveTile caller, Player p)
    {
        if (!OnPlayerLeave) return;
        StopAllCoroutines();
        if (GameObject.ActiveInHierarchy) StartCoroutine(PlayMaterialAnimation());
        else Clean();
    }

    public void OnStartUsing(InteractiveTile? caller, Player p) { }

    public virtual IEnumerator PlayMaterialAnimation()
    {
        Swap();
        if (animationMat is not { } mat) yield break;
        Tweens.Kill(mat);
        mat.SetColor(EMISSION, startColor);
        yield return null;
        yield return mat.DOColor(EMISSION, endColor, duration).WaitForCompletion();
        Clean();
    }

    /// <summary>The block died: an animation in place plays again (and so ends the one that was waiting).</summary>
    public void PlayMatAnim()
    {
        if (animationMat is not null && GameObject.ActiveInHierarchy) StartCoroutine(PlayMaterialAnimation());
    }

    /// <summary>Gives the copy back and puts the shared material in its place again.</summary>
    public virtual void Clean()
    {
        if (animationMat is null) return;
        StopAllCoroutines();
        Tweens.Kill(animationMat);
        var original = Pool.GetOriginalMat(animationMat);
        if (original is not null && renderer) renderer!.SetSharedMaterial(materialIndex, original);
        animationMat = null;
    }

    protected virtual void Swap()
    {
        if (animationMat is not null) return;
        renderer ??= GetComponent<Renderer>();
        if (!renderer || renderer!.GetSharedMaterial(materialIndex) is not { } shared) return;
        animationMat = Pool.GetAnimatedMat(shared);
        renderer.SetSharedMaterial(materialIndex, animationMat);
    }
}

/// <summary>
/// A breaking tile that pulses its emission once per countdown step and switches its countdown parts off one by
/// one, the last first, until the timer runs out.
/// </summary>
public class FuturisticBreakingTile : MaterialAnimationOnPlayerOver, IBreakableTileVFX
{
    public const string NO_COPY = "Animation Done??";

    /// <summary>Countdown parts, switched off one by one.</summary>
    public Renderer[] deactivateOnTimer = Array.Empty<Renderer>();
    /// <summary>Renderers that share the pulsing material.</summary>
    public Renderer[] animateMaterial = Array.Empty<Renderer>();
    public AudioSource? audioSource;

    /// <summary>Seconds per countdown part (the whole timer when there are none).</summary>
    public float ElementDuration => duration / Math.Max(1, deactivateOnTimer.Length);

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
    }

    protected override void OnDisable()
    {
        Clean();
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    public override void OnPlayerOver(InteractiveTile caller, Player p) { }

    public override void OnPlayerLeaving(InteractiveTile caller, Player p) { }

    public void OnStartBreaking(float duration, bool playerMove)
    {
        this.duration = float.IsFinite(duration) ? Math.Max(0f, duration) : 0f;
        audioSource?.Play();
        Swap();
        if (playerMove)
        {
            if (deactivateOnTimer.Length > 0 && deactivateOnTimer[^1]) deactivateOnTimer[^1].GameObject.SetActive(false);
        }
        else StartCoroutine(Countdown());
        StartCoroutine(PlayMaterialAnimation());
    }

    private IEnumerator Countdown()
    {
        int n = deactivateOnTimer.Length;
        float step = ElementDuration;
        var wait = new WaitForSeconds(step);
        for (int i = 0; i < n; i++)
        {
            if (step > 0f) yield return wait;
            var r = deactivateOnTimer[n - 1 - i];
            if (r) r.GameObject.SetActive(false);
        }
    }

    public override IEnumerator PlayMaterialAnimation()
    {
        Swap();
        if (animationMat is not { } mat) yield break;
        Tweens.Kill(mat);
        mat.SetColor(EMISSION, startColor);
        yield return null;
        // one full pulse per countdown part
        mat.DOColor(EMISSION, endColor, ElementDuration * 0.5f).SetLoops(-1, LoopType.YOYO);
    }

    public void OnContinueBreaking(BreakableGround breakable)
    {
        audioSource?.Stop();
        StopAllCoroutines();
        if (animationMat is null) Log.Warning(NO_COPY, this);
        if (breakable) breakable.SetEmpty();
        Clean();
    }

    public override void Clean()
    {
        if (animationMat is null) return;
        StopAllCoroutines();
        Tweens.Kill(animationMat);
        var original = Pool.GetOriginalMat(animationMat);
        if (original is not null)
            foreach (var r in animateMaterial)
                if (r) r.SharedMaterial = original;
        foreach (var r in deactivateOnTimer)
            if (r) r.GameObject.SetActive(true);
        animationMat = null;
        audioSource?.Stop();
    }

    protected override void Swap()
    {
        if (animationMat is not null || animateMaterial.Length == 0 || !animateMaterial[0]) return;
        if (animateMaterial[0].SharedMaterial is not { } shared) return;
        animationMat = Pool.GetAnimatedMat(shared);
        foreach (var r in animateMaterial)
            if (r) r.SharedMaterial = animationMat;
    }
}

/// <summary>
/// Swaps pooled models of a breakable tile: the intact one, the breaking one (holding its own breaking
/// effects, to which it passes the calls), and none once it has broken. The current model is the first child.
/// </summary>
public sealed class MultipleBreakableItems : Component, IBreakableTileVFX
{
    public const int NOT_USED = 0, BREAKING = 1, EMPTY = 2;

    public GameObject? notUsedPrefab;
    public GameObject? breakingPrefab;
    public GameEvent? onClean;
    /// <summary>Seconds between the break and the removal of the breaking model.</summary>
    public float despawnDuration;
    public int state = EMPTY;

    private Action? cleanHandler;
    private readonly List<IBreakableTileVFX> scratch = new();

    private ObjectPool Pool => World.GetOrAddSystem<ObjectPool>();

    private GameObject? Current => Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
        // a tile handed back to the pool took its model with it: the state says what is really there
        if (Current is null) state = EMPTY;
        Clean();
    }

    protected override void OnDisable()
    {
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    public void Clean()
    {
        StopAllCoroutines();
        if (state == NOT_USED && Current is not null) return;
        if (Current is { } model) Pool.Despawn(model);
        if (notUsedPrefab) Pool.Spawn(notUsedPrefab!, Transform);
        state = NOT_USED;
    }

    public void OnStartBreaking(float duration, bool onPlayerMove)
    {
        state = BREAKING;
        if (Current is { } old) Pool.Despawn(old);
        if (!breakingPrefab) return;
        var model = Pool.Spawn(breakingPrefab!, Transform);
        scratch.Clear();
        model.GetComponentsInChildren(false, scratch);
        foreach (var vfx in scratch)
        {
            try { vfx.OnStartBreaking(duration, onPlayerMove); }
            catch (Exception e) { Log.Error($"Breaking effect {vfx.GetType().Name} failed: {e}", this); }
        }
        scratch.Clear();
    }

    public void OnContinueBreaking(BreakableGround caller)
    {
        Log.Info("OnContinueBreaking");
        Current?.GetComponentInChildren<IBreakableTileVFX>(true)?.OnContinueBreaking(caller);
        StartCoroutine(RemoveBrokenModel());
    }

    private IEnumerator RemoveBrokenModel()
    {
        if (despawnDuration > 0f) yield return new WaitForSeconds(despawnDuration);
        if (Current is { } model) Pool.Despawn(model);
        state = EMPTY;
    }
}

/// <summary>
/// Counts the breakable tile's timer down on its indicators: each value's look in turn, from the last to 0, then
/// none. The placed value stays what the map gave; only the look counts down.
/// </summary>
public sealed class BreakableTimerMaterialTileVariant : MaterialTileVariant, IBreakableTileVFX
{
    public GameEvent? onClean;
    public BreakableGround? breakable;

    private Action? resetHandler;

    protected override void OnEnable()
    {
        base.OnEnable();
        resetHandler ??= ResetIndicators;
        onClean?.AddListener(resetHandler);
        if (InScene) StartCoroutine(SetUp());
    }

    protected override void OnDisable()
    {
        if (resetHandler is not null) onClean?.RemoveListener(resetHandler);
    }

    private IEnumerator SetUp()
    {
        breakable = GetComponentInParent<BreakableGround>(true);
        if (breakable is null) yield break;
        while (breakable && !breakable.initDone) yield return null;
        yield return null;
        IndicatorRule();
    }

    // a tile that breaks when the block leaves has no timer to show
    private void IndicatorRule()
    {
        bool show = breakable && !breakable!.GetDestroyOnPlayerMove();
        foreach (var r in indicators)
            if (r) r.Enabled = show;
    }

    private void ResetIndicators()
    {
        StopAllCoroutines();
        Show(currentVariant);
        if (breakable) IndicatorRule();
    }

    public void OnStartBreaking(float duration, bool playerMove)
    {
        if (playerMove || !GameObject.ActiveInHierarchy) return;
        StartCoroutine(Countdown(duration));
    }

    private IEnumerator Countdown(float duration)
    {
        int n = Math.Max(1, numberOfVariants);
        float step = float.IsFinite(duration) && duration > 0f ? duration / n : 0f;
        var wait = new WaitForSeconds(step);
        for (int v = n - 1; v >= 0; v--)
        {
            Show(v);
            if (step > 0f) yield return wait;
        }
        foreach (var r in indicators)
            if (r) r.Enabled = false;
    }

    public void OnContinueBreaking(BreakableGround caller) { }
}

/// <summary>
/// Plays a vertex animation baked into a material ("vat" shader): the tile crumbles from frame 1 while the block
/// is on it and breaks apart from the crumbling's end frame when it breaks. Despite its name it is no tile variant.
/// </summary>
public sealed class HoudiniAnimVariant : Component, IBreakableTileVFX
{
    public const float FPS = VertexAnimation.FRAMES_PER_SECOND;

    public float duration = 3f;
    public GameEvent? onClean;
    public bool OnPlayerLeave;
    public bool forBreakable;
    public BreakableGround? breakable;
    public Material? playerMoveAnim;
    public int playerMoveBreakableAnimFrame;
    public Material? timerAnim;
    public int timerBreakableAnimFrame;
    public AudioClip? clip;
    public Renderer? renderer;
    public GameObject? ghostPrefab;
    public GameObject? instantiatedGhostPrefab;
    public Material? animationMat;
    public string displayFrame = "_displayFrame";
    public string frameCount = "_frameCount";
    public string autoPlay = "_B_autoPlayback";
    public AudioSource? audioSource;

    private const string SPEED = "_playbackSpeed";
    private const string TIME_AT_FIRST_FRAME = "_gameTimeAtFirstFrame";

    private Action? cleanHandler;

    protected override void Awake() => audioSource = GetComponent<AudioSource>();

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
        if (forBreakable && !Transform.Root.GameObject.IsTemplate) StartCoroutine(SetUp());
        if (instantiatedGhostPrefab)
        {
            Destroy(instantiatedGhostPrefab);
            instantiatedGhostPrefab = null;
        }
    }

    protected override void OnDisable()
    {
        Clean();
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    private IEnumerator SetUp()
    {
        breakable = GetComponentInParent<BreakableGround>(true);
        if (breakable is null) yield break;
        while (breakable && !breakable.initDone) yield return null;
        yield return null;
        var mat = breakable && breakable!.GetDestroyOnPlayerMove() ? playerMoveAnim : timerAnim;
        if (renderer && mat is not null && animationMat is null) renderer!.SharedMaterial = mat;
    }

    /// <summary>The last frame of the animation in place: its frame count less one.</summary>
    private int LastFrame => animationMat is null ? 0 : Math.Max(0, (int)animationMat.GetFloat(frameCount) - 1);

    private void Swap()
    {
        if (animationMat is not null || !renderer || renderer!.SharedMaterial is not { } shared) return;
        animationMat = MaterialPool.Of(World).GetAnimatedMat(shared);
        renderer.SharedMaterial = animationMat;
    }

    /// <summary>Plays from <paramref name="startFrame"/> to <paramref name="untilFrame"/> (the last when negative) over <see cref="duration"/>.</summary>
    public IEnumerator Playback(int startFrame, int untilFrame, bool cleanAfter)
    {
        Swap();
        if (animationMat is not { } mat) yield break;
        if (untilFrame < 0) untilFrame = LastFrame;
        Tweens.Kill(mat);
        float speed = duration > 0f ? (untilFrame - startFrame) / (duration * FPS) : 0f;
        if (float.IsFinite(speed) && speed != 0f)
        {
            mat.SetFloat(autoPlay, 1f);
            mat.SetFloat(SPEED, speed);
            mat.SetFloat(TIME_AT_FIRST_FRAME, Time.Now - startFrame / (FPS * speed));
        }
        else
        {
            // nothing to play over time (no length, or no frames between the two): show where it ends
            mat.SetFloat(autoPlay, 0f);
            mat.SetFloat(SPEED, 0f);
            mat.SetFloat(displayFrame, untilFrame);
        }
        if (audioSource && clip is not null)
        {
            audioSource!.Clip = clip;
            audioSource.Play();
        }
        if (duration > 0f) yield return new WaitForSeconds(duration);
        audioSource?.Stop();
        mat.SetFloat(autoPlay, 0f);
        mat.SetFloat(SPEED, 0f);
        mat.SetFloat(displayFrame, untilFrame);
        if (!cleanAfter) yield break;
        if (forBreakable && breakable) breakable!.SetEmpty();
        Clean();
    }

    public void OnStartBreaking(float duration, bool onPlayerMove)
    {
        Swap();
        int until;
        if (onPlayerMove)
        {
            until = playerMoveBreakableAnimFrame;
            this.duration = until / FPS;
        }
        else
        {
            this.duration = duration;
            until = timerBreakableAnimFrame;
        }
        StartCoroutine(Playback(1, until, false));
    }

    public void OnContinueBreaking(BreakableGround breakable)
    {
        StopAllCoroutines();
        if (animationMat is null) Log.Warning(FuturisticBreakingTile.NO_COPY, this);
        Swap();
        this.breakable ??= breakable;
        int start = breakable && breakable.GetDestroyOnPlayerMove() ? playerMoveBreakableAnimFrame : timerBreakableAnimFrame;
        int until = LastFrame;
        duration = Math.Max(0, until - start) / FPS;
        StartCoroutine(Playback(start, until, true));
    }

    public void Clean()
    {
        if (animationMat is null) return;
        StopAllCoroutines();
        Tweens.Kill(animationMat);
        animationMat.SetFloat(displayFrame, 1f);
        animationMat.SetFloat(autoPlay, 0f);
        animationMat.SetFloat(SPEED, 0f);
        var original = MaterialPool.Of(World).GetOriginalMat(animationMat);
        if (original is not null && renderer) renderer!.SharedMaterial = original;
        animationMat = null;
        audioSource?.Stop();
    }

    /// <summary>Bound in scenes: the block arrives (not for a breaking tile).</summary>
    public void OnPlayerOver()
    {
        if (forBreakable) return;
        StopAllCoroutines();
        if (OnPlayerLeave)
        {
            Swap();
            if (animationMat is null) return;
            Tweens.Kill(animationMat);
            animationMat.SetFloat(autoPlay, 0f);
            animationMat.SetFloat(displayFrame, 1f);
        }
        else StartCoroutine(Playback(1, -1, true));
    }

    /// <summary>Bound in scenes: the block leaves.</summary>
    public void OnPlayerLeaving()
    {
        if (forBreakable || !OnPlayerLeave) return;
        StopAllCoroutines();
        StartCoroutine(Playback(1, -1, true));
    }

    /// <summary>The editor's ghost preview shows this model in place of the animation.</summary>
    public void SetGhostPrefab()
    {
        if (!ghostPrefab) return;
        instantiatedGhostPrefab = Instantiate(ghostPrefab!, Transform, false);
        instantiatedGhostPrefab.Layer = GameObject.Layer;
        if (Transform.Parent is { } parent) instantiatedGhostPrefab.Transform.Position = parent.Position;
    }
}
