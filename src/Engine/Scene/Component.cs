using System.Collections;
using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine;

/// <summary>Sets the update order of a component type: lower runs first, ties by creation order.</summary>
[AttributeUsage(AttributeTargets.Class, Inherited = true)]
public sealed class ExecutionOrderAttribute(int order) : Attribute
{
    public int Order { get; } = order;
}

/// <summary>
/// Behaviour attached to a <see cref="GameObject"/>.
/// </summary>
/// <remarks>
/// Lifecycle, in the order the engine calls it:
/// <list type="number">
/// <item>Awake: once, when the object is first active in the hierarchy (at once for an object already active).</item>
/// <item>OnEnable: each time the component becomes enabled while the object is active.</item>
/// <item>Start: once, before the first FixedUpdate or Update after the component was enabled, at the start of the next frame.</item>
/// <item>FixedUpdate on every physics step, Update on every frame, LateUpdate after every Update of the frame.</item>
/// <item>OnDisable when disabled or deactivated, OnDestroy when torn down (only if Awake ran).</item>
/// </list>
/// Within a phase components run by <see cref="ExecutionOrderAttribute"/>, then by creation order.
/// Deactivating an object stops the routines of its components; disabling a component does not.
/// </remarks>
public abstract class Component : EngineObject
{
    private GameObject gameObject = null!;
    private bool enabled = true;
    internal bool awoken;
    internal bool started;
    internal bool enabledCalled;
    internal bool startQueued;
    internal bool registered;
    internal int routineCount;
    internal long creationOrder;
    internal ComponentTypeInfo typeInfo = null!;

    public GameObject GameObject => gameObject;
    public Transform Transform => gameObject.Transform;
    public World World => gameObject.World;
    public GameTime Time => gameObject.World.Time;

    public override string Name { get => gameObject.Name; set => gameObject.Name = value; }
    public string Tag { get => gameObject.Tag; set => gameObject.Tag = value; }

    public bool Enabled
    {
        get => enabled;
        set
        {
            if (enabled == value) return;
            enabled = value;
            if (gameObject is not null && !IsDestroyed) World.RefreshEnabled(this);
        }
    }

    /// <summary>Enabled and on an object active in the hierarchy.</summary>
    public bool IsActiveAndEnabled => enabled && gameObject.ActiveInHierarchy;

    internal void Attach(GameObject owner) => gameObject = owner;

    /// <summary>A field-for-field copy with the engine's bookkeeping reset.</summary>
    internal Component CloneShallow()
    {
        var c = (Component)MemberwiseClone();
        c.ResetIdentity();
        c.awoken = c.started = c.enabledCalled = c.startQueued = c.registered = false;
        c.routineCount = 0;
        c.IsDestroyed = false;
        return c;
    }

    #region Lifecycle

    protected internal virtual void Awake() { }
    protected internal virtual void OnEnable() { }
    protected internal virtual void Start() { }
    protected internal virtual void FixedUpdate() { }
    protected internal virtual void Update() { }
    protected internal virtual void LateUpdate() { }
    protected internal virtual void OnDisable() { }
    protected internal virtual void OnDestroy() { }

    /// <summary>Called on the copy after <see cref="EngineObject.Instantiate(GameObject)"/> copied the fields.</summary>
    protected internal virtual void OnCloned(CloneMap map) { }

    #endregion

    #region Components

    public T? GetComponent<T>() where T : class => gameObject.GetComponent<T>();
    public bool TryGetComponent<T>([MaybeNullWhen(false)] out T component) where T : class => gameObject.TryGetComponent(out component);
    public T[] GetComponents<T>() where T : class => gameObject.GetComponents<T>();
    public T? GetComponentInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInChildren<T>(includeInactive);
    public T[] GetComponentsInChildren<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInChildren<T>(includeInactive);
    public T? GetComponentInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentInParent<T>(includeInactive);
    public T[] GetComponentsInParent<T>(bool includeInactive = false) where T : class => gameObject.GetComponentsInParent<T>(includeInactive);

    #endregion

    #region Routines and delayed calls

    public Routine StartCoroutine(IEnumerator routine) => World.Routines.Start(this, routine, null);

    /// <summary>Starts the routine method of that name (no parameter, or one); stoppable by name.</summary>
    public Routine StartCoroutine(string methodName, object? argument = null)
        => World.Routines.Start(this, typeInfo.CreateRoutine(this, methodName, argument), methodName);

    public void StopCoroutine(Routine? routine) => routine?.Stop();
    public void StopCoroutine(string methodName) => World.Routines.StopByName(this, methodName);
    public void StopAllCoroutines() => World.Routines.StopAll(this);

    /// <summary>Calls the named method (no parameters) after a delay in scaled seconds.</summary>
    public void Invoke(string methodName, float delay) => World.Timers.Invoke(this, methodName, delay, -1f);
    public void InvokeRepeating(string methodName, float delay, float repeatRate) => World.Timers.Invoke(this, methodName, delay, repeatRate);
    public void CancelInvoke() => World.Timers.Cancel(this, null);
    public void CancelInvoke(string methodName) => World.Timers.Cancel(this, methodName);
    public bool IsInvoking() => World.Timers.IsPending(this, null);
    public bool IsInvoking(string methodName) => World.Timers.IsPending(this, methodName);

    #endregion
}
