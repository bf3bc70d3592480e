using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A trigger area that turns the world's gravity upside down, or back to normal, the first time
/// the owl enters it. A level flips gravity and back by placing two of them.
/// </summary>
public sealed class GravityInverterController : Component
{
    public bool Done;

    protected override void OnTriggerBegin(Collider other)
    {
        if (!PlayerContact.Is(other) || Done) return;

        var target = Physics.Gravity.Y < 0f ? new Vector2(0f, -Config.GravityY) : new Vector2(0f, Config.GravityY);
        // Tied to the inverter so that a game scene reloaded mid-flip (home from the pause menu)
        // does not get the old level's gravity written over its fresh (0, −9.81).
        Tweens.To(() => Physics.Gravity, g => Physics.Gravity = g, target, 0.3f).SetTarget(GameObject);

        Done = true;
        SoundManager.instance?.playEffect(SoundEffects.GravityFlip);
    }
}
