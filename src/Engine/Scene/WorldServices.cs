namespace Vornak.Engine;

/// <summary>
/// What one world is given and keeps one of, by type: the host's devices (<see cref="Input.InputSystem"/>,
/// <see cref="IAudioDevice"/>, <see cref="IRenderDevice"/>), the game's settings and data folder, and the
/// single-copy components (<see cref="Singleton{T}"/>). Nothing here is process-wide, so worlds on
/// different threads share nothing.
/// </summary>
/// <remarks>
/// The host fills it before the first frame (<c>world.Services.Set(device)</c>); code finds a service
/// through its world (<c>world.Services.Get&lt;T&gt;()</c> or the type's own <c>Of(world)</c>), and a
/// type's static <c>Instance</c> looks in <see cref="World.Current"/> (<see cref="InCurrentWorld{T}"/>).
/// A destroyed component counts as none. Like the rest of a world it belongs to the thread that runs the world.
/// </remarks>
public sealed class WorldServices
{
    private readonly Dictionary<Type, object> byType = new();

    /// <summary>Registers <paramref name="service"/> as the world's <typeparamref name="T"/>, replacing any other.</summary>
    public T Set<T>(T service) where T : class
    {
        ArgumentNullException.ThrowIfNull(service);
        byType[typeof(T)] = service;
        return service;
    }

    /// <summary>The world's <typeparamref name="T"/>, or null when none was given or it was destroyed.</summary>
    public T? Get<T>() where T : class
        => byType.TryGetValue(typeof(T), out var s) && s is not EngineObject { IsDestroyed: true } ? (T)s : null;

    /// <summary>The <typeparamref name="T"/> of the world running on this thread, or null (no world, or none given).</summary>
    public static T? InCurrentWorld<T>() where T : class => World.HasCurrent ? World.Current.Services.Get<T>() : null;

    /// <summary>The world's <typeparamref name="T"/>, made by <paramref name="make"/> on first use.</summary>
    public T GetOrAdd<T>(Func<T> make) where T : class => Get<T>() ?? Set(make());

    /// <summary>Takes <paramref name="service"/> away when it is still the registered one; false otherwise.</summary>
    public bool Remove<T>(T service) where T : class
    {
        if (!byType.TryGetValue(typeof(T), out var s) || !ReferenceEquals(s, service)) return false;
        byType.Remove(typeof(T));
        return true;
    }
}
