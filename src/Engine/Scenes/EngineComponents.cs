namespace Kravel.Engine;

/// <summary>The engine's components that scene files may use. Each subsystem adds its types here.</summary>
public static class EngineComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<AudioSource>();
        registry.Register<RigidBody>();
        registry.Register<BoxCollider>();
        registry.Register<CircleCollider>();
        registry.Register<CapsuleCollider>();
        registry.Register<PolygonCollider>();
        registry.Register<EdgeCollider>();
        registry.Register<WaterBody2D>();
    }
}
