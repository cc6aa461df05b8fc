using System.Collections;
using Vornak.Engine;

namespace Vornak.Presentation;

/// <summary>Shows every object below it when its event is raised, and hides them again some seconds later or at the map clean.</summary>
public sealed class ActivateOnEvent : Component
{
    public const string DEACTIVATE = nameof(Deactivate);

    public GameEvent? gameEvent;
    public float deactivateAfterDuration = 5f;
    public GameEvent? onClean;

    private Action? activateHandler, deactivateHandler;

    protected override void OnEnable()
    {
        activateHandler ??= Activate;
        deactivateHandler ??= Deactivate;
        gameEvent?.AddListener(activateHandler);
        onClean?.AddListener(deactivateHandler);
        Deactivate();
    }

    protected override void OnDisable()
    {
        if (activateHandler is not null) gameEvent?.RemoveListener(activateHandler);
        if (deactivateHandler is not null) onClean?.RemoveListener(deactivateHandler);
    }

    public void Activate()
    {
        SetBelow(Transform, true);
        CancelInvoke(DEACTIVATE);
        if (GameObject.ActiveInHierarchy) Invoke(DEACTIVATE, deactivateAfterDuration);
    }

    public void Deactivate() => SetBelow(Transform, false);

    private static void SetBelow(Transform t, bool on)
    {
        for (int i = 0; i < t.ChildCount; i++)
        {
            var child = t.GetChild(i);
            child.GameObject.SetActive(on);
            SetBelow(child, on);
        }
    }
}

/// <summary>Blinks its first child a few times when shown, then hands its own object back to the pool.</summary>
public sealed class BlinkOnEnable : Component
{
    public float duration = 1f;
    public int numberOfBlinks = 3;

    protected override void OnEnable() => StartCoroutine(Blink());

    public IEnumerator Blink()
    {
        var child = Transform.ChildCount > 0 ? Transform.GetChild(0).GameObject : null;
        float half = numberOfBlinks > 0 && duration > 0f && float.IsFinite(duration) ? duration / numberOfBlinks * 0.5f : 0f;
        var wait = new WaitForSeconds(half);
        for (int i = 0; i < numberOfBlinks; i++)
        {
            child?.SetActive(true);
            if (half > 0f) yield return wait;
            child?.SetActive(false);
            if (half > 0f) yield return wait;
        }
        World.GetOrAddSystem<ObjectPool>().Despawn(GameObject);
    }
}

/// <summary>Shakes the camera object held by <see cref="camera"/> when shown.</summary>
public sealed class CameraShake : Component
{
    public GameObjectVariable? camera;
    public float strength = 1f;
    public int vibrato = 10;
    public float duration = 0.5f;

    private Transform? Target => camera?.Value is { } go && go ? go.Transform : null;

    protected override void OnEnable() => Shake();

    public void Shake()
    {
        var t = Target;
        if (t is null) return;
        t.DOKill();
        t.DOShakePosition(duration, strength, vibrato, 90f, fadeOut: true);
    }

    // a shake cut short puts the camera back where it was
    protected override void OnDisable() => Target?.DOComplete();
}

/// <summary>Marks its object for the pool at the next map clean (see <see cref="DespawnOnCleanManager"/>).</summary>
public sealed class DespawnOnClean : Component
{
    protected override void OnEnable() => DespawnOnCleanManager.Effects(World).Add(GameObject);

    protected override void OnDisable() => DespawnOnCleanManager.Effects(World).Remove(GameObject);
}

/// <summary>At each map clean, hands every shown object that carries a <see cref="DespawnOnClean"/> back to the pool.</summary>
public sealed class DespawnOnCleanManager : Component
{
    public GameEvent? onClean;

    private Action? cleanHandler;
    private readonly List<GameObject> copy = new();

    private sealed class Registry : List<GameObject> { }

    /// <summary>The objects of <paramref name="world"/> whose <see cref="DespawnOnClean"/> is enabled.</summary>
    public static List<GameObject> Effects(World world) => world.Services.GetOrAdd(static () => new Registry());

    protected override void Start()
    {
        cleanHandler ??= Clean;
        onClean?.AddListener(cleanHandler);
    }

    protected override void OnDestroy()
    {
        if (cleanHandler is not null) onClean?.RemoveListener(cleanHandler);
    }

    public void Clean()
    {
        var effects = Effects(World);
        copy.Clear();
        copy.AddRange(effects);
        var pool = World.GetOrAddSystem<ObjectPool>();
        // going back disables each one, which takes it off the list: walk the copy
        foreach (var go in copy)
            if (go && go.ActiveSelf) pool.Despawn(go);
        copy.Clear();
    }
}

/// <summary>Pushes away every rigid body around it when shown, on every layer (see docs/physics.md for the falloff).</summary>
public sealed class ExplosionForceOnEnabled : Component
{
    public float force;
    public float radius;
    public float upwardModifier;

    private Collider[] found = new Collider[64];

    protected override void OnEnable()
    {
        var physics = PhysicsWorld.Of(World);
        Vector3 centre = Transform.Position;
        int n;
        while ((n = physics.OverlapSphereNonAlloc(centre, radius, found, PhysicsWorld.ALL_LAYERS, QueryTriggerInteraction.COLLIDE)) == found.Length)
            found = new Collider[found.Length * 2];
        for (int i = 0; i < n; i++)
        {
            found[i].AttachedRigidbody?.AddExplosionForce(force, centre, radius, upwardModifier, ForceMode.IMPULSE);
            found[i] = null!;
        }
    }
}

/// <summary>Follows another object's moves at a fixed world offset, but not its turns.</summary>
public sealed class KeepWorldOffset : Component
{
    public Transform? referencePos;
    public Vector3 posOffset;
    public Quaternion initialRotation = Quaternion.Identity;

    protected override void Awake()
    {
        if (referencePos) posOffset = Transform.Position - referencePos!.Position;
        initialRotation = Transform.Rotation;
    }

    protected override void LateUpdate()
    {
        if (!referencePos) return;
        Transform.SetPositionAndRotation(referencePos!.Position + posOffset, initialRotation);
    }
}

/// <summary>Grows from nothing to full size each time it is shown.</summary>
public sealed class ScaleOnEnable : Component
{
    public float scaleDuration;

    protected override void OnEnable() => Transform.DOScale(Vector3.One, scaleDuration);

    protected override void OnDisable()
    {
        Transform.DOKill();
        Transform.LocalScale = Vector3.Zero;
    }
}

/// <summary>Sets the scene's sky material and sun when shown.</summary>
public sealed class AssignSkyBox : Component
{
    public Material? skybox;
    public Light? mainLight;

    protected override void OnEnable()
    {
        var settings = RenderSettings.Of(World);
        settings.Skybox = skybox;
        settings.Sun = mainLight;
    }
}

/// <summary>A marker with no behaviour.</summary>
public sealed class DebugGPUI : Component { }
