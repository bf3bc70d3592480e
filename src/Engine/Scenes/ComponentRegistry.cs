/*
 * Maps the component names used in scene files to a type and a factory. Both Register overloads go
 * through Add, which guards the names; TryCreate runs the factory, while TypeOf gives the type
 * without creating anything. WithEngineComponents returns a registry already filled by
 * EngineComponents.Register, and callers can add their own types to it.
 */
namespace Kravel.Engine.Scenes;

/// <summary>
/// The component types a scene file may create, by name. Nothing outside this list can be
/// instantiated from data.
/// </summary>
public sealed class ComponentRegistry
{
    /// <summary>
    /// Ordinal keys make names case-sensitive: "Text" and "text" are two names.
    /// </summary>
    private readonly Dictionary<string, (Type Type, Func<Component> Create)> _types = new(StringComparer.Ordinal);

    public ComponentRegistry Register<T>(string? name = null) where T : Component, new()
    {
        Add(name ?? typeof(T).Name, typeof(T), static () => new T());
        return this;
    }

    public ComponentRegistry Register(Type type, Func<Component> create, string? name = null)
    {
        if (!typeof(Component).IsAssignableFrom(type)) throw new ArgumentException($"{type.FullName} is not a component.", nameof(type));
        Add(name ?? type.Name, type, create);
        return this;
    }

    /// <summary>
    /// Registering the same type under its name again replaces the factory. A different type under
    /// a taken name throws, so a name cannot silently change its meaning.
    /// </summary>
    private void Add(string name, Type type, Func<Component> create)
    {
        if (_types.TryGetValue(name, out var existing) && existing.Type != type)
            throw new InvalidOperationException($"Component name '{name}' is taken by {existing.Type.FullName}; cannot register {type.FullName}.");
        _types[name] = (type, create);
    }

    public bool TryCreate(string name, out Component? component)
    {
        if (_types.TryGetValue(name, out var entry)) { component = entry.Create(); return true; }
        component = null;
        return false;
    }

    public Type? TypeOf(string name) => _types.TryGetValue(name, out var e) ? e.Type : null;
    public IEnumerable<string> Names => _types.Keys;

    /// <summary>A registry with the engine's own components.</summary>
    public static ComponentRegistry WithEngineComponents()
    {
        var registry = new ComponentRegistry();
        EngineComponents.Register(registry);
        return registry;
    }
}
