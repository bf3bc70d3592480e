using Kravel.Engine;
using Kravel.Engine.Particles;

namespace Kravel.Game;

/// <summary>
/// A steam jet: starts when the owl comes near, when a linked jet starts it, or when the jet before
/// it in a <see cref="nextSteam"/> chain goes idle; blows, pauses and idles. Its deadly collider
/// (on a child tagged "Steam") rises into place from below while the jet starts and drifts up and
/// away during the pause.
/// </summary>
public sealed class SteamController : Component
{
    public const float ColliderOffsetY = -3.5f;
    private const float ColliderSpeed = 3f;
    private const float SoundRange = 9f;

    public ParticleSystem? particleSys;
    /// <summary>Started together with this jet when this one starts by distance; the links must not loop back.</summary>
    public SteamController? synchronizeWithSteam;
    /// <summary>Started when this jet goes idle; may loop back, so jets take turns for ever.</summary>
    public SteamController? nextSteam;
    public BoxCollider? boxColl;
    public AudioSource? audioSource;
    public bool ActivateViaDistance;
    public float ActivationDistance;
    public float SteamOnDuration;
    public float PauseDuration;

    public SteamStates State = SteamStates.Init;
    public float StateDuration;
    public float ColliderY;

    private GameObject? player;
    private OwlController? owlController;
    private readonly HashSet<SteamController> chainSeen = new();

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
        setColliderActive(false);
    }

    protected override void OnUpdate()
    {
        float dt = Time.DeltaTime;
        if (ActivateViaDistance && State == SteamStates.Init && player is not null
            && Transform.Position.X - player.Transform.Position.X < ActivationDistance)
        {
            switchToSteamOn();
            synchronizeWithSteam?.switchSynchronizedSteamOn();
        }
        if (State != SteamStates.Idle) handleStates(dt);
        handleSteamCollider(dt);
        if (owlController is { IsDead: true }) setColliderActive(false);
        if (audioSource is not null)
        {
            float near = MathF.Max(SoundRange - MathF.Abs(Transform.Position.X - (player?.Transform.Position.X ?? float.MaxValue)), 0f);
            audioSource.Volume = Globals.MuteSound == 1 ? 0f : near / SoundRange;
        }
    }

    private void handleStates(float dt)
    {
        if (StateDuration <= 0f)
        {
            if (State == SteamStates.Pause) switchToIdle();
            else if (State == SteamStates.SteamOn) switchToPause();
        }
        StateDuration -= dt;
    }

    private void handleSteamCollider(float dt)
    {
        if (State == SteamStates.SteamOn) ColliderY = MathF.Min(ColliderY + ColliderSpeed * dt, 0f);
        else if (State == SteamStates.Pause)
        {
            ColliderY += ColliderSpeed * dt;
            if (ColliderY > -ColliderOffsetY) setColliderActive(false);
        }
        if (boxColl is null) return;
        var t = boxColl.Transform;
        var local = t.LocalPosition;
        // Only a real move: moving a collider, even by nothing, makes the physics look at it again.
        if (local.Y != ColliderY) t.LocalPosition = Tools.SetY(ColliderY, local);
    }

    /// <summary>Starts the jet from outside (a level script, a switch).</summary>
    public void switchSteamOn() => switchToSteamOn();

    /// <summary>Starts this jet and every jet along its <see cref="synchronizeWithSteam"/> chain.</summary>
    public void switchSynchronizedSteamOn()
    {
        // A chain that loops back would start its jets over and over and never return: stop at the first jet met twice.
        chainSeen.Clear();
        for (var jet = this; jet is not null; jet = jet.synchronizeWithSteam)
        {
            if (!chainSeen.Add(jet))
            {
                Log.Warning("SteamController - switchSynchronizedSteamOn(): the synchronizeWithSteam chain of '" + Name + "' loops back to '" + jet.Name + "'; it stops there");
                break;
            }
            jet.switchToSteamOn();
        }
        chainSeen.Clear();
    }

    public void switchToSteamOn()
    {
        particleSys?.Play();
        audioSource?.Play();
        if (owlController is null || !owlController.IsDead) setColliderActive(true);
        StateDuration = SteamOnDuration;
        ColliderY = ColliderOffsetY;
        State = SteamStates.SteamOn;
    }

    public void switchToPause()
    {
        particleSys?.Stop();
        audioSource?.Stop();
        State = SteamStates.Pause;
        StateDuration = PauseDuration;
    }

    public void switchToIdle()
    {
        setColliderActive(false);
        State = SteamStates.Idle;
        nextSteam?.switchToSteamOn();
    }

    private void setColliderActive(bool on)
    {
        if (boxColl is not null && boxColl.GameObject.ActiveSelf != on) boxColl.GameObject.SetActive(on);
    }
}
