using Kravel.Engine;

namespace Kravel.Game;

/// <summary>Turns its object steadily about z: the portal's swirl and other level scenery.</summary>
public sealed class SpinController : Component
{
    /// <summary>Negative turns clockwise.</summary>
    public float DegreesPerSecond = -90f;

    protected override void OnUpdate()
    {
        // Kept in [−360, 360] so the stored angle never grows without bound on long levels.
        float r = Transform.LocalRotation + DegreesPerSecond * Time.DeltaTime;
        Transform.LocalRotation = r % 360f;
    }
}
