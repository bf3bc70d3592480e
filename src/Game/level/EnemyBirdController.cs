using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// An enemy bird: hangs frozen until the owl comes within <see cref="ActivationDistance"/>, then
/// flies left, straight or homing on the owl while it is still ahead. Any solid contact knocks it
/// out: it bursts feathers, bounces away, tumbles and falls. The owl's own contact code makes the
/// bird ("Obstacle") deadly; this class only flies it.
/// </summary>
public sealed class EnemyBirdController : Component
{
    // Set in the scene.
    public List<Sprite> animSprites = new();
    public ParticleSystem? crashParticle;
    public float Speed;
    public bool InitialOn;
    public float ActivationDistance;
    public bool IsHomer;

    public float MinHeight = -4.1f;
    public bool AnimActive = true;
    public bool IsDead;
    public float MoveAngle;
    public float CollisionWithObstacleDuration;
    public int AnimSpriteNr;
    public float AnimFrameDuration;

    public RigidBody? rb;
    public SpriteRenderer? spriteRenderer;
    public GameObject? player;

    protected override void OnCreate()
    {
        rb = GetComponent<RigidBody>();
        // Frozen: no motion and no contacts until activated.
        if (rb is not null) rb.Simulated = false;
        spriteRenderer = GetComponent<SpriteRenderer>();
        player = FindWithTag("Player");
        // A homing bird placed unrotated starts out flying to the left.
        MoveAngle = 270f - Transform.Rotation;
        if (InitialOn) activate();
    }

    public void activate()
    {
        if (rb is not null) rb.Simulated = true;
        SoundManager.instance?.playEffect(Random.Value < 0.5f ? SoundEffects.BirdCryCaw : SoundEffects.BirdCryTweet);
    }

    protected override void OnUpdate()
    {
        if (IsHomer) moveLikeHomer();
        else move();
        checkForSwitchOnDistance();
        if (CollisionWithObstacleDuration > 1f) GameObject.SetActive(false);
        if (AnimActive) handleAnim();
    }

    private void move()
    {
        if (IsDead || rb is null) return;
        rb.Velocity = new Vector2(-Speed, 0f);
    }

    private void moveLikeHomer()
    {
        if (IsDead || player is null) return;
        var own = Transform.Position;
        var owl = player.Transform.Position;
        var D = new Vector2(owl.X - own.X, owl.Y - own.Y);

        // Homes only while the owl is still ahead (to the left) and the bird above MinHeight.
        float T = 270f;
        if (D.X < 0f && own.Y > MinHeight) T = Tools.CalcAngleFromVector(D);

        float delta = DeltaAngle(MoveAngle, T);
        float k = own.Y > MinHeight ? 0.2f : 1.2f;
        MoveAngle -= delta * Time.DeltaTime * k;

        Transform.Rotation = 270f - MoveAngle;
        if (rb is not null) rb.Velocity = Tools.CalcVectorFromAngle(MoveAngle, Speed);
    }

    /// <summary><paramref name="from"/> − <paramref name="to"/>, brought into (−180, 180].</summary>
    private static float DeltaAngle(float from, float to)
    {
        float d = (from - to) % 360f;
        if (d < 0f) d += 360f;
        return d > 180f ? d - 360f : d;
    }

    private void checkForSwitchOnDistance()
    {
        if (player is null || rb is null) return;
        float dx = player.Transform.Position.X - Transform.Position.X;
        if (rb.Simulated)
        {
            if (dx > 6f) Destroy(GameObject);
        }
        else if (dx > -ActivationDistance)
        {
            activate();
        }
    }

    private void handleAnim()
    {
        if (AnimFrameDuration > 0.1f)
        {
            AnimSpriteNr++;
            AnimFrameDuration = 0f;
            // Wraps at n − 1: the last sprite of the list is never shown.
            if (AnimSpriteNr >= animSprites.Count - 1) AnimSpriteNr = 0;
            if (spriteRenderer is not null && AnimSpriteNr < animSprites.Count) spriteRenderer.Sprite = animSprites[AnimSpriteNr];
        }
        AnimFrameDuration += Time.DeltaTime;
    }

    protected override void OnCollisionBegin(Collision collision)
    {
        if (IsDead) return;
        IsDead = true;
        AnimActive = false;
        if (rb is not null)
        {
            rb.Constraints = RigidBodyConstraints.None;
            rb.GravityScale = 1f;
        }

        if (collision.ContactCount > 0)
        {
            var point = collision.ContactPoints[0];
            if (crashParticle is not null)
            {
                crashParticle.Transform.Position = new Vector3(point.X, point.Y, 0f);
                crashParticle.Play();
            }
            rb?.AddImpulse(Tools.BounceAwayFrom(Transform.Position, point));
        }
        // Clockwise.
        rb?.AddTorque(-10f);
        SoundManager.instance?.playEffect(SoundEffects.Crash);
    }

    protected override void OnCollisionStay(Collision collision)
    {
        if (collision.GameObject.CompareTag("Obstacle")) CollisionWithObstacleDuration += Time.DeltaTime;
    }

    protected override void OnCollisionEnd(Collision collision)
    {
        if (collision.GameObject.CompareTag("Obstacle")) CollisionWithObstacleDuration = 0f;
    }
}
