/*
 * Builds small physics scenes for tests and logs the contacts in them. PhysicsFixture creates the
 * host and scene in its constructor; its builder methods then add objects to that scene, and Steps
 * advances it. Ball, Ground and Zone share Object for naming, tagging and placing, then add their
 * colliders. A ContactRecorder attached to an object turns its contact callbacks into strings that
 * a test can count after stepping.
 */
using System.Numerics;

namespace Kravel.Engine.Tests.Physics;

/// <summary>A headless host stepping once per frame (frame = fixed step) and a scene to build in.</summary>
internal sealed class PhysicsFixture
{
    /// <summary>
    /// Must equal the engine's fixed step: while frame and step are the same length, Steps(n) runs
    /// n physics steps. A test that changes Host.FrameSeconds gives that up.
    /// </summary>
    public const float Step = 0.02f;

    public PhysicsFixture()
    {
        Host = new HeadlessHost(frameSeconds: Step);
        Scene = Host.Runtime.Scenes.CreateScene("Physics");
    }

    public HeadlessHost Host { get; }
    public Scene Scene { get; }
    public EngineRuntime Runtime => Host.Runtime;
    public PhysicsWorld World => (PhysicsWorld)Host.Runtime.Physics;

    public void Steps(int n) => Host.RunFrames(n);

    public GameObject Object(string name, Vector2 position, string tag = "Untagged")
    {
        var go = Scene.CreateObject(name);
        go.Tag = tag;
        // The position is set before the callers add colliders or bodies, so those start in place.
        go.Transform.Position = new Vector3(position, 0);
        return go;
    }

    public RigidBody Ball(string name, Vector2 position, float radius = 0.5f, float mass = 1f)
    {
        var go = Object(name, position);
        go.AddComponent(new CircleCollider { Radius = radius });
        var rb = go.AddComponent<RigidBody>();
        rb.Mass = mass;
        return rb;
    }

    public GameObject Ground(string name = "Ground", float topY = 0f, float width = 20f)
    {
        // The box is 1 high and centred half a unit below topY: topY 0 gives a slab from -1 to 0.
        var go = Object(name, new Vector2(0, topY - 0.5f), "Ground");
        go.AddComponent(new BoxCollider { Size = new Vector2(width, 1f) });
        return go;
    }

    public GameObject Zone(string name, Vector2 center, Vector2 size, string tag = "Untagged")
    {
        var go = Object(name, center, tag);
        go.AddComponent(new BoxCollider { Size = size, IsTrigger = true });
        return go;
    }
}

/// <summary>Writes down every contact callback its object receives.</summary>
internal sealed class ContactRecorder : Component
{
    public readonly List<string> Calls = new();
    public readonly List<Vector2> BeginPoints = new();
    public Action<Collider>? OnTriggerBeginDo;
    public Action<Collision>? OnCollisionBeginDo;

    /// <summary>
    /// Matches the whole string, such as "trigger-end:Ball".
    /// </summary>
    public int Count(string call) => Calls.Count(c => c == call);

    protected internal override void OnCollisionBegin(Collision collision)
    {
        // Logged before the hook runs, so the entry is there even if the hook throws.
        Calls.Add("collision-begin:" + collision.GameObject.Name);
        BeginPoints.AddRange(collision.ContactPoints);
        OnCollisionBeginDo?.Invoke(collision);
    }

    protected internal override void OnCollisionStay(Collision collision) => Calls.Add("collision-stay:" + collision.GameObject.Name);
    protected internal override void OnCollisionEnd(Collision collision) => Calls.Add("collision-end:" + collision.GameObject.Name);

    protected internal override void OnTriggerBegin(Collider other)
    {
        Calls.Add("trigger-begin:" + other.GameObject.Name);
        OnTriggerBeginDo?.Invoke(other);
    }

    protected internal override void OnTriggerStay(Collider other) => Calls.Add("trigger-stay:" + other.GameObject.Name);
    protected internal override void OnTriggerEnd(Collider other) => Calls.Add("trigger-end:" + other.GameObject.Name);
}
