using System.Collections;
using Vornak.Engine;
using Vornak.Play;

namespace Vornak.Presentation;

/// <summary>
/// A model cut into pieces that can be blown apart, released from the bottom, scattered into an exploded
/// view and brought back into place. It serves as a piece set of the block's broken model, and (with
/// <see cref="forBreakable"/>) as the breaking look of a breakable tile.
/// </summary>
/// <remarks>
/// A piece in place is a direct child at local zero with identity rotation (its mesh carries its own offset),
/// kinematic with its collider off. A loose piece has a moving body and its collider on (and no parent unless it
/// crumbled from a tile); it is on a layer of <see cref="EffectLayers"/> meanwhile, so neither the block's fall
/// test nor its collider meets falling debris. Main thread only.
/// </remarks>
public sealed class RestorableExplosion : Component, IBreakableTileVFX, IPoolable
{
    public const float PIECE_ANIMATION = 0.3f;
    public const float SPREAD = 1f;
    public const float FALLING_FORCE = 0.2f;
    public const float BREAKING_ON_MOVE_DURATION = 2f;
    public const float CONTINUE_STEP = 0.01f;

    /// <summary>One piece: kept as parallel arrays so that a copy of the model points at its own pieces.</summary>
    public readonly record struct Piece(Transform transform, Vector3 pivotPos, Rigidbody? rb, Collider? c);

    /// <summary>The pieces' objects, lowest first.</summary>
    public Transform[] pieceTransforms = Array.Empty<Transform>();
    /// <summary>Centre of each piece's mesh bounds, in the mesh's own coordinates.</summary>
    public Vector3[] piecePivots = Array.Empty<Vector3>();
    public Rigidbody?[] pieceBodies = Array.Empty<Rigidbody?>();
    public Collider?[] pieceColliders = Array.Empty<Collider?>();

    public float explosionForce = 10f;
    public float explosionRadius = 5f;
    public float upwardModifier = 2f;
    public bool forBreakable;
    public int numberOfTopParts = 5;
    public GameEvent? onClean;

    private Action? cleanHandler;
    private readonly Random random = new();
    private float lastEnd = float.NegativeInfinity;

    public int PieceCount => pieceTransforms.Length;

    public Piece GetPiece(int i) => new(pieceTransforms[i], i < piecePivots.Length ? piecePivots[i] : Vector3.Zero,
        i < pieceBodies.Length ? pieceBodies[i] : null, i < pieceColliders.Length ? pieceColliders[i] : null);

    #region Lifecycle

    protected override void Awake() => EffectLayers.Separate(World);

    protected override void OnEnable()
    {
        if (!forBreakable) return;
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
        Clean();
    }

    protected override void OnDisable()
    {
        if (!forBreakable) return;
        Clean();
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    public void OnSpawned() { }

    // pieces that were loose are no descendants: they would stay behind in the scene, falling for ever
    public void OnDespawned() => Clean();

    #endregion

    /// <summary>One piece per direct child, lowest mesh centre first (authoring).</summary>
    public void CollectPieces()
    {
        var list = new List<Piece>();
        for (int i = 0; i < Transform.ChildCount; i++)
        {
            var t = Transform.GetChild(i);
            var mesh = t.GameObject.GetComponent<MeshFilter>()?.SharedMesh;
            list.Add(new Piece(t, mesh?.Bounds.center ?? Vector3.Zero, t.GameObject.GetComponent<Rigidbody>(), t.GameObject.GetComponent<Collider>()));
        }
        list.Sort((a, b) => a.pivotPos.y.CompareTo(b.pivotPos.y));
        pieceTransforms = list.Select(p => p.transform).ToArray();
        piecePivots = list.Select(p => p.pivotPos).ToArray();
        pieceBodies = list.Select(p => p.rb).ToArray();
        pieceColliders = list.Select(p => p.c).ToArray();
    }

    /// <summary>Every piece back in place at once; stops this component's routines.</summary>
    public void Clean()
    {
        StopAllCoroutines();
        for (int i = 0; i < pieceTransforms.Length; i++)
        {
            var t = pieceTransforms[i];
            if (!t) continue;
            t.DOKill();
            if (t.Parent != Transform) t.SetParent(Transform, false);
            Hold(i);
            t.SetLocalPositionAndRotation(Vector3.Zero, Quaternion.Identity);
        }
    }

    /// <summary>Every piece loose with an explosion impulse: a weak one without lift when falling.</summary>
    public void Explode(bool falling)
    {
        Vector3 centre = Transform.Position;
        float force = falling ? FALLING_FORCE : explosionForce;
        float lift = falling ? 0f : upwardModifier;
        for (int i = 0; i < pieceTransforms.Length; i++)
        {
            if (!pieceTransforms[i]) continue;
            Release(i);
            pieceBodies[i]?.AddExplosionForce(force, centre, explosionRadius, lift, ForceMode.IMPULSE);
            pieceTransforms[i].SetParent(null, true);
        }
    }

    /// <summary>Every piece loose under physics, without a push.</summary>
    public void ActivatePhysics()
    {
        for (int i = 0; i < pieceTransforms.Length; i++)
        {
            if (!pieceTransforms[i]) continue;
            Release(i);
            pieceTransforms[i].SetParent(null, true);
        }
    }

    /// <summary>Scatters the pieces into a floating exploded view, one after the other over about a second.</summary>
    public IEnumerator ExplodedView()
    {
        float start = ChainedStart();
        for (int i = 0; i < pieceTransforms.Length; i++)
        {
            if (!pieceTransforms[i]) continue;
            pieceTransforms[i].SetParent(null, true);
            Hold(i);
        }
        int n = pieceTransforms.Length;
        for (int i = 0; i < n; i++)
        {
            float at = start + SPREAD * i / n - PIECE_ANIMATION;
            if (Time.Now < at) yield return new WaitForSeconds(at - Time.Now);
            var t = pieceTransforms[i];
            if (!t) continue;
            Hold(i);
            t.DOMove(t.Position + InsideUnitSphere(), PIECE_ANIMATION);
            t.DORotate(InsideUnitSphere() * 360f, PIECE_ANIMATION);
        }
        if (UntilEnd(start, n) is { } end) yield return end;
        SettlePieces();
    }

    // the last piece's own start plus its animation, timed from the routine's start: coarse frames (a replay at
    // four times the speed) never add up to a later end
    private WaitForSeconds? UntilEnd(float start, int n)
    {
        float end = start + Math.Max(0f, SPREAD * (n - 1) / Math.Max(n, 1) - PIECE_ANIMATION) + PIECE_ANIMATION;
        lastEnd = end;
        return Time.Now < end ? new WaitForSeconds(end - Time.Now) : null;
    }

    // a scatter and its return, one after the other (a teleport, a split), keep one timeline: the second starts
    // when the first was due to end, not a frame later
    private float ChainedStart()
    {
        float now = Time.Now;
        return now >= lastEnd && now - lastEnd <= Time.Delta ? lastEnd : now;
    }

    // the moves that started a frame late end with the routine
    private void SettlePieces()
    {
        for (int i = 0; i < pieceTransforms.Length; i++)
            if (pieceTransforms[i]) pieceTransforms[i].DOComplete();
    }

    /// <summary>Brings the pieces back into place, one after the other over about a second.</summary>
    public IEnumerator RestorePos()
    {
        float start = ChainedStart();
        for (int i = 0; i < pieceTransforms.Length; i++)
            if (pieceTransforms[i]) pieceTransforms[i].SetParent(Transform, true);
        int n = pieceTransforms.Length;
        for (int i = 0; i < n; i++)
        {
            float at = start + SPREAD * i / n - PIECE_ANIMATION;
            if (Time.Now < at) yield return new WaitForSeconds(at - Time.Now);
            var t = pieceTransforms[i];
            if (!t) continue;
            Hold(i);
            t.DOKill();
            t.DOLocalMove(Vector3.Zero, PIECE_ANIMATION);
            t.DOLocalRotate(Vector3.Zero, PIECE_ANIMATION);
        }
        if (UntilEnd(start, n) is { } end) yield return end;
        SettlePieces();
    }

    /// <summary>Releases the pieces below the top ones, lowest first, evenly over <paramref name="duration"/>.</summary>
    public IEnumerator BreakFromBottom(float duration)
    {
        int count = pieceTransforms.Length - numberOfTopParts;
        if (count <= 0) yield break;
        float step = float.IsFinite(duration) && duration > 0f ? duration / count : 0f;
        // one wait for every step: a crumbling tile costs nothing frame after frame
        var wait = new WaitForSeconds(step);
        for (int i = 0; i < count; i++)
        {
            if (pieceTransforms[i]) Release(i);
            if (step > 0f) yield return wait;
        }
    }

    /// <summary>Releases every piece still held, one per hundredth of a second.</summary>
    public IEnumerator ContinueBreaking()
    {
        var wait = new WaitForSeconds(CONTINUE_STEP);
        for (int i = 0; i < pieceTransforms.Length; i++)
        {
            if (!pieceTransforms[i] || pieceBodies[i] is { IsKinematic: false }) continue;
            Release(i);
            yield return wait;
        }
    }

    public void OnStartBreaking(float duration, bool onPlayerMove)
    {
        if (!forBreakable) return;
        StartCoroutine(BreakFromBottom(onPlayerMove ? BREAKING_ON_MOVE_DURATION : duration));
    }

    public void OnContinueBreaking(BreakableGround caller)
    {
        if (!forBreakable) return;
        StartCoroutine(ContinueBreaking());
    }

    #region Authoring test actions

    public void TestExplode() => Explode(false);
    public void TestRestorePos() => StartCoroutine(RestorePos());
    public void TestExplodedView() => StartCoroutine(ExplodedView());
    public void TestBreakFromBottom() => StartCoroutine(BreakFromBottom(2f));

    #endregion

    private void Hold(int i)
    {
        if (pieceBodies[i] is { } rb) rb.IsKinematic = true;
        if (pieceColliders[i] is { } c) c.Enabled = false;
        pieceTransforms[i].GameObject.Layer = GameObject.Layer;
    }

    private void Release(int i)
    {
        pieceTransforms[i].GameObject.Layer = forBreakable ? EffectLayers.DEBRIS : EffectLayers.PIECES;
        if (pieceColliders[i] is { } c) c.Enabled = true;
        if (pieceBodies[i] is { } rb) rb.IsKinematic = false;
    }

    private Vector3 InsideUnitSphere()
    {
        while (true)
        {
            var v = new Vector3((float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f, (float)random.NextDouble() * 2f - 1f);
            if (v.SqrMagnitude <= 1f) return v;
        }
    }
}

/// <summary>
/// The physics layers of loose pieces. A broken block's pieces meet the tiles, not the blocks nor one another (a
/// burst of pieces is over in a moment: sparing the solver their contacts keeps a big one cheap); a breaking
/// tile's debris meets only other debris, so it drops through the tile it was part of and into the void.
/// </summary>
public static class EffectLayers
{
    public const int PIECES = 12;
    public const int DEBRIS = 13;

    private sealed class Separated { }

    /// <summary>Names the layers and sets what their pieces meet in <paramref name="world"/> (once per world).</summary>
    public static void Separate(World world)
    {
        if (world.Services.Get<Separated>() is not null) return;
        world.Services.Set(new Separated());
        LayerMask.SetLayerName(PIECES, "Pieces");
        LayerMask.SetLayerName(DEBRIS, "Debris");
        var physics = PhysicsWorld.Of(world);
        physics.IgnoreLayerCollision(PIECES, GameLayers.PLAYER);
        physics.IgnoreLayerCollision(PIECES, PIECES);
        for (int layer = 0; layer < 32; layer++)
            if (layer != DEBRIS) physics.IgnoreLayerCollision(DEBRIS, layer);
    }
}
