using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A floating platform. Once the owl comes near it travels sideways at a constant speed and turns
/// back at every "Ground" trigger it meets (river banks). The velocity is set every frame, so the
/// raft keeps its pace whatever it carries; the water keeps it afloat.
/// </summary>
public sealed class RaftController : Component
{
    public float StartSpeed;
    public bool InitialOn;
    public float ActivationDistance;

    public float Speed;
    public RigidBody? rb;

    private const float DeactivationDistance = 6f;

    private GameObject? player;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        rb = GetComponent<RigidBody>();
        if (rb is not null) rb.Simulated = InitialOn;
        Speed = StartSpeed;
    }

    protected override void OnUpdate()
    {
        if (rb is null) return;
        if (rb.Simulated) rb.Velocity = new Vector2(Speed, 0f);
        if (player is null) return;
        float dx = player.Transform.Position.X - Transform.Position.X;
        if (rb.Simulated && dx > DeactivationDistance) GameObject.SetActive(false);
        else if (!rb.Simulated && dx > -ActivationDistance) rb.Simulated = true;
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (other.GameObject.CompareTag("Ground")) Speed = -Speed;
    }
}
