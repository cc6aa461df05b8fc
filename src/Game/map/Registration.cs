using Vornak.Engine;

namespace Vornak.Maps;

/// <summary>Publishes its object (or <see cref="targetGameObject"/>) in a shared variable, such as the start position.</summary>
public sealed class RegisterAsGameObjectValue : Component
{
    public GameObjectVariable? gameObjectReference;
    /// <summary>Hide the object right after publishing it.</summary>
    public bool disableAfterRegister;
    public GameObject? targetGameObject;

    protected override void Awake() => Register();

    protected override void OnEnable() => Register();

    /// <summary>Uses <paramref name="variable"/> from now on and publishes this object itself in it.</summary>
    public void SetReference(GameObjectVariable variable)
    {
        gameObjectReference = variable;
        variable.Value = GameObject;
    }

    private void Register()
    {
        if (gameObjectReference is null)
        {
            Log.Warning("Missing gameobject reference in " + GameObject.Name, this);
            return;
        }
        gameObjectReference.Value = targetGameObject ? targetGameObject : GameObject;
        if (disableAfterRegister) GameObject.SetActive(false);
    }
}

/// <summary>Keeps its object in a shared collection while enabled (or until destroyed, with <see cref="removeOnDestroy"/>).</summary>
public sealed class RegisterInGameObjectCollection : Component
{
    public GameObjectCollection? gameObjectCollection;
    public bool removeOnDestroy;
    public bool displayGizmos = true;
    public Color gizmosColor = new(1f, 235f / 255f, 4f / 255f, 1f);

    protected override void OnEnable()
    {
        if (gameObjectCollection is null)
        {
            Log.Error("Cannot register in collection: the collection is null on " + GameObject.Name, GameObject);
            return;
        }
        if (!gameObjectCollection.Contains(GameObject)) gameObjectCollection.Add(GameObject);
    }

    protected override void OnDisable()
    {
        if (gameObjectCollection is null)
        {
            Log.Error("Cannot unregister from collection: the collection is null on " + GameObject.Name, GameObject);
            return;
        }
        if (!removeOnDestroy) gameObjectCollection.Remove(GameObject);
    }

    protected override void OnDestroy()
    {
        if (removeOnDestroy) gameObjectCollection?.Remove(GameObject);
    }
}

/// <summary>Keeps the <typeparamref name="T"/> component of its object in a collection while enabled.</summary>
public class RegisterComponentInCollection<T> : Component where T : Component
{
    public ComponentCollection<T>? collection;

    protected override void OnEnable()
    {
        var c = GetComponent<T>();
        if (c is not null) collection?.Add(c);
    }

    protected override void OnDisable()
    {
        var c = GetComponent<T>();
        if (c is not null) collection?.Remove(c);
    }
}

/// <summary>Removes every listener of its events when disabled, so a scene's listeners don't outlive it.</summary>
public sealed class CleanListenersOnDisable : Component
{
    public GameEvent[] eventsToClear = Array.Empty<GameEvent>();

    protected override void OnDisable()
    {
        foreach (var e in eventsToClear) e?.RemoveAllListeners();
    }
}
