using System.Numerics;
using Kravel.Engine;

namespace Kravel.Game;

/// <summary>
/// An invisible marker that sends birds (copies of <see cref="spawnTemplate"/>) at the owl, 10
/// units ahead of it at random intervals, from the moment the owl passes the marker until it is
/// <see cref="DeactivationDistance"/> beyond it or dies.
/// </summary>
public sealed class BirdSpawnerController : Component
{
    // Set in the scene.
    public GameObject? spawnTemplate;
    public float DeactivationDistance;
    public float MinDelayBetweenSpawns;
    /// <summary>Total height of the band, centred on the spawner, in which birds appear.</summary>
    public float SpawnVariationY;

    public bool SpawnerActive;
    public GameObject? player;
    public OwlController? owlController;

    protected override void OnCreate()
    {
        player = FindWithTag("Player");
        owlController = player?.GetComponent<OwlController>();
    }

    protected override void OnUpdate() => checkForSwitchOnDistance();

    private void checkForSwitchOnDistance()
    {
        if (player is null) return;
        float dx = player.Transform.Position.X - Transform.Position.X;
        if (dx <= 0f) return;
        if (dx > DeactivationDistance)
        {
            SpawnerActive = false;
        }
        else if (!SpawnerActive)
        {
            SpawnerActive = true;
            // The last call scheduled before the owl left may still be waiting: it would start a
            // second chain of spawns beside this one.
            CancelInvoke(nameof(spawnObject));
            spawnObject();
        }
    }

    public void spawnObject()
    {
        if (spawnTemplate is null || player is null) return;
        float r = Random.Value;
        var position = new Vector3(player.Transform.Position.X + 10f, Transform.Position.Y + (r - 0.5f) * SpawnVariationY, 0f);
        Instantiate(spawnTemplate, position);

        if (SpawnerActive && owlController is { IsDead: false })
            Invoke(nameof(spawnObject), MinDelayBetweenSpawns * (1f + Random.Value));
    }
}
