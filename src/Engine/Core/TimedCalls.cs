/*
 * Schedule turns a method name into a delegate and stores it with a due time on the scaled game
 * clock. RunDue moves the entries that have come due from the scheduled list into a separate
 * running batch, sorts that batch and calls it, so callbacks may schedule or cancel freely
 * meanwhile. Cancel therefore has to look in both places. Resolved delegates are shared by all
 * instances through a static cache keyed by type and name.
 */
using System.Collections.Concurrent;
using System.Reflection;

namespace Kravel.Engine.Core;

/// <summary>
/// Methods of components run by name after a delay in game time. Names are resolved once per
/// type into delegates; at time scale 0 nothing comes due; a destroyed component's calls die.
/// </summary>
public sealed class TimedCalls
{
    private struct Entry
    {
        public Component Component;
        public Action<Component> Action;
        public string Name;
        public double DueSeconds;
        /// <summary>
        /// Breaks ties between equal due times, so such calls run in the order they were scheduled;
        /// the sort alone does not preserve that order.
        /// </summary>
        public long Sequence;
        public bool Cancelled;
    }

    private static readonly ConcurrentDictionary<(Type, string), Action<Component>> Resolved = new();
    private static readonly MethodInfo MakeMethod = typeof(TimedCalls).GetMethod(nameof(Make), BindingFlags.NonPublic | BindingFlags.Static)!;
    private static readonly Comparison<Entry> DueOrder = static (a, b) =>
        a.DueSeconds != b.DueSeconds ? a.DueSeconds.CompareTo(b.DueSeconds) : a.Sequence.CompareTo(b.Sequence);

    private readonly EngineRuntime _runtime;
    private readonly List<Entry> _scheduled = new();
    /// <summary>
    /// Kept between passes and only ever grown, so a pass allocates nothing unless more calls come
    /// due than it has held before.
    /// </summary>
    private Entry[] _running = new Entry[16];
    private int _runningCount;
    private long _sequence;

    internal TimedCalls(EngineRuntime runtime) => _runtime = runtime;

    public int Count => _scheduled.Count;

    /// <summary>
    /// A negative delay counts as 0. A call scheduled with delay 0 from inside a running callback
    /// waits for the next RunDue, because the current batch has already been taken out of the list.
    /// </summary>
    public void Schedule(Component component, string methodName, float delaySeconds)
    {
        if (component.IsDestroyed) return;
        var action = Resolve(component, methodName);
        _scheduled.Add(new Entry
        {
            Component = component,
            Action = action,
            Name = methodName,
            DueSeconds = _runtime.Time.TimeSeconds + Math.Max(0f, delaySeconds),
            Sequence = _sequence++,
        });
    }

    /// <summary>
    /// A null name cancels every call of the component.
    /// </summary>
    public void Cancel(Component component, string? methodName)
    {
        for (int i = _scheduled.Count - 1; i >= 0; i--)
        {
            var e = _scheduled[i];
            if (e.Component == component && (methodName is null || e.Name == methodName)) _scheduled.RemoveAt(i);
        }
        // Batch entries are flagged rather than removed, since RunDue is walking this array by
        // index; it reads the flag just before each call.
        for (int i = 0; i < _runningCount; i++)
        {
            ref var e = ref _running[i];
            if (e.Component == component && (methodName is null || e.Name == methodName)) e.Cancelled = true;
        }
    }

    /// <summary>
    /// Looks only at waiting calls: a method asking about itself while it runs gets false unless it
    /// has been scheduled again.
    /// </summary>
    public bool IsScheduled(Component component, string methodName)
    {
        foreach (var e in _scheduled)
            if (e.Component == component && e.Name == methodName) return true;
        return false;
    }

    internal void RunDue()
    {
        double now = _runtime.Time.TimeSeconds;
        _runningCount = 0;
        int w = 0;
        // Splits the list in one pass, keeping later entries in order at the front. With now = 5
        // and due times 4, 6, 5, the first and third join the batch, 6 moves to index 0, and w = 1
        // leaves two tail slots to remove.
        for (int r = 0; r < _scheduled.Count; r++)
        {
            var e = _scheduled[r];
            if (e.DueSeconds <= now)
            {
                if (_runningCount == _running.Length) Array.Resize(ref _running, _running.Length * 2);
                _running[_runningCount++] = e;
            }
            else _scheduled[w++] = e;
        }
        if (w < _scheduled.Count) _scheduled.RemoveRange(w, _scheduled.Count - w);
        if (_runningCount == 0) return;

        // Span.Sort with the cached comparison: Array.Sort with an IComparer wraps it in a new delegate each call.
        _running.AsSpan(0, _runningCount).Sort(DueOrder);
        for (int i = 0; i < _runningCount; i++)
        {
            ref var e = ref _running[i];
            if (e.Cancelled || e.Component.IsDestroyed) continue;
            try { e.Action(e.Component); }
            catch (Exception ex) { ComponentLifecycle.LogFailure(_runtime.Log, e.Component, e.Name, ex); }
        }
        // Drops the references to components and delegates, which the reused array would otherwise
        // keep alive.
        Array.Clear(_running, 0, _runningCount);
        _runningCount = 0;
    }

    private static Action<Component> Resolve(Component component, string methodName)
    {
        var type = component.GetType();
        return Resolved.GetOrAdd((type, methodName), static key =>
        {
            var (t, name) = key;
            MethodInfo? method = null;
            // Searches from the concrete type upwards, so the most derived declaration wins and
            // private methods of base classes are found too.
            for (var cur = t; cur is not null && method is null; cur = cur.BaseType)
                method = cur.GetMethod(name, BindingFlags.Instance | BindingFlags.Public | BindingFlags.NonPublic | BindingFlags.DeclaredOnly, Type.EmptyTypes);
            if (method is null || method.ReturnType != typeof(void))
                throw new ArgumentException($"Invoke: {t.Name} has no parameterless void method named '{name}'.");
            // The declaring type, not the component's own, fills in T, so an inherited method
            // yields a delegate that fits each subclass.
            return (Action<Component>)MakeMethod.MakeGenericMethod(method.DeclaringType!).Invoke(null, new object[] { method })!;
        });
    }

    /// <summary>
    /// Wraps a typed open delegate, so reflection is paid once per type and name and later calls
    /// cost a cast and two delegate calls.
    /// </summary>
    private static Action<Component> Make<T>(MethodInfo method) where T : Component
    {
        var typed = method.CreateDelegate<Action<T>>();
        return c => typed((T)c);
    }
}
