using Kravel.Engine;

namespace Kravel.App;

/// <summary>Turns the medal's shine slowly, as the level's medals do.</summary>
public sealed class StartScreenSpin : Component
{
    public float DegreesPerSecond { get; set; } = -24f;

    protected override void OnUpdate() => Transform.LocalRotation += DegreesPerSecond * Time.DeltaTime;
}
