namespace Kravel.Engine.Rendering;

/// <summary>Reading pixels back from the renderer; the desktop renderer implements it.</summary>
public interface IRenderCapture
{
    /// <summary>The current pixels of an off-screen target (drawn by its camera in the last frame).</summary>
    PixelImage ReadPixels(RenderTexture target);

    /// <summary>Saves the window's next drawn frame as a PNG at <paramref name="path"/>, enlarged by a whole factor.</summary>
    void RequestScreenshot(string path, int sizeFactor = 1);
}
