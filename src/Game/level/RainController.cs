using Kravel.Engine;
using Kravel.Engine.Particles;
using System.Numerics;

namespace Kravel.Game;

/// <summary>
/// A rain area: gravity is 1.6 times as strong while the owl is inside, drops fall only while the
/// view is near, and the rain sound swells as the owl approaches the edge of the area.
/// </summary>
public sealed class RainController : Component
{
    private const float HeavyGravityY = -15.696f; // 1.6 · 9.81
    private const float DropsRange = 12.7f;
    private const float SoundRange = 7f;

    public ParticleSystem? particleSys;
    public AudioSource? audioSource;
    /// <summary>The rain area; its width sets where the sound starts.</summary>
    public BoxCollider? boxCollider;

    private GameObject? cam;
    private GameObject? player;

    protected override void OnCreate()
    {
        cam = FindWithTag("MainCamera");
        player = FindWithTag("Player");
    }

    protected override void OnUpdate()
    {
        if (cam is not null && particleSys is not null)
        {
            if (MathF.Abs(cam.Transform.Position.X - Transform.Position.X) > DropsRange)
            {
                if (particleSys.IsPlaying) particleSys.Stop();
            }
            else if (!particleSys.IsPlaying) particleSys.Play();
        }
        setSoundVolume();
    }

    public void setSoundVolume()
    {
        if (player is null || audioSource is null) return;
        float a = SoundRange - (MathF.Abs(Transform.Position.X - player.Transform.Position.X) - halfWidth());
        if (a < 0f)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
            a = 0f;
        }
        else if (a > 0.001f && !audioSource.IsPlaying) audioSource.Play();
        // Inside the box a / 7 exceeds 1; the player's volume stops at 1.
        audioSource.Volume = Globals.MuteSound == 1 ? 0f : a / SoundRange * rainVolume();
    }

    protected override void OnTriggerBegin(Collider other) => OnTriggerStay(other);

    protected override void OnTriggerStay(Collider other)
    {
        if (!PlayerContact.Is(other)) return;
        Physics.Gravity = new Vector2(Physics.Gravity.X, HeavyGravityY);
        if (audioSource is { IsPlaying: false }) audioSource.Play();
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!PlayerContact.Is(other)) return;
        // The sideways part (a storm's wind) stays as it is.
        Physics.Gravity = new Vector2(Physics.Gravity.X, Config.GravityY);
        audioSource?.Stop();
    }

    // The box in world units, taken as centred on the rain object.
    private float halfWidth() => boxCollider is null ? 0f : boxCollider.Size.X * MathF.Abs(boxCollider.Transform.LossyScale.X) * 0.5f;

    private static float rainVolume()
    {
        var volumes = SoundManager.instance?.allVolumes;
        return volumes is not null && volumes.Count > 5 ? volumes[5] : 1f;
    }
}
