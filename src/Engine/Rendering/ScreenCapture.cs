namespace Kravel.Engine.Rendering;

/// <summary>
/// Captures for tools and promotional pictures. Without a drawing renderer (headless) a read
/// gives a transparent image of the right size and a screenshot is logged and skipped.
/// </summary>
public static class ScreenCapture
{
    public static PixelImage ReadPixels(EngineRuntime runtime, RenderTexture target) =>
        runtime.Renderer is IRenderCapture capture ? capture.ReadPixels(target) : new PixelImage(target.Width, target.Height);

    /// <summary>Relative paths land in the application's data folder; an existing file is replaced.</summary>
    public static void CaptureScreenshot(EngineRuntime runtime, string fileName, int sizeFactor = 1)
    {
        if (sizeFactor < 1) sizeFactor = 1;
        string path = Path.IsPathRooted(fileName) ? fileName : Path.Combine(runtime.Application.DataFolder, fileName);
        if (runtime.Renderer is IRenderCapture capture) capture.RequestScreenshot(path, sizeFactor);
        else runtime.Log.Info($"ScreenCapture - CaptureScreenshot() nothing is drawn headless, skipped {path}");
    }

    /// <summary>Reads the target and writes it as PNG, replacing an existing file; returns the path written.</summary>
    public static string DumpRenderTexture(EngineRuntime runtime, RenderTexture target, string pngOutPath)
    {
        var image = ReadPixels(runtime, target);
        return runtime.Application.WriteFile(pngOutPath, image.EncodeToPng());
    }
}
