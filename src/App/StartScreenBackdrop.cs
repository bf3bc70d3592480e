/*
 * Runs on the camera's object and refits the planes to the current view each frame; StartScreen
 * fills Layers and ScrollFactors in step, one non-zero factor per layer, matched by index.
 */
using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.App;

/// <summary>Keeps the start screen's layers filling the view and scrolls their textures, far ones slower.</summary>
public sealed class StartScreenBackdrop : Component
{
    public List<PlaneRenderer> Layers { get; } = new();
    public List<float> ScrollFactors { get; } = new();
    public float SpeedUnitsPerSecond { get; set; } = 1.5f;

    private float _travel;

    protected override void OnLateUpdate()
    {
        var camera = GetComponent<Camera>();
        if (camera is null) return;
        _travel += Time.DeltaTime * SpeedUnitsPerSecond;
        float height = camera.OrthographicSize * 2;
        float width = height * camera.Aspect;
        var c = Transform.Position;
        for (int i = 0; i < Layers.Count; i++)
        {
            var layer = Layers[i];
            var texture = layer.SharedMaterial.MainTexture;
            if (texture is null) continue;
            layer.Transform.LocalPosition = new System.Numerics.Vector3(c.X, c.Y, 10 - i);
            layer.Transform.LocalScale = new System.Numerics.Vector3(width, height, 1);
            // View shape over picture shape gives the horizontal repeats: a 16:9 view of a 2:1
            // picture shows 0.89 of it, undistorted.
            layer.SharedMaterial.MainTextureScale = new System.Numerics.Vector2(width / height / ((float)texture.ArtWidth / texture.ArtHeight), 1);
            // Dividing makes large factors slow: after 10 s the travel is 15, so 60 gives 0.25 and
            // 12 gives 1.25.
            layer.SharedMaterial.MainTextureOffset = new System.Numerics.Vector2(_travel / ScrollFactors[i], 0);
        }
    }
}
