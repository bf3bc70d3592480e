using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A bird steered by the player's flaps, with the owl's two events. Nothing in the game creates
/// it; a level may use it in place of the owl.
/// </summary>
public sealed class BirdController : Component
{
    public delegate void hasDiedDelegate();
    public delegate void hasScoredPointsDelegate(int AddedScore_);

    // Set in the scene.
    public float Speed;
    public float ForceUp;

    public bool ControlActive;
    public bool IsDead;
    public RigidBody? rb;

    public event hasDiedDelegate? hasDiedHandler;
    public event hasScoredPointsDelegate? hasScoredPointsHandler;

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>();
    }

    protected override void OnUpdate()
    {
        if (!PlayerInput.FlapPressed(Input) || IsDead || !ControlActive || rb is null) return;
        rb.Velocity = Tools.SetX(Speed, rb.Velocity);
        rb.AddImpulse(new Vector2(0f, ForceUp));
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        // Dies once: a second obstacle touched while falling raises no second event.
        if (IsDead || !collision.GameObject.CompareTag("Obstacle")) return;
        IsDead = true;
        ControlActive = false;
        if (rb is not null) rb.Constraints = RigidBodyConstraints.None;
        hasDiedHandler?.Invoke();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!other.GameObject.CompareTag("Orden")) return;
        var orden = other.GameObject.GetComponent<OrdenController>();
        if (orden is null) return;
        Log.Info("Orden collected");
        if (orden.ScoreTransmitted) return;
        hasScoredPointsHandler?.Invoke(orden.Score);
        orden.ScoreTransmitted = true;
    }
}
