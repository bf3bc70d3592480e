/*
 * Copies a tree in two passes that share one map from each source object, transform and component
 * to its copy. CloneTree builds the copies from the root down and fills the map; RemapFields then
 * goes through the reference fields of each copied component and swaps what the map knows. The
 * second pass has to wait for the whole tree, because a component may refer to an object that is
 * copied after it.
 */
using System.Collections;
using System.Collections.Concurrent;
using System.Reflection;

namespace Kravel.Engine.Core;

/// <summary>
/// Copies an object tree with its components. References from the copied components to objects
/// or components inside the copied tree are pointed at the copies; references outside stay.
/// Lists and arrays are copied so the copy does not share them with the original.
/// </summary>
internal static class ObjectCloner
{
    private static readonly ConcurrentDictionary<Type, FieldInfo[]> FieldCache = new();

    public static GameObject Clone(EngineRuntime runtime, GameObject source)
    {
        // Keys compare by identity, so a type that overrides Equals cannot make two distinct
        // sources share one copy.
        var map = new Dictionary<object, object>(ReferenceEqualityComparer.Instance);
        var copy = CloneTree(runtime, source, map);
        foreach (var pair in map)
            if (pair.Value is Component c) RemapFields(c, map);
        return copy;
    }

    private static GameObject CloneTree(EngineRuntime runtime, GameObject source, Dictionary<object, object> map)
    {
        var go = new GameObject(runtime, source.Name) { Tag = source.Tag };
        go.SetActiveSelfSilently(source.ActiveSelf);
        go.Transform.LocalPosition = source.Transform.LocalPosition;
        go.Transform.LocalRotation = source.Transform.LocalRotation;
        go.Transform.LocalScale = source.Transform.LocalScale;
        map[source] = go;
        map[source.Transform] = go.Transform;
        foreach (var c in source.Components)
        {
            // A skipped component gets no map entry, so a copied field that refers to it keeps
            // pointing at the source's component. The same holds for the skipped children below.
            if (c.IsDestroyed) continue;
            var cc = c.CloneForInstantiate();
            go.AddComponentInactive(cc);
            map[c] = cc;
        }
        foreach (var child in source.Transform.Children)
        {
            if (child.GameObject.IsDestroyed || child.GameObject.DestroyPending) continue;
            var childCopy = CloneTree(runtime, child.GameObject, map);
            // The child's own subtree is complete by now; this way of parenting keeps its local
            // values and triggers no activation.
            childCopy.Transform.SetParentForLoad(go.Transform);
        }
        return go;
    }

    private static void RemapFields(Component c, Dictionary<object, object> map)
    {
        foreach (var f in FieldsOf(c.GetType()))
        {
            var value = f.GetValue(c);
            if (value is null) continue;
            // Subscriptions belong to the original; a copy starts with none.
            if (value is Delegate) { f.SetValue(c, null); continue; }
            if (map.TryGetValue(value, out var mapped)) { f.SetValue(c, mapped); continue; }
            if (value is Array array)
            {
                // Array.Clone is shallow: elements found in the map are replaced in the new array,
                // and other elements stay shared with the source.
                var copy = (Array)array.Clone();
                for (int i = 0; i < copy.Length; i++)
                    if (copy.GetValue(i) is { } item && map.TryGetValue(item, out var m)) copy.SetValue(m, i);
                f.SetValue(c, copy);
            }
            else if (value is IList list && value.GetType().IsGenericType && value.GetType().GetGenericTypeDefinition() == typeof(List<>))
            {
                // The exact type test admits only List<T> itself. Fields holding other
                // collections, or classes derived from List<T>, are left as they are.
                var copy = (IList)Activator.CreateInstance(value.GetType(), list.Count)!;
                foreach (var item in list) copy.Add(item is not null && map.TryGetValue(item, out var m) ? m : item);
                f.SetValue(c, copy);
            }
        }
    }

    private static FieldInfo[] FieldsOf(Type type) => FieldCache.GetOrAdd(type, static t =>
    {
        var fields = new List<FieldInfo>();
        // Reflection does not return a base class's private fields when asked for a derived type,
        // so each level is read separately. Stopping at Component keeps that class's own fields
        // out of the remapping.
        for (var cur = t; cur is not null && cur != typeof(Component); cur = cur.BaseType)
        {
            foreach (var f in cur.GetFields(BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly))
            {
                if (f.FieldType.IsValueType || f.FieldType == typeof(string)) continue;
                fields.Add(f);
            }
        }
        return fields.ToArray();
    });
}
