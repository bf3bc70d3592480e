using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;

namespace Kravel.Game;

public delegate void hasReachedPortalDelegate();

/// <summary>
/// The level's end: pulls the owl in, takes its control, spins and shrinks it, and reports the
/// arrival once. The swirl's playing state doubles as the "not yet arrived" flag.
/// </summary>
public sealed class FinishPortalController : Component
{
    public ParticleSystem? particleSys;
    public float EffectiveRange;
    public float ControlOffRange;
    public float RotateRange;

    private const float ArrivalRange = 0.2f;
    private const float MinCapturedDrag = 0.5f;

    private GameObject? player;
    private OwlController? owlController;

    public bool IsBirdDead;
    public bool SoundPlayed;
    /// <summary>The portal has taken the owl; it keeps it until it arrives (or dies).</summary>
    public bool IsCaptured;

    public event hasReachedPortalDelegate? hasReachedPortalHandler;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
        if (owlController is not null) owlController.hasDiedHandler += onBirdDied;
    }

    protected override void OnDestroy()
    {
        // The owl lives in the "Game" scene and may outlast this level; leave no handler behind.
        if (owlController is not null) owlController.hasDiedHandler -= onBirdDied;
    }

    protected override void OnUpdate() => checkDistanceToPlayer();

    private void checkDistanceToPlayer()
    {
        if (player is null || owlController is null) return;
        Vector3 p = Transform.Position, o = player.Transform.Position;
        var v = new Vector2(p.X - o.X, p.Y - o.Y);
        float d = v.Length();
        if (IsBirdDead || (d >= EffectiveRange && !IsCaptured)) return;

        // A captured owl swung out past the ranges is still pulled as at the capture edge, so it
        // comes back instead of drifting off with no control and no gravity.
        float pull = EffectiveRange - d;
        if (IsCaptured) pull = MathF.Max(pull, EffectiveRange - ControlOffRange);
        var rb = owlController.rb;
        // At the exact centre there is no direction to pull in.
        if (d > 0f) rb?.AddForce(v / d * pull * 1.8f);

        // Passing the portal inside its pull counts as reaching it, however high the owl flies.
        if (!IsCaptured && d >= ControlOffRange && o.X <= p.X) return;
        IsCaptured = true;
        owlController.switchPowerUpMagnetOff();
        owlController.switchPowerUpShieldOff();

        if (d < ArrivalRange && particleSys is { IsPlaying: true })
        {
            player.SetActive(false);
            particleSys.Stop();
            hasReachedPortalHandler?.Invoke();
        }

        owlController.ControlActive = false;
        if (rb is not null)
        {
            rb.GravityScale = 0f;
            // Outside the control-off range the drag would turn negative and speed the owl up.
            rb.LinearDrag = MathF.Max((ControlOffRange - d) * 0.5f, MinCapturedDrag);
            rb.Constraints = RigidBodyConstraints.FreezeRotation;
        }

        if (d < RotateRange)
        {
            if (!SoundPlayed)
            {
                SoundManager.instance?.playEffect(SoundEffects.Portal);
                SoundPlayed = true;
            }
            if (owlController.spriteRenderer is { } sprite)
            {
                var t = sprite.Transform;
                t.EulerAngles = Tools.ChangeZ(Time.DeltaTime * (RotateRange - d) * -680f, t.EulerAngles);
                float s = d / RotateRange;
                t.LocalScale = new Vector3(s, s, 1f);
            }
        }
    }

    public void onBirdDied()
    {
        IsBirdDead = true;
        particleSys?.Stop();
    }
}
