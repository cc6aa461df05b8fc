namespace Vornak.Engine;

/// <summary>
/// A component of which one copy lives per world: the first one awake becomes the world's
/// <see cref="Instance"/> and (unless <see cref="SurvivesSceneLoads"/> is false) outlives scene loads;
/// a later copy in the same world destroys its own object at once.
/// </summary>
/// <remarks>
/// The copy is kept in the world's <see cref="World.Services"/>, so worlds side by side each have their own.
/// <see cref="Of"/> finds it in a given world; <see cref="Instance"/> in <see cref="World.Current"/>.
/// Subclasses that override Awake call <c>base.Awake()</c> first and stop when <see cref="IsTheInstance"/> is false.
/// </remarks>
public abstract class Singleton<T> : Component where T : Singleton<T>
{
    /// <summary>The live copy of the current world, or null.</summary>
    public static T? Instance => WorldServices.InCurrentWorld<T>();

    /// <summary>The live copy of <paramref name="world"/>, or null.</summary>
    public static T? Of(World world) => world.Services.Get<T>();

    protected virtual bool SurvivesSceneLoads => true;

    /// <summary>False on a later copy, which is on its way out.</summary>
    protected bool IsTheInstance => ReferenceEquals(World.Services.Get<T>(), this);

    protected internal override void Awake()
    {
        var existing = Of(World);
        if (existing is not null && !ReferenceEquals(existing, this))
        {
            DestroyImmediate(GameObject);
            return;
        }
        World.Services.Set((T)this);
        if (SurvivesSceneLoads) DontDestroyOnLoad(GameObject);
    }

    protected internal override void OnDestroy() => World.Services.Remove((T)this);
}
