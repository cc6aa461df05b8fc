namespace Vornak.Engine;

/// <summary>
/// A named event asset that scene objects raise and listen to without knowing one another.
/// </summary>
/// <remarks>
/// A raise calls the listeners present when it began, in the order they were added: a listener
/// added during the raise is first called by the next one, and one removed during the raise is
/// still called in it. A listener that throws is logged and the rest still run. Main thread only.
/// </remarks>
public class GameEvent : NamedAsset
{
    private readonly ListenerList<Action> listeners = new();

    public GameEvent() { }

    public GameEvent(string name) : base(name) { }

    /// <summary>Number of subscribed listeners (a listener added twice counts twice).</summary>
    public int ListenerCount => listeners.Count;

    /// <summary>Subscribes <paramref name="listener"/>; adding it twice makes it run twice.</summary>
    public void AddListener(Action listener) => listeners.Add(listener);

    /// <summary>Removes one subscription of <paramref name="listener"/>; false when it had none.</summary>
    public bool RemoveListener(Action listener) => listeners.Remove(listener);

    public bool HasListener(Action listener) => listeners.Contains(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Raise()
    {
        Action[] current = listeners.Snapshot();
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i]();
            }
            catch (Exception ex)
            {
                Log.Error($"A listener of game event \"{Name}\" failed: {ex}", this);
            }
        }
    }
}

/// <summary>A game event with a payload; same rules as <see cref="GameEvent"/>.</summary>
public class GameEvent<T> : NamedAsset
{
    private readonly ListenerList<Action<T>> listeners = new();

    public GameEvent() { }

    public GameEvent(string name) : base(name) { }

    public int ListenerCount => listeners.Count;

    public void AddListener(Action<T> listener) => listeners.Add(listener);

    public bool RemoveListener(Action<T> listener) => listeners.Remove(listener);

    public bool HasListener(Action<T> listener) => listeners.Contains(listener);

    public void RemoveAllListeners() => listeners.Clear();

    public void Raise(T value)
    {
        Action<T>[] current = listeners.Snapshot();
        for (int i = 0; i < current.Length; i++)
        {
            try
            {
                current[i](value);
            }
            catch (Exception ex)
            {
                Log.Error($"A listener of game event \"{Name}\" failed: {ex}", this);
            }
        }
    }
}
