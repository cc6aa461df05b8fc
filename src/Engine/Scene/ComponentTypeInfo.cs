/*
 * Gathers reflection facts about each component type and shares them between all instances of that
 * type. Get returns the cached entry for a type, and its constructor works out the overridden
 * frame callbacks and the execution order. CreateRoutine resolves a name through FindMethod, which
 * keeps its own cache per type, and invokes the result to obtain an enumerator.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Vornak.Engine;

/// <summary>Per-type facts gathered once by reflection: which callbacks are overridden, order, named methods.</summary>
internal sealed class ComponentTypeInfo
{
    private static readonly ConcurrentDictionary<Type, ComponentTypeInfo> Cache = new();
    private readonly ConcurrentDictionary<string, MethodInfo?> methods = new();

    public readonly Type Type;
    public readonly bool HasFixedUpdate, HasUpdate, HasLateUpdate;
    public readonly int Order;

    private ComponentTypeInfo(Type type)
    {
        Type = type;
        HasFixedUpdate = Overrides(type, nameof(Component.FixedUpdate));
        HasUpdate = Overrides(type, nameof(Component.Update));
        HasLateUpdate = Overrides(type, nameof(Component.LateUpdate));
        Order = type.GetCustomAttribute<ExecutionOrderAttribute>(true)?.Order ?? 0;
    }

    public static ComponentTypeInfo Get(Type type) => Cache.GetOrAdd(type, t => new ComponentTypeInfo(t));

    /// <summary>
    /// GetMethod returns the most derived parameterless match, so a callback supplied by an
    /// intermediate base class counts too; only one still declared on Component gives false.
    /// </summary>
    private static bool Overrides(Type type, string name)
    {
        var m = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic, null, Type.EmptyTypes, null);
        return m is not null && m.DeclaringType != typeof(Component);
    }

    /// <summary>
    /// Searches one level at a time, most derived first, because reflection on a derived type does
    /// not return private methods of its bases. The walk stops before Component, and a miss is
    /// cached as null.
    /// </summary>
    public MethodInfo? FindMethod(string name) => methods.GetOrAdd(name, n =>
    {
        for (Type? t = Type; t is not null && t != typeof(Component); t = t.BaseType)
        {
            foreach (var m in t.GetMethods(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
                if (m.Name == n) return m;
        }
        return null;
    });

    public IEnumerator CreateRoutine(Component owner, string name, object? argument)
    {
        var m = FindMethod(name);
        if (m is null || !typeof(IEnumerator).IsAssignableFrom(m.ReturnType))
            throw new MissingMethodException($"{Type.Name} has no routine method named {name}");
        // For an iterator method, Invoke only creates the enumerator; its body starts at the first
        // MoveNext.
        object?[] args = m.GetParameters().Length == 0 ? Array.Empty<object?>() : new[] { argument };
        return m.Invoke(owner, args) as IEnumerator ?? throw new InvalidOperationException($"{Type.Name}.{name} returned no routine");
    }
}
