using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// One background plane. It stays centred on the camera; only its texture scrolls, by the
/// camera's travel divided by <see cref="ScrollFactor"/>, so far layers move slower (parallax).
/// </summary>
public sealed class BgLayerController : Component
{
    /// <summary>Larger is farther and slower.</summary>
    public float ScrollFactor = 1;

    public PlaneRenderer? rendererComponent;
    public Camera? cam;

    // The plane's width as the scene sets it; a wider view widens it, a narrower one gives it back.
    private float designedWidth;

    protected override void OnCreate()
    {
        rendererComponent = GetComponent<PlaneRenderer>();
        cam = FindObjectOfType<Camera>();
        designedWidth = Transform.LocalScale.X;
    }

    public void setupPlaneAndMaterial()
    {
        var texture = rendererComponent?.SharedMaterial.MainTexture;
        if (rendererComponent is null || texture is null || texture.Height == 0) return;
        var s = Transform.LocalScale;
        if (cam is not null)
        {
            // A very wide window (3:1) sees past the designed plane: no bare bands at the sides.
            float viewWidth = 2f * cam.OrthographicSize * cam.Aspect + 2f;
            s = new System.Numerics.Vector3(MathF.Max(designedWidth, viewWidth), s.Y, s.Z);
            Transform.LocalScale = s;
        }
        // keep the texture's own aspect ratio and repeat it across the wide plane
        float tiling = (s.X / s.Y) / ((float)texture.Width / texture.Height);
        rendererComponent.SharedMaterial.MainTextureScale = new System.Numerics.Vector2(tiling, 1);
    }

    public void updateBgPos(float CamXoffset)
    {
        if (rendererComponent is not null)
            rendererComponent.SharedMaterial.MainTextureOffset = new System.Numerics.Vector2(CamXoffset / ScrollFactor, 0);
        // a layer created before the camera finds it here
        cam ??= FindObjectOfType<Camera>();
        if (cam is not null) Transform.Position = Tools.SetX(cam.Transform.Position.X, Transform.Position);
    }
}
