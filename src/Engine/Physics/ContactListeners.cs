using System.Collections.Concurrent;
using System.Reflection;

namespace Kravel.Engine.Physics;

[Flags]
internal enum ContactCallbacks
{
    None = 0,
    Collision = 1,
    Trigger = 2,
}

/// <summary>
/// Which contact callbacks the components of one object override, so that pairs nobody listens
/// to cost no calls and no contact points. The cache is checked against the component list's
/// length and last entry: components are only ever appended or removed, so any change moves one.
/// </summary>
internal struct ContactListeners
{
    private static readonly ConcurrentDictionary<Type, ContactCallbacks> ByType = new();

    private int _count;
    private Component? _last;
    private ContactCallbacks _mask;
    private bool _valid;

    public ContactCallbacks Of(GameObject go)
    {
        var components = go.Components;
        int n = components.Count;
        if (_valid && n == _count && (n == 0 || ReferenceEquals(components[n - 1], _last))) return _mask;
        var mask = ContactCallbacks.None;
        for (int i = 0; i < n; i++) mask |= For(components[i].GetType());
        _count = n;
        _last = n > 0 ? components[n - 1] : null;
        _mask = mask;
        _valid = true;
        return mask;
    }

    public static ContactCallbacks For(Type type) => ByType.GetOrAdd(type, static t =>
    {
        var mask = ContactCallbacks.None;
        if (Overrides(t, nameof(Component.OnCollisionBegin)) || Overrides(t, nameof(Component.OnCollisionStay)) || Overrides(t, nameof(Component.OnCollisionEnd)))
            mask |= ContactCallbacks.Collision;
        if (Overrides(t, nameof(Component.OnTriggerBegin)) || Overrides(t, nameof(Component.OnTriggerStay)) || Overrides(t, nameof(Component.OnTriggerEnd)))
            mask |= ContactCallbacks.Trigger;
        return mask;
    });

    private static bool Overrides(Type type, string name)
    {
        var method = type.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic);
        return method is not null && method.DeclaringType != typeof(Component);
    }
}
