namespace Kravel.Engine;

/// <summary>The engine's components that scene files may use. Each subsystem adds its types here.</summary>
public static class EngineComponents
{
    public static void Register(ComponentRegistry registry)
    {
        registry.Register<AudioSource>();
    }
}
