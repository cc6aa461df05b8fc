using System.Collections;
using Vornak.Engine;
using Vornak.Maps;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>
/// The block's looks when it dies, respawns, teleports, splits and steps on breakable ground. The model is
/// there twice: intact (<see cref="alive"/>) and broken (<see cref="dead"/>, one or more piece sets). Death
/// swaps them and blows the pieces apart while the materials dissolve; respawn brings the materials or the
/// pieces back; a teleport scatters the pieces where it starts and gathers them where it lands.
/// </summary>
/// <remarks>
/// In the skin page's preview there is no block: the component only keeps the intact look there. With
/// <see cref="collectLooks"/> set, the piece sets and the dissolving materials are read from the model as
/// its skin shows it (skins swap the parts), instead of the authored arrays. Main thread only.
/// </remarks>
public sealed class PlayerEffects : Component, IPlayerEffects
{
    public const string DISSOLVE_AMOUNT = "_DissolveAmount";
    public const string NO_PLAYER = "Player not found in parent, that's normal if you are in the store";
    public const float DISSOLVE_DELAY = 0.5f, DISSOLVE_DURATION = 0.3f, UNDISSOLVE_DURATION = 1f;
    public const float TELEPORT_EFFECT_LIFE = 2f, SPLIT_EFFECT_LIFE = 1f, GROUND_EFFECT_LIFE = 2f;

    public GameEvent? onClean;
    public GameObject? tpEffect;
    public GameObject? tpEndEffect;
    public GameObject? breakableGroundEffect;
    public GameObject? splitEffect;
    public GameObject? alive;
    public GameObject? dead;
    public RestorableExplosion[] deadExplosions = Array.Empty<RestorableExplosion>();
    public Material[] playerDissolveMats = Array.Empty<Material>();
    /// <summary>Read the piece sets and dissolving materials from the model before each use.</summary>
    public bool collectLooks;

    public Player? player;
    public TileLogicOnPlayer? tileLogic;
    public float size = 2f;

    private Action? cleanHandler;
    private readonly List<RestorableExplosion> foundSets = new();
    private readonly List<SkinParent> foundPlaces = new();
    private readonly List<Renderer> foundRenderers = new();
    private readonly List<Material> foundMats = new();

    private ObjectPool Pool => World.GetOrAddSystem<ObjectPool>();

    #region Lifecycle

    protected override void OnEnable()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
        player = GetComponentInParent<Player>(true);
        if (player)
        {
            player!.playerEffects = this;
            tileLogic = player.GetComponent<TileLogicOnPlayer>();
        }
        else
        {
            player = null;
            Log.Warning(NO_PLAYER, this);
        }
        CleanDeath();
    }

    protected override void OnDisable()
    {
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    #endregion

    /// <summary>Intact look at once: pieces in place, dissolve back to 0.</summary>
    public void CleanDeath()
    {
        Collect();
        ShowIntact();
        foreach (var set in deadExplosions)
            if (set) set.Clean();
        foreach (var m in playerDissolveMats)
        {
            if (m is null) continue;
            Tweens.Kill(m);
            m.SetFloat(DISSOLVE_AMOUNT, 0f);
        }
    }

    /// <summary>The map clean: routines stop and the intact model shows; pieces and dissolve stay as they are.</summary>
    public void Clean()
    {
        StopAllCoroutines();
        ShowIntact();
    }

    public void DieAnimation(bool fall, bool fromDamage)
    {
        ShowBroken();
        Collect();
        foreach (var set in deadExplosions)
            if (set) set.Explode(fall);
        foreach (var m in playerDissolveMats)
        {
            if (m is null) continue;
            Tweens.Kill(m);
            m.DOFloat(DISSOLVE_AMOUNT, 1f, DISSOLVE_DURATION).SetDelay(DISSOLVE_DELAY);
        }
    }

    public void ActivateDeadPhysics()
    {
        ShowBroken();
        Collect();
        foreach (var set in deadExplosions)
            if (set) set.ActivatePhysics();
    }

    public IEnumerator RespawnAnimation()
    {
        Collect();
        foreach (var m in playerDissolveMats)
        {
            if (m is null) continue;
            Tweens.Kill(m);
            m.DOFloat(DISSOLVE_AMOUNT, 0f, UNDISSOLVE_DURATION);
        }
        if (playerDissolveMats.Length > 0 || !dead || !dead!.ActiveSelf)
        {
            foreach (var set in deadExplosions)
                if (set) set.Clean();
            ShowIntact();
            yield return new WaitForSeconds(UNDISSOLVE_DURATION);
            yield break;
        }
        yield return RestorePosition();
        ShowIntact();
    }

    public IEnumerator ExplodedView()
    {
        ShowBroken();
        Collect();
        var routines = new Routine?[deadExplosions.Length];
        for (int i = 0; i < deadExplosions.Length; i++)
            routines[i] = deadExplosions[i] ? StartCoroutine(deadExplosions[i].ExplodedView()) : null;
        for (int i = 0; i < routines.Length; i++)
            if (routines[i] is { } r) yield return r;
    }

    public IEnumerator RestorePosition()
    {
        Collect();
        var routines = new Routine?[deadExplosions.Length];
        for (int i = 0; i < deadExplosions.Length; i++)
            routines[i] = deadExplosions[i] ? StartCoroutine(deadExplosions[i].RestorePos()) : null;
        for (int i = 0; i < routines.Length; i++)
            if (routines[i] is { } r) yield return r;
        ShowIntact();
    }

    public IEnumerator TeleportStartEffect()
    {
        SpawnOnGround(tpEffect);
        yield return ExplodedView();
    }

    public IEnumerator TeleportEndEffect()
    {
        SpawnOnGround(tpEndEffect);
        yield return RestorePosition();
    }

    public IEnumerator SplitEffect()
    {
        if (splitEffect)
        {
            var fx = Pool.Spawn(splitEffect!, Transform);
            Pool.Despawn(fx, SPLIT_EFFECT_LIFE);
        }
        yield return new WaitForSeconds(SPLIT_EFFECT_LIFE);
    }

    public void BreakableGroundEffect(Vector3 pos)
    {
        if (!breakableGroundEffect) return;
        var fx = Pool.Spawn(breakableGroundEffect!, Transform);
        Pool.Despawn(fx, GROUND_EFFECT_LIFE);
        fx.Transform.Position = pos;
    }

    /// <summary>Puts effects on the floor under the block: all of them under a standing block, the first under a half.</summary>
    public void PlaceOnGround(Transform[] effects)
    {
        if (effects.Length == 0) return;
        bool half = player is { isHalf: true };
        size = half ? 1f : 2f;
        bool standing = player is { standing: true };
        if (!standing && !half) return;
        int count = standing ? effects.Length : 1;
        Vector3 floor = Transform.Position - new Vector3(0f, size * 0.5f, 0f);
        for (int i = 0; i < count; i++)
        {
            var e = effects[i];
            if (!e) continue;
            e.SetPositionAndRotation(floor, Quaternion.Identity);
            e.LocalScale = new Vector3(1f, size, 1f);
        }
    }

    private readonly Transform[] one = new Transform[1];

    private void SpawnOnGround(GameObject? template)
    {
        if (!template) return;
        var fx = Pool.Spawn(template!, Transform);
        one[0] = fx.Transform;
        PlaceOnGround(one);
        one[0] = null!;
        Pool.Despawn(fx, TELEPORT_EFFECT_LIFE);
    }

    private void ShowIntact()
    {
        if (alive) alive!.SetActive(true);
        if (dead) dead!.SetActive(false);
    }

    private void ShowBroken()
    {
        if (alive) alive!.SetActive(false);
        if (dead) dead!.SetActive(true);
    }

    /// <summary>
    /// The piece sets and dissolving materials of the model as its skin shows it now. The broken model's places
    /// take their part at once, even while it is hidden, so its pieces are there for the first death.
    /// </summary>
    private void Collect()
    {
        if (!collectLooks || !dead) return;
        foundPlaces.Clear();
        dead!.GetComponentsInChildren(true, foundPlaces);
        foreach (var place in foundPlaces) place.Refresh();
        foundSets.Clear();
        dead!.GetComponentsInChildren(true, foundSets);
        if (!SameAs(deadExplosions, foundSets)) deadExplosions = foundSets.ToArray();

        foundMats.Clear();
        int dissolve = Shader.PropertyToID(DISSOLVE_AMOUNT);
        CollectMaterials(alive, dissolve);
        CollectMaterials(dead, dissolve);
        if (!SameAs(playerDissolveMats, foundMats)) playerDissolveMats = foundMats.ToArray();
    }

    private void CollectMaterials(GameObject? root, int dissolve)
    {
        if (!root) return;
        foundRenderers.Clear();
        root!.GetComponentsInChildren(true, foundRenderers);
        foreach (var r in foundRenderers)
            for (int s = 0; s < r.MaterialCount; s++)
                if (r.GetSharedMaterial(s) is { } m && m.HasProperty(dissolve) && !foundMats.Contains(m)) foundMats.Add(m);
    }

    private static bool SameAs<T>(T[] array, List<T> list) where T : class
    {
        if (array.Length != list.Count) return false;
        for (int i = 0; i < array.Length; i++)
            if (!ReferenceEquals(array[i], list[i])) return false;
        return true;
    }
}

/// <summary>
/// Plays the particle systems placed on the broken model's pieces when the block dies; its authoring
/// operations collect them and put one on each piece.
/// </summary>
public sealed class DissolveParticules : Component
{
    public GameEvent? onPlayerDeath;
    public GameObject? dissolvePrefab;
    public ParticleSystem[] dissolves = Array.Empty<ParticleSystem>();
    /// <summary>Collect the particle systems again before each playing (the model's skin swaps the pieces).</summary>
    public bool collectOnPlay;

    private Action? playHandler;

    protected override void OnEnable()
    {
        playHandler ??= PlayDissolve;
        onPlayerDeath?.AddListener(playHandler);
    }

    protected override void OnDisable()
    {
        if (playHandler is not null) onPlayerDeath?.RemoveListener(playHandler);
    }

    public void PlayDissolve()
    {
        if (!GameObject.ActiveSelf) return;
        if (collectOnPlay) Collect();
        foreach (var ps in dissolves)
            if (ps) ps.Play();
    }

    public void Collect() => dissolves = GetComponentsInChildren<ParticleSystem>(true);

    /// <summary>Moves each particle system to the centre of the mesh it sits on.</summary>
    public void PositionToMeshBoundsCenter()
    {
        foreach (var ps in dissolves)
        {
            if (!ps) continue;
            var filter = ps.GetComponentInParent<MeshFilter>(true);
            if (filter?.SharedMesh is { } mesh) ps.Transform.LocalPosition = mesh.Bounds.center;
        }
    }

    /// <summary>Replaces the particle systems by one copy of <see cref="dissolvePrefab"/> at each piece's centre.</summary>
    public void SetupForExplosion()
    {
        Collect();
        foreach (var ps in dissolves)
            if (ps) DestroyImmediate(ps.GameObject);
        if (dissolvePrefab)
        {
            foreach (var set in GetComponentsInChildren<RestorableExplosion>(true))
                for (int i = 0; i < set.PieceCount; i++)
                {
                    var piece = set.GetPiece(i);
                    var go = Instantiate(dissolvePrefab!, piece.transform, false);
                    go.Transform.LocalPosition = piece.pivotPos;
                }
        }
        Collect();
    }
}
