/*
 * Each update first checks the owl's x, then advances a countdown that swaps the body's mass when
 * it runs out. The body stays unsimulated until activation, and the object is switched off once
 * the owl is 8 units past it. IsUp, mass and StateDuration change together.
 */
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A barrel in water that, once the owl has passed <see cref="ActivationX"/>, alternately floats
/// up and dives. It only switches its mass: the water's buoyancy does the rising and sinking.
/// </summary>
public sealed class DivingBarrelController : Component
{
    private const float UpMass = 0.7f;
    private const float DiveMass = 2.4f;
    private const float DeactivationDistance = 8f;

    /// <summary>
    /// Length of the first floating phase, counted from activation; UpDuration applies from the
    /// second one on.
    /// </summary>
    public float InitDelay;
    public float UpDuration;
    public float DiveDuration;
    /// <summary>
    /// A world x, not a distance from the barrel.
    /// </summary>
    public float ActivationX;

    public float StateDuration;
    public bool IsUp;
    public bool IsActive;
    public RigidBody? rb;

    private GameObject? player;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        rb = GetComponent<RigidBody>();
        StateDuration = InitDelay;
        IsUp = true;
        if (rb is null) return;
        rb.Mass = UpMass;
        rb.Simulated = false;
    }

    protected override void OnUpdate()
    {
        checkForSwitchOnDistance();
        handleStates();
    }

    private void checkForSwitchOnDistance()
    {
        if (player is null) return;
        float x = player.Transform.Position.X;
        if (!IsActive)
        {
            if (x > ActivationX) IsActive = true;
        }
        else if (x - Transform.Position.X > DeactivationDistance) GameObject.SetActive(false);
    }

    private void handleStates()
    {
        if (!IsActive || rb is null) return;
        rb.Simulated = true;
        // The swap comes one update after the countdown runs out, and the overshoot is dropped:
        // 0.01 − 0.016 leaves −0.006, then the next phase gets its full duration.
        if (StateDuration > 0)
        {
            StateDuration -= Time.DeltaTime;
            return;
        }
        if (IsUp)
        {
            IsUp = false;
            rb.Mass = DiveMass;
            StateDuration = DiveDuration;
        }
        else
        {
            IsUp = true;
            rb.Mass = UpMass;
            StateDuration = UpDuration;
        }
    }
}
