using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// Gives a level its own time of day: tints the game scene's background layers (sky, far hills,
/// near town, in the camera's order) and the level's ground pieces, so that two levels are told
/// apart at a glance with the same art. The tints go when the level does.
/// </summary>
public sealed class LevelLook : Component
{
    public string LevelName = "";
    public Color SkyTint = Color.White;
    public Color HillsTint = Color.White;
    public Color TownTint = Color.White;
    public Color GroundTint = Color.White;

    private readonly List<(IColored Target, Color Was)> tinted = new();

    protected override void OnStart()
    {
        var layers = FindObjectOfType<CameraController>()?.allBgLayer;
        if (layers is not null)
        {
            Color[] tints = { SkyTint, HillsTint, TownTint };
            for (int i = 0; i < layers.Count && i < tints.Length; i++)
                if (layers[i]?.rendererComponent is { } plane) Tint(plane, tints[i]);
        }
        if (GroundTint == Color.White) return;
        foreach (var ground in FindGameObjectsWithTag("Ground"))
            foreach (var sprite in ground.GetComponentsInChildren<SpriteRenderer>())
                Tint(sprite, GroundTint);
    }

    private void Tint(IColored target, Color tint)
    {
        tinted.Add((target, target.Color));
        target.Color = tint;
    }

    protected override void OnDestroy()
    {
        // The background lives in the game scene, which may outlast this level.
        foreach (var (target, was) in tinted) target.Color = was;
        tinted.Clear();
    }
}
