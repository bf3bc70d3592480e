/*
 * Holds the enabled particle systems of a runtime and advances them by the frame's delta time.
 * ParticleSystem calls For when enabled or disabled, which finds the runtime's instance or
 * registers a new one, then adds or removes itself.
 */
namespace Kravel.Engine.Particles;

/// <summary>Steps every enabled particle system once per frame, after the late updates, on game time.</summary>
public sealed class ParticleSimulation : IFrameSystem
{
    private readonly List<ParticleSystem> _systems = new();

    public static ParticleSimulation For(EngineRuntime runtime)
    {
        var existing = runtime.GetSystem<ParticleSimulation>();
        if (existing is not null) return existing;
        var created = new ParticleSimulation();
        runtime.AddSystem(FrameStage.AfterLateUpdate, created);
        return created;
    }

    internal void Add(ParticleSystem system)
    {
        if (!_systems.Contains(system)) _systems.Add(system);
    }

    internal void Remove(ParticleSystem system) => _systems.Remove(system);

    public void Run(EngineRuntime runtime)
    {
        float dt = runtime.Time.DeltaTime;
        if (dt <= 0) return;
        // Runs backwards so that a system removed during its own step makes no other be skipped.
        for (int i = _systems.Count - 1; i >= 0; i--)
        {
            // Several removals in one step can leave i past the end: if three systems shrink to
            // one at i = 2, i = 1 is skipped and 0 still runs.
            if (i >= _systems.Count) continue;
            _systems[i].Simulate(dt);
        }
    }
}
