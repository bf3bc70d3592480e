using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// The player's owl: flies right on its own, flaps on a tap, the up-arrow key or a gamepad's bottom face button, tilts with its
/// vertical speed and is drawn upside down under inverted gravity. Animation and power-ups are in
/// OwlController.Anim.cs, contacts, scoring and death in OwlController.Contacts.cs.
/// </summary>
public sealed partial class OwlController : Component
{
    public delegate void hasDiedDelegate();
    public delegate void hasScoredPointsDelegate(int AddedScore_);

    public const float PowerUpMagnetDuration = 15.0f;
    public const float PowerUpShieldDuration = 15.0f;

    // Set in the scene.
    public List<Sprite> flapAnimSprites = new();
    public List<Sprite> landAnimSprites = new();
    public List<Sprite> dieAnimSprites = new();
    public Collider? headAliveCollider;
    public Collider? bodyAliveCollider;
    public Collider? sitCollider;
    public Collider? headDeadCollider;
    public Collider? bodyDeadCollider;
    public ParticleSystem? crashParticle;
    public ParticleSystem? magnetParticle;
    public ParticleSystem? smokeParticle;
    public SpriteRenderer? shield;
    public float Speed;
    public float ForceUp;
    public SpriteRenderer? spriteRenderer;

    /// <summary>Taken from the owl's own object on creation; the portal and the balloon bombs push it too.</summary>
    public RigidBody rb = null!;

    // Run-time state.
    public AnimTypes ActualAnim = AnimTypes.SITTING;
    public int ActualFrameInAnim;
    public List<Sprite> actualSpriteSet = new();
    public float TimeOfLastAnimCall;
    public int IsGrounded;
    public float PowerUpMagnetTimer;
    public float PowerUpShieldTimer;
    public float PowerUpShieldVisibleChange;
    public float InitialScaleY;
    public bool ControlActive;
    public bool IsDead;
    public bool PowerUpMagnetOn;
    public bool PowerUpShieldOn;

    public event hasDiedDelegate? hasDiedHandler;
    public event hasScoredPointsDelegate? hasScoredPointsHandler;

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>()!;
        actualSpriteSet = flapAnimSprites;
        SetColliderEnabled(headAliveCollider, true);
        SetColliderEnabled(bodyAliveCollider, true);
        SetColliderEnabled(sitCollider, true);
        SetColliderEnabled(headDeadCollider, false);
        SetColliderEnabled(bodyDeadCollider, false);
        shield?.GameObject.SetActive(false);
        InitialScaleY = Transform.LocalScale.Y;
        ActualAnim = AnimTypes.SITTING;
    }

    protected override void OnUpdate()
    {
        // The pause menu stops the clock; then the owl neither reads taps nor counts down.
        if (!(Time.TimeScale > 0.1f)) return;
        checkForFlap();
        handleAnim();
        handlePowerUpMagnet();
        handlePowerUpShield();
        calcVelocity();
    }

    protected override void OnLateUpdate()
    {
        calcRotation();
        checkYpos();
        var position = Transform.Position;
        if (magnetParticle is not null) magnetParticle.Transform.Position = position;
        if (smokeParticle is not null) smokeParticle.Transform.Position = position - new Vector3(0, 0.08f, 0);
    }

    public void checkForFlap()
    {
        if (!PlayerInput.FlapPressed(Input) || IsDead || !ControlActive) return;
        if (ActualAnim == AnimTypes.LANDING) return;

        if (ActualAnim == AnimTypes.SITTING)
        {
            // Take-off: the landing frames run backwards, and the lift frees the feet from the ground.
            ActualAnim = AnimTypes.STARTING;
            ActualFrameInAnim = landAnimSprites.Count - 1;
            SetColliderEnabled(sitCollider, false);
            if (shield is not null) shield.Transform.LocalPosition = Tools.SetX(0f, shield.Transform.LocalPosition);
            var position = Transform.Position;
            Transform.Position = Tools.SetY(position.Y + 0.2f, position);
        }
        else
        {
            ActualAnim = AnimTypes.FLAPPING;
            ActualFrameInAnim = 0;
        }

        SoundManager.instance?.playEffect(SoundEffects.Flap);
        rb.AddImpulse(new Vector2(0f, GravityFactor() * ForceUp));
        IsGrounded = 0;
    }

    public void calcVelocity()
    {
        if (IsGrounded > 3 || IsDead) return;
        if (rb.Velocity.X < Speed) rb.AddForce(new Vector2(2f, 0f));
        rb.LinearDrag = rb.Velocity.X > Speed * 1.1f ? 0.3f : 0.1f;
    }

    public void calcRotation()
    {
        if (!IsDead && ControlActive) rb.Rotation = 2f * rb.Velocity.Y;

        var scale = Transform.LocalScale;
        float scaleY = GravityFactor() * InitialScaleY;
        if (scale.Y != scaleY) Transform.LocalScale = new Vector3(scale.X, scaleY, scale.Z);
    }

    public void checkYpos()
    {
        if (!(Transform.Position.Y < -6.45f) || IsDead) return;
        setToDead();
        rb.AngularDrag = 10f;
        rb.LinearDrag = 15f;
        rb.AddForce(new Vector2(0f, 2f));
        rb.AddTorque(10f);
    }

    /// <summary>
    /// 1 under normal gravity, −1 under inverted gravity, 0 without vertical gravity. Heavier
    /// downward gravity (rain) counts as normal, so it neither strengthens the flap nor stretches the owl.
    /// </summary>
    private float GravityFactor() => MathF.Max(Physics.Gravity.Y, Config.GravityY) / Config.GravityY;

    private static void SetColliderEnabled(Collider? collider, bool enabled)
    {
        if (collider is not null) collider.Enabled = enabled;
    }
}
