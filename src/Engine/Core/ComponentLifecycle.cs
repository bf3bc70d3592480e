/*
 * Moves components through their callbacks using flags stored on each component, so repeated
 * Activate or Deactivate calls have no further effect. Activate queues a first start,
 * RunPendingStarts runs it and registers the component for its phases, and Deactivate or Destroyed
 * takes it out again. EngineRuntime runs pending starts before physics and again before updates,
 * then calls CompactLists once destroys and scene changes are done. A callback that throws is
 * logged, and the sequence goes on.
 */
namespace Kravel.Engine.Core;

/// <summary>
/// Creation, enabling, start and the per-phase registration of components. A component is
/// created (OnCreate) the first time its object is active, enabled (OnEnable) each time it
/// becomes active and enabled, and started (OnStart) once before its first update.
/// </summary>
internal sealed class ComponentLifecycle
{
    private readonly Log _log;
    /// <summary>
    /// Holds a component at most once, guarded by StartQueued. One disabled while waiting stays
    /// here and is skipped by RunPendingStarts unless it is enabled again by then.
    /// </summary>
    private readonly List<Component> _pendingStarts = new();
    /// <summary>
    /// Walked in place of _pendingStarts, because an OnStart that creates components adds to that
    /// list during the loop.
    /// </summary>
    private readonly List<Component> _startBatch = new();

    public readonly PhaseList FixedUpdate = new();
    public readonly PhaseList Update = new();
    public readonly PhaseList LateUpdate = new();
    public readonly PhaseList ApplicationPause = new();

    public ComponentLifecycle(Log log) => _log = log;

    public void Activate(Component c)
    {
        if (c.IsDestroyed) return;
        if (!c.Created)
        {
            c.Created = true;
            Call(c, static x => x.OnCreate(), nameof(Component.OnCreate));
        }
        // OnCreate runs even for a switched-off component, and may itself disable it or its
        // object, so the state is read only after that call.
        if (c.EnabledCalled || !c.EnabledFlag || c.IsDestroyed || !c.GameObject.ActiveInHierarchy) return;
        // Set before the callback, so a nested Activate stops at the check above and a nested
        // Deactivate takes effect.
        c.EnabledCalled = true;
        Call(c, static x => x.OnEnable(), nameof(Component.OnEnable));
        if (!c.EnabledCalled) return; // switched off again inside OnEnable
        // A component that has already started rejoins its phases at once; a new one must wait for
        // OnStart.
        if (c.Started) Register(c);
        else if (!c.StartQueued)
        {
            c.StartQueued = true;
            _pendingStarts.Add(c);
        }
    }

    public void Deactivate(Component c, bool componentSwitch = false)
    {
        if (!c.EnabledCalled) return;
        c.EnabledCalled = false;
        Unregister(c);
        Call(c, static x => x.OnDisable(), nameof(Component.OnDisable));
    }

    /// <summary>Starts every component waiting for its first update, including ones created by those starts.</summary>
    public void RunPendingStarts()
    {
        while (_pendingStarts.Count > 0)
        {
            _startBatch.Clear();
            _startBatch.AddRange(_pendingStarts);
            _pendingStarts.Clear();
            foreach (var c in _startBatch)
            {
                // Cleared even when the start is skipped, so that the next Activate can queue the
                // component again.
                c.StartQueued = false;
                if (c.Started || !c.EnabledCalled || c.IsDestroyed) continue;
                // Set before the call, so an OnStart that throws is not run a second time.
                c.Started = true;
                Call(c, static x => x.OnStart(), nameof(Component.OnStart));
                // OnStart may have disabled the component. If it was also enabled again, Activate
                // has registered it already and Register returns early.
                if (c.EnabledCalled && !c.IsDestroyed) Register(c);
            }
        }
        _startBatch.Clear();
    }

    public void Destroyed(Component c)
    {
        // OnDisable comes before OnDestroy, and IsDestroyed is still false during both. A
        // component that was never created gets neither.
        Deactivate(c);
        if (c.Created) Call(c, static x => x.OnDestroy(), nameof(Component.OnDestroy));
        c.IsDestroyed = true;
    }

    public void CompactLists()
    {
        FixedUpdate.Compact();
        Update.Compact();
        LateUpdate.Compact();
        ApplicationPause.Compact();
    }

    private void Register(Component c)
    {
        if (c.PhaseRegistered) return;
        c.PhaseRegistered = true;
        c.RegistrationVersion++;
        var phases = ComponentPhaseCache.For(c.GetType());
        if ((phases & ComponentPhases.FixedUpdate) != 0) FixedUpdate.Add(c);
        if ((phases & ComponentPhases.Update) != 0) Update.Add(c);
        if ((phases & ComponentPhases.LateUpdate) != 0) LateUpdate.Add(c);
        if ((phases & ComponentPhases.ApplicationPause) != 0) ApplicationPause.Add(c);
    }

    private void Unregister(Component c)
    {
        // A component disabled before its start was never registered, so no list may count a
        // removal for it.
        if (!c.PhaseRegistered) return;
        c.PhaseRegistered = false;
        // The cached flags are the ones Register used, so removals are marked in exactly the lists
        // that received the component.
        var phases = ComponentPhaseCache.For(c.GetType());
        if ((phases & ComponentPhases.FixedUpdate) != 0) FixedUpdate.MarkRemoved();
        if ((phases & ComponentPhases.Update) != 0) Update.MarkRemoved();
        if ((phases & ComponentPhases.LateUpdate) != 0) LateUpdate.MarkRemoved();
        if ((phases & ComponentPhases.ApplicationPause) != 0) ApplicationPause.MarkRemoved();
    }

    public void Call(Component c, Action<Component> callback, string name)
    {
        try { callback(c); }
        catch (Exception ex) { LogFailure(_log, c, name, ex); }
    }

    public static void LogFailure(Log log, Component c, string callback, Exception ex)
    {
        string obj = c.GameObjectOrNull?.Name ?? "?";
        log.Error($"{c.GetType().Name} - {callback}() on '{obj}' failed: {ex.GetType().Name}: {ex.Message}\n{ex.StackTrace}");
    }
}
