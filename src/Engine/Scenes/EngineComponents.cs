/*
 * Fills a registry with the built-in component types on behalf of
 * ComponentRegistry.WithEngineComponents. No call passes a name, so the key is the type name
 * without its namespace: UI.Button is written "Button" in a scene file. Short names therefore have
 * to differ across namespaces, because Add throws when a second type claims a taken name. Renaming
 * a class here also changes the name that scene files must use.
 */
namespace Kravel.Engine.Scenes;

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
        // rendering
        registry.Register<Rendering.Camera>();
        registry.Register<Rendering.SpriteRenderer>();
        registry.Register<Rendering.PlaneRenderer>();
        registry.Register<Rendering.WaterRenderer>();
        registry.Register<Particles.ParticleSystem>();
        // UI
        registry.Register<UI.Canvas>();
        registry.Register<UI.CanvasScaler>();
        registry.Register<UI.RectTransform>();
        registry.Register<UI.Image>();
        registry.Register<UI.Text>();
        registry.Register<UI.Button>();
        registry.Register<UI.InputField>();
        registry.Register<UI.ScrollView>();
        registry.Register<UI.RectMask>();
        registry.Register<UI.VerticalLayoutGroup>();
    }
}
