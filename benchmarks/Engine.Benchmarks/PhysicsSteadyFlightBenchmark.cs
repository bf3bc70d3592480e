/*
 * Times whole engine frames while one body circulates through a prepared level. Setup builds the
 * scene and runs it for 120 frames; each Frame call then continues from where the last one
 * stopped. The nested Flight component steers the body on every fixed update and sends it back to
 * the start, so the load stays similar however many iterations run.
 */
using System.Numerics;
using BenchmarkDotNet.Attributes;

namespace Kravel.Engine.Benchmarks;

/// <summary>
/// One 60-fps frame of a level-sized physics scene: a body flying along over the ground, through
/// medal triggers and past obstacles, with barrels afloat in a pond. Shows the time per frame
/// and that steady flight allocates nothing.
/// </summary>
[MemoryDiagnoser]
public class PhysicsSteadyFlightBenchmark
{
    private HeadlessHost _host = null!;
    private RigidBody _flyer = null!;

    private sealed class Flight : Component
    {
        public RigidBody? Body;
        public int Touches;

        /// <summary>
        /// At 4 units a second, a lap from X 0 to 400 takes about 100 simulated seconds.
        /// </summary>
        protected internal override void OnFixedUpdate()
        {
            // Round and round the same stretch, so a long run sees the same level.
            if (Body!.Position.X > 400) Body.Position = new Vector2(0, 2);
            var v = Body.Velocity;
            // Height is held near 2: at Y 3.5 the body is sent down at 2 units a second, at Y 0.5
            // up at the same speed. Within 1 unit it keeps its vertical speed, so gravity still
            // acts.
            Body.Velocity = new Vector2(4, MathF.Abs(Body.Position.Y - 2f) > 1f ? -MathF.Sign(Body.Position.Y - 2f) * 2 : v.Y);
        }

        protected internal override void OnTriggerBegin(Collider other) => Touches++;
        protected internal override void OnTriggerStay(Collider other) => Touches++;
        /// <summary>
        /// Adds the number of contact points, where the trigger callbacks add one per call.
        /// </summary>
        protected internal override void OnCollisionBegin(Collision collision) => Touches += collision.ContactCount;
    }

    [GlobalSetup]
    public void Setup()
    {
        _host = new HeadlessHost(frameSeconds: 1f / 60f);
        var scene = _host.Runtime.Scenes.CreateScene("Level");
        var ground = scene.CreateObject("Ground");
        ground.Tag = "Ground";
        // Centred at X 200 and 460 wide, the ground runs from -30 to 430 and so lies under the
        // whole lap; its top is at Y 0.
        ground.Transform.Position = new Vector3(200, -0.5f, 0);
        ground.AddComponent(new BoxCollider { Size = new Vector2(460, 1) });
        for (int i = 0; i < 200; i++)
        {
            var medal = scene.CreateObject("Orden" + i);
            medal.Tag = "Orden";
            // Medal heights cycle through 2, 2.5 and 3, all within the height band that Flight
            // keeps.
            medal.Transform.Position = new Vector3(3 + i * 2.5f, 2 + (i % 3) * 0.5f, 0);
            medal.AddComponent(new CircleCollider { Radius = 0.4f, IsTrigger = true });
        }
        for (int i = 0; i < 40; i++)
        {
            var post = scene.CreateObject("Obstacle" + i);
            post.Tag = "Obstacle";
            // The posts' lower edges are at Y 4.5, above that band, so the body passes beneath
            // them.
            post.Transform.Position = new Vector3(10 + i * 25f, 5.5f, 0);
            post.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 2f) });
        }
        var pond = scene.CreateObject("Pond");
        pond.Transform.Position = new Vector3(-20, -2, 0); // off the flight path: its barrels float on
        pond.AddComponent(new WaterBody2D { Size = new Vector2(12, 4), MuteSplashSound = true });
        for (int i = 0; i < 3; i++)
        {
            var barrel = scene.CreateObject("Barrel" + i);
            barrel.Transform.Position = new Vector3(-24 + i * 4, 0, 0);
            barrel.AddComponent(new CapsuleCollider { Size = new Vector2(0.6f, 1.2f) });
            var rb = barrel.AddComponent<RigidBody>();
            rb.Mass = 0.7f;
            // Barrels that fell asleep would drop out of the simulation and make later frames
            // cheaper.
            rb.CanSleep = false;
        }
        var owl = scene.CreateObject("Owl");
        owl.Tag = "Player";
        owl.Transform.Position = new Vector3(0, 2, 0);
        owl.AddComponent(new CircleCollider { Radius = 0.3f });
        owl.AddComponent(new BoxCollider { Size = new Vector2(0.5f, 0.4f), Offset = new Vector2(0, -0.2f) });
        _flyer = owl.AddComponent<RigidBody>();
        // Without rotation, the box offset below the centre stays underneath the body.
        _flyer.Constraints = RigidBodyConstraints.FreezeRotation;
        _flyer.GravityScale = 0.5f;
        _flyer.Interpolate = true;
        // Body is set before the component is added, as OnFixedUpdate uses it without a null
        // check.
        owl.AddComponent(new Flight { Body = _flyer });
        // Two simulated seconds get first-frame work out of the way before measuring begins.
        _host.RunFrames(120);
    }

    [Benchmark(Description = "Level physics frame (60 fps)")]
    public void Frame() => _host.Runtime.RunFrame(1f / 60f);
}
