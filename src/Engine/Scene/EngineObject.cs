using System.Diagnostics.CodeAnalysis;

namespace Vornak.Engine;

/// <summary>
/// Base of scene objects and components. A destroyed object compares equal to null with
/// <c>==</c> and converts to false, as the game logic expects; <c>is null</c>, <c>?.</c> and
/// <c>??</c> bypass that. Test with <see cref="EngineObjectExtensions.IsAlive{T}"/> (which the
/// nullable checker follows), <c>== null</c>, or reach through <see cref="EngineObjectExtensions.OrNull{T}"/>.
/// </summary>
public abstract class EngineObject
{
    private static int nextId;

    protected EngineObject() => InstanceId = Interlocked.Increment(ref nextId);

    public int InstanceId { get; private set; }

    // a memberwise copy must not share the original's identity
    private protected void ResetIdentity() => InstanceId = Interlocked.Increment(ref nextId);

    /// <summary>True once torn down.</summary>
    public bool IsDestroyed { get; internal set; }

    public abstract string Name { get; set; }

    public static bool operator ==(EngineObject? a, EngineObject? b)
    {
        bool aNull = a is null || a.IsDestroyed;
        bool bNull = b is null || b.IsDestroyed;
        if (aNull || bNull) return aNull && bNull;
        return ReferenceEquals(a, b);
    }

    public static bool operator !=(EngineObject? a, EngineObject? b) => !(a == b);

    public static implicit operator bool(EngineObject? o) => o is not null && !o.IsDestroyed;

    public override bool Equals(object? obj) => ReferenceEquals(this, obj);
    public override int GetHashCode() => InstanceId;
    public override string ToString() => $"{Name} ({GetType().Name})";

    /// <summary>Destroys a scene object or component at the end of the frame (or after a delay).</summary>
    public static void Destroy(EngineObject? obj, float delay = 0f)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case GameObject go: go.World.Destroy(go, delay); break;
            case Component c: c.GameObject.World.Destroy(c, delay); break;
        }
    }

    /// <summary>Tears the object down now.</summary>
    public static void DestroyImmediate(EngineObject? obj)
    {
        if (!obj.IsAlive()) return;
        switch (obj)
        {
            case GameObject go: go.World.DestroyNow(go); break;
            case Component c: c.GameObject.World.DestroyComponentNow(c); break;
        }
    }

    /// <summary>Keeps a root object (and its children) alive across scene loads.</summary>
    public static void DontDestroyOnLoad(EngineObject obj)
    {
        GameObject go = obj as GameObject ?? ((Component)obj).GameObject;
        go.Transform.Root.GameObject.persistent = true;
    }

    public static GameObject Instantiate(GameObject template) => template.World.Clone(template, null, null, null, false);
    public static GameObject Instantiate(GameObject template, Transform? parent, bool worldPositionStays = false) => template.World.Clone(template, parent, null, null, worldPositionStays);
    public static GameObject Instantiate(GameObject template, Vector3 position, Quaternion rotation, Transform? parent = null) => template.World.Clone(template, parent, position, rotation, false);

    public static T Instantiate<T>(T template, Transform? parent = null) where T : Component
    {
        GameObject clone = template.GameObject.World.Clone(template.GameObject, parent, null, null, false);
        return (T)CloneMap.FindCounterpart(template.GameObject, clone, template);
    }

    public static T Instantiate<T>(T template, Vector3 position, Quaternion rotation, Transform? parent = null) where T : Component
    {
        GameObject clone = template.GameObject.World.Clone(template.GameObject, parent, position, rotation, false);
        return (T)CloneMap.FindCounterpart(template.GameObject, clone, template);
    }
}

/// <summary>The destroyed-counts-as-null test in forms the nullable checker follows.</summary>
public static class EngineObjectExtensions
{
    /// <summary>True when <paramref name="obj"/> is set and not destroyed.</summary>
    public static bool IsAlive<T>([NotNullWhen(true)] this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed;

    /// <summary>The object, or null once destroyed: <c>x.OrNull()?.Foo()</c> and <c>x.OrNull() ?? y</c> see destroyed objects as gone.</summary>
    public static T? OrNull<T>(this T? obj) where T : EngineObject => obj is not null && !obj.IsDestroyed ? obj : null;
}
