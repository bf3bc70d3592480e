namespace Kravel.Engine.Platform;

public interface IApplicationServices
{
    /// <summary>Asks the host to end the application after this frame.</summary>
    void Quit();
    bool QuitRequested { get; }

    /// <summary>Opens an http(s) address in the browser; anything else is refused and logged.</summary>
    bool OpenUrl(string url);

    string Version { get; }

    /// <summary>The in-app review prompt; there is none on the desktop.</summary>
    void RequestReview();

    /// <summary>Writes a file below the data folder (relative paths) or at an absolute path chosen by the host.</summary>
    string WriteFile(string fileName, ReadOnlySpan<byte> bytes);

    string DataFolder { get; }
}
