using Kravel.Engine;
using Kravel.Engine.Rendering;

namespace Kravel.Game;

/// <summary>
/// Captures for promotional pictures: 5 s after it starts, the picture of its render target; on
/// the S key, a screenshot of the window. Files go to the user's data folder and replace older ones.
/// </summary>
public sealed class StickerMakerController : Component
{
    public const string StickerFileName = "TestStickerPack.png";
    public const string ScreenshotFileName = "KravelScreenshot.png";

    public RenderTexture? renderTexture;

    protected override void OnStart() => Invoke(nameof(takePhoto), 5f);

    protected override void OnUpdate()
    {
        if (Input.WasPressed(Key.S)) ScreenCapture.CaptureScreenshot(Runtime, ScreenshotFileName, 1);
    }

    public void takePhoto()
    {
        if (renderTexture is null)
        {
            Log.Warning("StickerMakerController - takePhoto(): the scene sets no render target");
            return;
        }
        dumpRenderTexture(renderTexture, StickerFileName);
    }

    public void dumpRenderTexture(RenderTexture rt, string pngOutPath) => Tools.dumpRenderTexture(Runtime, rt, pngOutPath);
}
