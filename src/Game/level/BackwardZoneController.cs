using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// A trigger area inside which the camera may turn its look-ahead to the left while the owl
/// flies left.
/// </summary>
public sealed class BackwardZoneController : Component
{
    public CameraController? camController;

    // The owl touches with several colliders; each begins and ends on its own. The flag follows
    // the owl as a whole, so a head poking out of the zone does not clear it.
    private int OwlCollidersInside;

    protected override void OnCreate()
    {
        camController = FindObjectOfType<CameraController>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!PlayerContact.Is(other)) return;
        OwlCollidersInside++;
        if (camController is not null) camController.BackwardEnabled = true;
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!PlayerContact.Is(other) || OwlCollidersInside == 0) return;
        OwlCollidersInside--;
        if (OwlCollidersInside == 0 && camController is not null) camController.BackwardEnabled = false;
    }
}
