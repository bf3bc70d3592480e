using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// While the owl is inside its trigger area (and alive), keeps creating copies of
/// <see cref="spawnTemplate"/> at its own place, at random heights within a band and at random
/// intervals. The chain of timed calls ends by itself once the owl has left or died.
/// </summary>
public sealed class BarrelSpawnerController : Component
{
    public GameObject? spawnTemplate;
    public float MinDelayBetweenSpawns;
    public float SpawnVariationY;
    public float SpawnVariationDelay;

    public bool SpawnerActive;

    private GameObject? player;
    private OwlController? owlController;
    // The owl overlaps with several colliders, and switches some on and off (take-off, death):
    // it has left only when the last of them has.
    private int playerCollidersInside;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
    }

    protected override void OnTriggerBegin(Collider other)
    {
        if (!PlayerContact.Is(other)) return;
        playerCollidersInside++;
        if (SpawnerActive) return;
        SpawnerActive = true;
        spawnObject();
        Log.Info("BarrelSpawnerController - OnTriggerBegin(): spawner active");
    }

    protected override void OnTriggerEnd(Collider other)
    {
        if (!PlayerContact.Is(other)) return;
        playerCollidersInside = Math.Max(0, playerCollidersInside - 1);
        if (playerCollidersInside == 0) SpawnerActive = false;
    }

    public void spawnObject()
    {
        if (!SpawnerActive || owlController is { IsDead: true } || spawnTemplate is null) return;
        var p = Transform.Position;
        Instantiate(spawnTemplate, new Vector3(p.X, p.Y + (Random.Value - 0.5f) * SpawnVariationY, 0f));
        Invoke(nameof(spawnObject), Random.Value * SpawnVariationDelay + MinDelayBetweenSpawns);
    }
}
