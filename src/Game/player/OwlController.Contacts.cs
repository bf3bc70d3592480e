/*
 * Turns physics contacts into game events by the other object's tag: obstacles and steam knock the
 * owl away and kill it unless the shield is on, while triggers give points, start power-ups or
 * begin a landing. Both deadly contacts end in setToDead, which sets IsDead, so that later contact
 * callbacks return at once, and swaps the living colliders for the dead ones. The animation state
 * chosen here is played on by playAnim.
 */
using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

// Contacts decided by the other object's tag, scoring, and death.
public sealed partial class OwlController
{
    private static readonly Color ScorchedTint = new(0.17f, 0.17f, 0.17f, 1f);

    protected override void OnCollisionBegin(Collision collision)
    {
        if (IsDead) return;
        var other = collision.GameObject;

        if (other.CompareTag("Obstacle"))
        {
            if (collision.ContactCount > 0)
            {
                var point = collision.ContactPoints[0];
                if (crashParticle is not null)
                {
                    crashParticle.Transform.Position = new Vector3(point.X, point.Y, 0f);
                    crashParticle.Play();
                }
                rb.AddImpulse(Tools.BounceAwayFrom(Transform.Position, point));
                rb.AddTorque(10f);
                SoundManager.instance?.playEffect(SoundEffects.Crash);
            }
            // The shield prevents only the death; the bounce, spin and effects above happen
            // anyway. A hit without contact points still kills.
            if (!PowerUpShieldOn) setToDead();
        }

        if (other.CompareTag("Steam"))
        {
            if (collision.ContactCount > 0)
            {
                smokeParticle?.Play();
                // Scorched until the scene reloads, also when the shield saved the owl.
                if (spriteRenderer is not null) spriteRenderer.Color = ScorchedTint;
                rb.AddImpulse(Tools.BounceAwayFrom(Transform.Position, collision.ContactPoints[0]) / 1.5f);
                rb.AddTorque(10f);
            }
            if (!PowerUpShieldOn) setToDead();
        }
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (IsDead) return;
        var go = other.GameObject;

        if (go.CompareTag("Orden"))
        {
            var orden = go.GetComponent<OrdenController>();
            if (orden is null || orden.ScoreTransmitted) return;
            Log.Info("Orden collected");
            hasScoredPointsHandler?.Invoke(orden.Score);
            // Keeps the same orden from scoring again when the owl re-enters its trigger.
            orden.ScoreTransmitted = true;
        }
        else if (go.CompareTag("PowerUpMagnet"))
        {
            switchPowerUpMagnetOn();
            go.SetActive(false);
        }
        else if (go.CompareTag("PowerUpShield"))
        {
            switchPowerUpShieldOn();
            go.SetActive(false);
        }
        else if (go.CompareTag("Ground"))
        {
            // An owl already landing or sitting must not start over at frame 0; OnTriggerStay goes
            // on raising IsGrounded meanwhile.
            if (!IsFlatGround(go) || ActualAnim == AnimTypes.LANDING || ActualAnim == AnimTypes.SITTING) return;
            ActualAnim = AnimTypes.LANDING;
            ActualFrameInAnim = 0;
            rb.Velocity = Vector2.Zero;
            rb.AngularVelocity = 0f;
            rb.Rotation = 0f;
            SetColliderEnabled(sitCollider, true);
            if (shield is not null) shield.Transform.LocalPosition = Tools.SetX(-0.33f, shield.Transform.LocalPosition);
            IsGrounded += 1;
        }
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (IsDead || !other.GameObject.CompareTag("Ground") || !IsFlatGround(other.GameObject)) return;
        // Only the rotation is held here; the linear velocity is left alone, unlike at touchdown.
        rb.AngularVelocity = 0f;
        rb.Rotation = 0f;
        IsGrounded += 1;
    }

    /// <summary>Ground turned to 85°–95° is a wall, not a place to perch; upside down (270°) still counts as flat.</summary>
    private static bool IsFlatGround(GameObject ground)
    {
        // The remainder keeps the angle's sign, so negatives are shifted up by 360: -270° becomes
        // 90°, a wall, and -90° becomes 270°, flat.
        float angle = ground.Transform.Rotation % 360f;
        if (angle < 0) angle += 360f;
        return angle < 85f || angle > 95f;
    }

    public void setToDead()
    {
        IsDead = true;
        ControlActive = false;
        rb.Constraints = RigidBodyConstraints.None;
        // Subscribers run with IsDead set and control off, but before the animation, colliders and
        // power-ups change, so they still see those as they were at the moment of death.
        hasDiedHandler?.Invoke();

        // Read before DIEING overwrites it, since it decides the first frame; STARTING counts as
        // on the ground here.
        var previous = ActualAnim;
        ActualAnim = AnimTypes.DIEING;
        // In flight the fall plays from the start; on the ground the final pose shows at once.
        ActualFrameInAnim = previous is AnimTypes.FLYING or AnimTypes.FLAPPING or AnimTypes.LANDING ? 0 : dieAnimSprites.Count - 1;

        SetColliderEnabled(headAliveCollider, false);
        SetColliderEnabled(bodyAliveCollider, false);
        SetColliderEnabled(sitCollider, false);
        SetColliderEnabled(headDeadCollider, true);
        SetColliderEnabled(bodyDeadCollider, true);
        rb.AngularDrag = 2f;
        switchPowerUpMagnetOff();
        switchPowerUpShieldOff();
    }
}
