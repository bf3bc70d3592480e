using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A rotor: wakes once the owl comes within <see cref="ActivationDistance"/> and speeds up toward
/// <see cref="MaxSpeed"/>, turning its object about z (negative turns clockwise). Its blades carry
/// the tag "Obstacle". The motor sound grows louder as the owl comes near and higher as it speeds up.
/// </summary>
public sealed class RotorController : Component
{
    // At this speed the motor sound plays at its recorded pitch.
    private const float SoundSpeed = 38f;
    private const float SoundRange = 11f;

    public float MaxSpeed;
    public float ActivationDistance;
    public float AccelerationFactor;
    public AudioSource? audioSource;

    public bool Active;
    public float ActualSpeed;

    private GameObject? player;

    protected override void OnCreate() => player = FindWithTag("Player");

    protected override void OnUpdate()
    {
        if (player is null) return;
        float dt = Time.DeltaTime;
        // The frame that wakes the rotor does not turn it yet.
        if (!Active)
        {
            if (player.Transform.Position.X - Transform.Position.X > -ActivationDistance) Active = true;
        }
        else
        {
            if (MaxSpeed > 0f && ActualSpeed < MaxSpeed) ActualSpeed += AccelerationFactor * dt;
            if (MaxSpeed <= 0f && ActualSpeed > MaxSpeed) ActualSpeed -= AccelerationFactor * dt;
            Transform.EulerAngles = Tools.ChangeZ(ActualSpeed * dt, Transform.EulerAngles);
        }
        setSoundVolume();
    }

    public void setSoundVolume()
    {
        if (audioSource is null || player is null) return;
        float f = MathF.Abs(ActualSpeed) / SoundSpeed;
        float d = MathF.Max(SoundRange - MathF.Abs(Transform.Position.X - player.Transform.Position.X), 0f);
        float volume = SecureSavePrefs.RecallInt(SecureSavePrefs.PrefsKeys.MUTE_SOUND) != 0 ? 0f : d / SoundRange * f;
        audioSource.Volume = volume;
        audioSource.Pitch = f;
        if (volume < 0.01f)
        {
            if (audioSource.IsPlaying) audioSource.Stop();
        }
        else if (!audioSource.IsPlaying) audioSource.Play();
    }
}
