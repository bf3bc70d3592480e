using System.Numerics;
using Kravel.Engine;
using Kravel.Engine.Particles;

namespace Kravel.Game;

/// <summary>
/// A storm area: while the owl is inside, a sideways wind fades in by tilting the world's gravity,
/// and the storm effect closes in on the owl from behind. The gravity is written every frame, in
/// or out of the storm, so a level with a storm holds the vertical gravity at the normal value.
/// </summary>
public sealed class StormController : Component
{
    public ParticleSystem? particleSys;
    public AudioSource? audioSource;
    public float FadeDuration;
    /// <summary>Sideways gravity at full wind; positive pushes right.</summary>
    public float StormStrength;

    public float EffectPower;
    public bool ColliderHit;

    private GameObject? player;
    private OwlController? owlController;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (PlayerContact.Is(other)) ColliderHit = true;
    }

    protected override void OnTriggerStay(Collider other)
    {
        if (PlayerContact.Is(other)) ColliderHit = true;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (PlayerContact.Is(other)) ColliderHit = false;
    }

    protected override void OnUpdate()
    {
        // A storm without a fade switches at once; frame time / 0 would put infinity or NaN into the gravity.
        float step = FadeDuration > 0f ? Time.DeltaTime / FadeDuration : 1f;
        if (ColliderHit)
        {
            EffectPower = MathF.Min(EffectPower + step, 1f);
            if (!effectPlaying())
            {
                particleSys?.Play();
                audioSource?.Play();
            }
        }
        else
        {
            EffectPower -= step;
            if (EffectPower < 0f)
            {
                EffectPower = 0f;
                if (effectPlaying())
                {
                    particleSys?.Stop();
                    audioSource?.Stop();
                }
            }
        }

        if (player is not null && particleSys is not null)
            particleSys.Transform.Position = new Vector3(player.Transform.Position.X - 3f - 9f * (1f - EffectPower), 0f, 0f);

        float wind = EffectPower > 0.0001f ? EffectPower * StormStrength : 0f;
        Physics.Gravity = new Vector2(wind, Config.GravityY);

        if (audioSource is not null) audioSource.Volume = Globals.MuteSound == 1 ? 0f : EffectPower;
    }

    // The effect's playing state says whether the storm is on; without an effect the sound says it.
    private bool effectPlaying() => particleSys?.IsPlaying ?? audioSource?.IsPlaying ?? false;
}
