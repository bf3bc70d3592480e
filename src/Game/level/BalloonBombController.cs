using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A balloon with a bomb below it. When the owl (alive or not) comes within √10 units it bursts
/// once: the owl is blasted away from it, harder up or down than sideways, and the balloon gives
/// way to the burst and the confetti.
/// </summary>
public sealed class BalloonBombController : Component
{
    public GameObject? balloon;
    public GameObject? balloonPop;
    public GameObject? confetti;

    public bool IsExploded;

    private const float BurstDistanceSquared = 10f;
    private const float BlastImpulse = 8f;
    private const float SidewaysDamping = 1.5f;

    private GameObject? player;
    private OwlController? owlController;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
        balloon?.SetActive(true);
        balloonPop?.SetActive(false);
        confetti?.SetActive(false);
    }

    protected override void OnUpdate()
    {
        if (!IsExploded) checkDistanceToPlayer();
    }

    private void checkDistanceToPlayer()
    {
        if (player is null) return;
        var p = player.Transform.Position - Transform.Position;
        var d = new System.Numerics.Vector2(p.X, p.Y);
        if (d.LengthSquared() >= BurstDistanceSquared) return;
        // Through the compass angle: an owl exactly at the centre gets a heading (90°, ahead) instead of a NaN direction.
        var blast = Tools.CalcVectorFromAngle(Tools.CalcAngleFromVector(d), BlastImpulse);
        owlController?.rb.AddImpulse(new System.Numerics.Vector2(blast.X / SidewaysDamping, blast.Y));
        blowUp();
        IsExploded = true;
    }

    public void blowUp()
    {
        balloon?.SetActive(false);
        balloonPop?.SetActive(true);
        confetti?.SetActive(true);
        SoundManager.instance?.playEffect(SoundEffects.BalloonPop);
    }
}
