/*
 * Lets ComponentLifecycle list a component only in the phases where its type has code to run.
 * Reflection builds a set of flags on the first request for a type, and registering and
 * unregistering then read the same cached value.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kravel.Engine.Core;

/// <summary>
/// Each value is its own bit: a type overriding OnUpdate and OnLateUpdate gets 2 | 4 = 6.
/// </summary>
[Flags]
internal enum ComponentPhases
{
    None = 0,
    FixedUpdate = 1,
    Update = 2,
    LateUpdate = 4,
    ApplicationPause = 8,
}

/// <summary>Finds, once per type, which per-frame callbacks a component type overrides.</summary>
internal static class ComponentPhaseCache
{
    private static readonly ConcurrentDictionary<Type, ComponentPhases> Cache = new();

    public static ComponentPhases For(Type type) => Cache.GetOrAdd(type, Detect);

    private static ComponentPhases Detect(Type type)
    {
        var phases = ComponentPhases.None;
        if (Overrides(type, nameof(Component.OnFixedUpdate))) phases |= ComponentPhases.FixedUpdate;
        if (Overrides(type, nameof(Component.OnUpdate))) phases |= ComponentPhases.Update;
        if (Overrides(type, nameof(Component.OnLateUpdate))) phases |= ComponentPhases.LateUpdate;
        if (Overrides(type, nameof(Component.OnApplicationPause))) phases |= ComponentPhases.ApplicationPause;
        return phases;
    }

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        // GetMethod finds the most derived version, so an override inherited from an intermediate
        // base class counts too.
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
