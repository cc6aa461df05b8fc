namespace Vornak.Engine;

/// <summary>
/// A component of which one copy lives at a time: the first one awake becomes <see cref="Instance"/>
/// and (unless <see cref="SurvivesSceneLoads"/> is false) outlives scene loads; a later copy destroys
/// its own object at once.
/// </summary>
/// <remarks>Subclasses that override Awake call <c>base.Awake()</c> first and stop when it returns false from <see cref="IsTheInstance"/>.</remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    // per thread: the game has one main thread, tests run worlds side by side
    [ThreadStatic] private static T? instance;

    public static T? Instance => instance is not null && !instance.IsDestroyed ? instance : null;

    protected virtual bool SurvivesSceneLoads => true;

    /// <summary>False on a later copy, which is on its way out.</summary>
    protected bool IsTheInstance => ReferenceEquals(instance, this);

    protected internal override void Awake()
    {
        if (Instance is not null && !ReferenceEquals(Instance, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        instance = (T)this;
        if (SurvivesSceneLoads) DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnDestroy()
    {
        if (ReferenceEquals(instance, this)) instance = null;
    }
}
