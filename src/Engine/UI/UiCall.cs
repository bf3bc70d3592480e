using System.Collections.Concurrent;
using System.Globalization;
using System.Reflection;

namespace Kravel.Engine.UI;

/// <summary>
/// A handler bound in a scene file: a method of a component, by name, with at most one
/// argument. The owning widget keeps the targets in a plain list beside the calls so a copy
/// of the widget calls the components of its own copy.
/// </summary>
public sealed class UiCall
{
    private static readonly ConcurrentDictionary<(Type, string), MethodInfo?> Methods = new();

    public Component? Target { get; set; }
    public string Method { get; set; } = "";
    public int? IntArgument { get; set; }
    public float? FloatArgument { get; set; }
    public string? StringArgument { get; set; }
    public bool? BoolArgument { get; set; }

    /// <summary>Runs the call on <paramref name="target"/>; <paramref name="dynamicString"/> is the value an input field passes.</summary>
    internal void Invoke(Component? target, Log log, string? dynamicString = null)
    {
        if (target is null || target.IsDestroyed || string.IsNullOrEmpty(Method)) return;
        var method = Methods.GetOrAdd((target.GetType(), Method), static key => Find(key.Item1, key.Item2));
        if (method is null)
        {
            log.Warning($"UiCall - Invoke() {target.GetType().Name} has no method '{Method}' with at most one argument");
            return;
        }
        var parameters = method.GetParameters();
        object?[] args = parameters.Length == 0 ? Array.Empty<object?>() : new[] { Argument(parameters[0].ParameterType, dynamicString) };
        try { method.Invoke(target, args); }
        catch (TargetInvocationException ex)
        {
            var inner = ex.InnerException ?? ex;
            log.Error($"UiCall - Invoke() {target.GetType().Name}.{Method} on '{target.GameObject.Name}' failed: {inner.GetType().Name}: {inner.Message}\n{inner.StackTrace}");
        }
    }

    private object? Argument(Type type, string? dynamicString)
    {
        if (type == typeof(int)) return IntArgument ?? 0;
        if (type == typeof(float)) return FloatArgument ?? 0f;
        if (type == typeof(bool)) return BoolArgument ?? false;
        if (type == typeof(string)) return StringArgument ?? dynamicString;
        return Convert.ChangeType(StringArgument, type, CultureInfo.InvariantCulture);
    }

    private static MethodInfo? Find(Type type, string name)
    {
        const BindingFlags flags = BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic;
        MethodInfo? best = null;
        foreach (var m in type.GetMethods(flags))
        {
            if (m.Name != name || m.ReturnType != typeof(void)) continue;
            int n = m.GetParameters().Length;
            if (n == 0) return m;
            if (n == 1) best ??= m;
        }
        return best;
    }
}
