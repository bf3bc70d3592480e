using Kravel.Engine;
using Kravel.Engine.Physics;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// Gives a level its own time of day: another sky picture if it names one, tints of the game
/// scene's background layers (sky, far hills, near town, in the camera's order), and a tint of the
/// level's fixed pieces (ground, cliffs, bricks), so that two levels are told apart at a glance
/// with the same art. Everything goes back when the level does.
/// </summary>
public sealed class LevelLook : Component
{
    public string LevelName = "";
    public Texture2D? SkyTexture;
    public Color SkyTint = Color.White;
    public Color HillsTint = Color.White;
    public Color TownTint = Color.White;
    public Color GroundTint = Color.White;

    private readonly List<(IColored Target, Color Was)> tinted = new();
    private (BgLayerController Layer, Texture2D? Was)? swappedSky;

    protected override void OnStart()
    {
        var layers = FindObjectOfType<CameraController>()?.allBgLayer;
        if (layers is not null)
        {
            if (SkyTexture is not null && layers.Count > 0 && layers[0]?.rendererComponent is { } sky)
            {
                swappedSky = (layers[0], sky.SharedMaterial.MainTexture);
                sky.SharedMaterial.MainTexture = SkyTexture;
                layers[0].setupPlaneAndMaterial();
            }
            Color[] tints = { SkyTint, HillsTint, TownTint };
            for (int i = 0; i < layers.Count && i < tints.Length; i++)
                if (layers[i]?.rendererComponent is { } plane) Tint(plane, tints[i]);
        }
        if (GroundTint == Color.White) return;
        TintFixedPieces("Ground");
        TintFixedPieces("Obstacle");
    }

    // Only what never moves: a bird or a barrel keeps its own colours, like the owl.
    private void TintFixedPieces(string tag)
    {
        foreach (var piece in FindGameObjectsWithTag(tag))
        {
            if (MovesByPhysics(piece)) continue;
            foreach (var sprite in piece.GetComponentsInChildren<SpriteRenderer>())
                Tint(sprite, GroundTint);
        }
    }

    private static bool MovesByPhysics(GameObject piece)
    {
        for (var t = piece.Transform; t is not null; t = t.Parent)
            if (t.GameObject.GetComponent<RigidBody>() is not null) return true;
        return false;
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
        if (swappedSky is var (layer, skyWas) && layer.rendererComponent is { } sky)
        {
            sky.SharedMaterial.MainTexture = skyWas;
            layer.setupPlaneAndMaterial();
        }
        swappedSky = null;
    }
}
