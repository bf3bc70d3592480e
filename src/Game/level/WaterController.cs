using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// Keeps the water's splash sound silent while sound effects are muted; the setting can change
/// in the pause menu's settings while the level stays loaded, so it is read every frame.
/// </summary>
public sealed class WaterController : Component
{
    private WaterBody2D? water;

    protected override void OnCreate() => water = GetComponent<WaterBody2D>();

    protected override void OnUpdate()
    {
        if (water is not null) water.MuteSplashSound = Globals.MuteSound != 0;
    }
}
