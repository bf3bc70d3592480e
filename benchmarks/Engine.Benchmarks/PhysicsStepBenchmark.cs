
using BenchmarkDotNet.Attributes;
using nkast.Aether.Physics2D.Collision.Shapes;

using nkast.Aether.Physics2D.Dynamics;
using AVector2 = nkast.Aether.Physics2D.Common.Vector2;
using Vector2 = System.Numerics.Vector2;
using Vector3 = System.Numerics.Vector3;

namespace Kravel.Engine.Benchmarks;

/// <summary>
/// One physics step of a settled pile of 500 awake dynamic bodies (boxes and balls, every one
/// in contact), through the engine's bridge and on a bare Aether world built the same way. The
/// ratio column is the bridge's cost over Aether's own: transform sync, gravity, write-back and
/// contact tracking with callbacks. Other work on a shared machine shows up as a second mode in
/// the bridge's histogram; the median and minimum columns are the steadier comparison.
/// </summary>
[MemoryDiagnoser]
[MedianColumn]
[MinColumn]
public class PhysicsStepBenchmark
{
    private const int Columns = 25;
    private const int Rows = 20;
    private const float Step = 0.02f;
    private const int SettleSteps = 150;

    private PhysicsWorld _bridge = null!;
    private World _aether = null!;
    private HeadlessHost _host = null!;

    private sealed class ContactCounter : Component
    {
        public int Contacts;
        protected internal override void OnCollisionStay(Collision collision) => Contacts += collision.ContactCount;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: Step);
        _bridge = (PhysicsWorld)_host.Runtime.Physics;
        var scene = _host.Runtime.Scenes.CreateScene("Pile");
        _aether = new World(new AVector2(0, -9.81f));

        foreach (var (center, size) in Walls())
        {
            var wall = scene.CreateObject("Wall");
            wall.Transform.Position = new Vector3(center, 0);
            wall.AddComponent(new BoxCollider { Size = size });

            var body = _aether.CreateBody(new AVector2(center.X, center.Y), 0, BodyType.Static);
            body.CreateRectangle(size.X, size.Y, 1f, AVector2.Zero).Friction = 0.4f;
            body.IgnoreCCD = true; // as the bridge sets up static bodies (it runs continuous collision for fast bodies only)
        }

        for (int i = 0; i < Columns * Rows; i++)
        {
            var position = new Vector2(-7.2f + i % Columns * 0.6f, 0.4f + i / Columns * 0.6f);
            bool ball = i % 2 == 0;

            var go = scene.CreateObject("Body" + i);
            go.Transform.Position = new Vector3(position, 0);
            if (ball) go.AddComponent(new CircleCollider { Radius = 0.25f });
            else go.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.5f) });
            var rb = go.AddComponent<RigidBody>();
            rb.CanSleep = false;
            // A few listeners, as in a level: the owl and the odd hazard.
            if (i % 50 == 0) go.AddComponent<ContactCounter>();

            var body = _aether.CreateBody(new AVector2(position.X, position.Y), 0, BodyType.Dynamic);
            var fixture = ball ? body.CreateCircle(0.25f, 1f / (MathF.PI * 0.25f * 0.25f)) : body.CreateRectangle(0.5f, 0.5f, 1f / 0.25f, AVector2.Zero);
            fixture.Friction = 0.4f;
            body.SleepingAllowed = false;
            body.AngularDamping = 0.05f / (1 + Step * 0.05f);
        }

        for (int i = 0; i < SettleSteps; i++)
        {
            _bridge.Step(Step);
            _aether.Step(Step);
        }
        if (_bridge.TouchingPairCount < Columns * Rows)
            throw new InvalidOperationException($"The pile did not settle into contact: {_bridge.TouchingPairCount} touching pairs.");
    }

    [Benchmark(Baseline = true, Description = "Aether world stepped directly")]
    public void AetherDirect() => _aether.Step(Step);

    [Benchmark(Description = "Engine physics bridge step")]
    public void Bridge() => _bridge.Step(Step);

    private static IEnumerable<(Vector2 Center, Vector2 Size)> Walls()
    {
        yield return (new Vector2(0, -0.5f), new Vector2(17, 1));
        yield return (new Vector2(-8, 8), new Vector2(1, 17));
        yield return (new Vector2(8, 8), new Vector2(1, 17));
    }
}
